/*
 * Checks the devil's summon and the walk of the minions it raises. A summon sends the devil's
 * action and a separate spawn request, and the minion appears when the spawn message comes back.
 * When the turn comes round to a side, its minions step first, during a phase such as
 * "WhiteMoving", and then the side may play. Tests on White's and Black's devices show which of
 * the two sends each message and which only follows. Several tests set Movement.turn by hand and
 * call TakeTurn to begin in Black's turn.
 */
using static Tenrank.Tests.Pieces.KindsRig;

namespace Tenrank.Tests.Pieces;

[Collection("match")]
public sealed class DevilAndUndeadTests
{
    [Theory]
    [InlineData("D1 00 W", "")]
    [InlineData("D1 00 W|R2 55 B|R3 54 W|R4 79 B", "")]
    [InlineData("D1 33 W|Gh2 77 B|R3 09 B", "Gh2")]
    public void The_summon_preview_covers_every_square_without_a_visible_piece(string pieces, string hidden)
    {
        var rig = Rig();
        rig.Place(pieces.Split('|'));
        Hide(rig, hidden);
        // Cuts the square out of the first entry, so the devil must come first and have a
        // two-character name: "D1 33 W" gives "33".
        var devilSquare = pieces[3..5];
        var expected = new List<string> { devilSquare + ":home" };
        // Columns form the outer loop because the result is compared as one string, so the order
        // 00, 01 to 09, then 10 must match the order of the dots.
        for (var c = 0; c <= 7; c++)
        for (var r = 0; r <= 9; r++)
        {
            var name = Board.SquareName(c, r);
            var there = Movement.PieceOn(name);
            // The devil is itself a visible piece, so its square appears only as the home dot. In
            // the third case the hidden Gh2 on 77 still gets a plain dot, while the rook on 09
            // gets none.
            if (there is null || !there.isVisable) expected.Add(name + ":plain");
        }
        Assert.Equal(string.Join(" ", expected), PreviewOf(rig, devilSquare));
    }

    [Fact]
    public void A_summon_asks_for_a_minion_and_both_devices_raise_it_from_the_spawn_message()
    {
        var rig = Rig();
        rig.Place("D1 33 W", "R2 79 B");
        var devil = rig.Piece("D1");
        rig.Tap("33");
        rig.Tap("48");
        rig.Frame();

        Assert.Contains("UpdatePieceCantMove D1 48 0 1", rig.Sent);
        Assert.Equal(new[] { "Undead 48" }, SpawnRequests(rig, "Undead"));
        // The action message names 48, yet the devil's own target stays 33, because it acts at a
        // distance and does not travel.
        Assert.Equal("33", devil.targetSquare);
        Assert.Equal(1, devil.cooldownCount);
        // Answers with the very identifier that was requested. The minion is looked up on 48 only
        // after this message and one more frame.
        Spawned(rig, RequestedId(rig, "Undead"), "48", rig.Me);
        rig.Frame();
        var minion = Assert.IsType<Undead>(MatchRig.SquareAt("48").PieceOnSquare!.Get<Movement>());
        Assert.Equal("White", minion.color);
        Assert.Equal("spawn1", minion.animator!.CurrentState);

        RunUntilTurn(rig, "Black");
        Assert.Equal(1, Player.turnCount);
        Assert.Same(devil.Object, MatchRig.SquareAt("33").PieceOnSquare);
    }

    /// <summary>A random source that draws the numbers given, in turn.</summary>
    private sealed class Drawing(params int[] numbers) : Random
    {
        private int next;
        /// <summary>
        /// Ignores the bounds and starts over at the end of the list, so 5, 5, 12 is followed by 5
        /// again. Only this overload is scripted; draws through the others keep Random's own
        /// behaviour.
        /// </summary>
        public override int Next(int minValue, int maxValue) => numbers[next++ % numbers.Length];
    }

    /// <summary>
    /// A number worn by a piece of either side is drawn again: with Undead5 white and Undead12
    /// black, the draws 5, 12, 51 end at 51. Names are compared whole, so Undead51 is free while
    /// Undead5 stands.
    /// </summary>
    [Theory]
    // pieces on the board, numbers drawn, the identifier asked for
    [InlineData("", new[] { 5 }, "Undead5")]
    [InlineData("Undead5 44 W", new[] { 5, 5, 12 }, "Undead12")]
    [InlineData("Undead5 44 W|Undead12 45 B", new[] { 5, 12, 51 }, "Undead51")]
    public void A_summon_draws_a_number_no_piece_wears(string more, int[] drawn, string asked)
    {
        var rig = Rig();
        // Dropping empty entries keeps the first case, which adds no pieces, from passing an empty
        // entry to the rig.
        rig.Place(new[] { "D1 33 W", "R2 79 B" }.Concat(more.Split('|', StringSplitOptions.RemoveEmptyEntries)).ToArray());
        rig.Stage.Random = new Drawing(drawn);
        rig.Tap("33");
        rig.Tap("48");
        rig.Frame();

        Assert.Equal(asked, RequestedId(rig, "Undead"));
    }

    [Fact]
    public void A_spawn_never_takes_the_name_of_a_piece_that_died()
    {
        var rig = Rig();
        rig.Place("D1 33 W", "Undead5 44 W", "R2 79 B");
        rig.Piece("Undead5").Die();
        // Waits until the dead minion has left the board, so that refusing 5 afterwards cannot be
        // put down to a piece still standing there.
        rig.RunUntil(() => !rig.Has("Undead5"));
        rig.Stage.Random = new Drawing(5, 6);
        rig.Tap("33");
        rig.Tap("48");
        rig.Frame();

        Assert.Equal("Undead6", RequestedId(rig, "Undead"));
    }

    [Theory]
    // a spawn message with a number that extends a piece's, again for a piece standing, and one of no spawn kind
    [InlineData("Undead51", "Undead5 Undead51")]
    [InlineData("Undead5", "Undead5")]
    [InlineData("xUndead7", "Undead5")]
    [InlineData("Undead7x", "Undead5")]
    public void A_spawn_message_makes_only_a_new_piece_named_as_a_spawn(string id, string minions)
    {
        var rig = Rig();
        rig.Place("Undead5 44 W", "R2 79 B");
        Spawned(rig, id, "46", rig.Me);
        rig.Frame();

        // Ordinal order puts "Undead5" before "Undead51", which fixes the expected string whatever
        // order the pieces are listed in.
        Assert.Equal(minions, string.Join(" ", Player.Pieces.Where(p => !p.Object.IsGone && p is Undead).Select(p => p.Object.Name).Order(StringComparer.Ordinal)));
        // The repeated identifier arrives with square 46, and the standing minion must neither
        // move there nor lose 44.
        Assert.Same(rig.Piece("Undead5").Object, MatchRig.SquareAt("44").PieceOnSquare);
    }

    [Fact]
    public void On_the_opponents_device_the_summon_asks_for_nothing_and_the_minion_rises_as_theirs()
    {
        var rig = Rig("Black");
        rig.Place("D1 33 W", "R2 79 B");
        Receive(rig, "D1 48 0 1", cantMove: true);
        rig.Frame();
        Assert.Empty(SpawnRequests(rig, "Undead"));
        // The owner named here is not this device's player, so the minion comes up White on
        // Black's screen.
        Spawned(rig, "Undead7", "48", "alice");
        rig.Frame();

        var minion = rig.Piece("Undead7");
        Assert.Equal("White", minion.color);
        Assert.Equal("spawn2", minion.animator!.CurrentState);
        Assert.Equal(0f, minion.pointValue);
    }

    /// <summary>
    /// A hidden ghost's square is offered like an empty one, so the summon can be aimed at it. The
    /// devil still pays its cooldown and the turn still passes, but no spawn is requested.
    /// </summary>
    [Fact]
    public void A_summon_onto_a_hidden_ghost_reveals_it_and_raises_nothing()
    {
        var rig = Rig();
        rig.Place("D1 33 W", "Gh2 56 B", "R9 79 B");
        var ghost = rig.Piece("Gh2");
        ghost.isVisable = false;
        rig.Tap("33");
        rig.Tap("56");
        rig.Frame();

        Assert.True(ghost.isVisable);
        Assert.Empty(SpawnRequests(rig, "Undead"));
        Assert.Equal(1, rig.Piece("D1").cooldownCount);
        RunUntilTurn(rig, "Black");
        Assert.Same(ghost.Object, MatchRig.SquareAt("56").PieceOnSquare);
    }

    /// <summary>
    /// A minion kills a blocker of either colour. From 49 there is no row left to step to, so it
    /// dies, which the empty destination stands for.
    /// </summary>
    [Theory]
    // local, minion, blockers, where the minion ends, who died
    [InlineData("White", "Undead1 45 W", "", "46", "")]
    [InlineData("White", "Undead1 45 W", "R5 46 W", "46", "R5")]
    [InlineData("White", "Undead1 45 W", "R5 46 B", "46", "R5")]
    [InlineData("White", "Undead1 49 W", "", "", "Undead1")]
    [InlineData("Black", "Undead1 45 W", "R5 46 B", "46", "R5")]
    public void At_the_start_of_its_sides_turn_a_minion_steps_forward_killing_what_it_meets(
        string local, string minionEntry, string blocker, string ends, string died)
    {
        var rig = Rig(local);
        var entries = new List<string> { minionEntry, "R8 70 B", "R9 00 W" };
        if (blocker != "") entries.Add(blocker);
        rig.Place(entries.ToArray());
        var minion = rig.Piece("Undead1");
        var victim = died == "" ? null : rig.Piece(died);

        // Black moves; the turn change hands White the turn and White's minion advances.
        Movement.turn = "Black";
        Tenrank.Match.MatchRules.TakeTurn("Black", Player.turnCount);
        if (local == "Black") Play(rig, "70", "71");
        else Relay(rig, "R8", "71");
        // White's device announces its minion's step. Black's device does not work the step out
        // for itself, so the test has to deliver that message.
        if (local == "White" && ends != "") Assert.Contains($"UpdatePiece Undead1 {ends} 0 1", rig.Sent);
        if (local == "Black" && ends != "") Receive(rig, $"Undead1 {ends} 0 1");
        rig.RunUntil(() => Movement.turn == "White" && !minion.shouldMove);
        rig.Frames(60);

        // Only the rook's move counts as a turn; the minion's step adds nothing.
        Assert.Equal(1, Player.turnCount);
        Assert.Equal("White", Movement.turn);
        if (ends != "") Assert.Same(minion.Object, MatchRig.SquareAt(ends).PieceOnSquare);
        if (victim is not null) Assert.True(victim.dying);
    }

    [Fact]
    public void While_the_minions_walk_their_side_cannot_pick_a_piece_up()
    {
        var rig = Rig();
        rig.Place("Undead1 41 W", "R8 70 B", "R9 00 W");
        Movement.turn = "Black";
        Tenrank.Match.MatchRules.TakeTurn("Black", Player.turnCount);
        // Returns without waiting for White's turn, so that the test can act while the minion is
        // still walking.
        Relay(rig, "R8", "71", waitForTurn: false);
        rig.RunUntil(() => Movement.turn == "WhiteMoving" && rig.Piece("Undead1").shouldMove);

        rig.Press("00");
        Assert.Empty(rig.LiveDots());
        rig.Release();
        rig.RunUntil(() => Movement.turn == "White");
        Assert.NotEmpty(PreviewOf(rig, "00"));
    }

    [Fact]
    public void An_action_replayed_while_a_minion_still_walks_still_passes_the_turn()
    {
        // White's device replays Black's turn: its minion's step, then at once the devil's summon.
        var rig = Rig();
        rig.Place("Undead1 45 B", "D2 70 B", "R9 00 W", "R8 07 W");
        var minion = rig.Piece("Undead1");
        Play(rig, "00", "01");
        Receive(rig, "Undead1 44 0 1");
        // Stops in the middle of the walk, so the summon arrives while the minion's step is
        // unfinished.
        rig.RunUntil(() => minion.shouldMove && minion.skip);
        Receive(rig, "D2 48 0 1", cantMove: true);
        rig.RunUntil(() => Movement.turn == "White", limit: 600);

        // One turn for White's rook and one for Black's summon. The summon's end of turn must not
        // get lost in the walk that is still running.
        Assert.Equal(2, Player.turnCount);
        Assert.Same(minion.Object, MatchRig.SquareAt("44").PieceOnSquare);
    }

    [Fact]
    public void A_minion_killed_on_its_way_gives_its_side_the_turn_back()
    {
        var rig = Rig();
        rig.Place("Undead1 44 W", "R8 70 B", "R9 00 W");
        var minion = rig.Piece("Undead1");
        Movement.turn = "Black";
        Tenrank.Match.MatchRules.TakeTurn("Black", Player.turnCount);
        Relay(rig, "R8", "71", waitForTurn: false);
        rig.RunUntil(() => Movement.turn == "WhiteMoving" && minion.skip);

        minion.Die();

        // No frame runs between the death and this check, so Die itself has to hand the turn back.
        // Otherwise the side would wait for a walker that no longer exists.
        Assert.Equal("White", Movement.turn);
    }

    /// <summary>
    /// Black walks down the rows, from 45 to 44, so row 0 is its last and Undead2 on 30 dies there.
    /// </summary>
    [Fact]
    public void Black_minions_walk_toward_row_0_and_die_on_it()
    {
        var rig = Rig("Black");
        rig.Place("Undead1 45 B", "Undead2 30 B", "R8 79 B", "R9 00 W");
        Relay(rig, "R9", "01");

        Assert.Contains("UpdatePiece Undead1 44 0 1", rig.Sent);
        Assert.True(rig.Piece("Undead2").dying);
    }
}
