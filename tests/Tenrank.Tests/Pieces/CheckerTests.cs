/*
 * Tests the checker and its king on a simulated match, seen from the device that moves and from
 * the one that watches. Move plays the local side's move and Replay feeds in the opponent's
 * update, so many tests branch on the local colour and expect the same board either way, with
 * messages sent only by the mover's device. Settle lets movement and turn changes come to rest
 * before the state is read. The rules under test build on each other: an open jump forces the
 * capture, a further jump from the landing keeps the turn, and reaching the far row swaps the
 * checker for a king.
 */
using System.Text.RegularExpressions;
using Tenrank.Protocol;
using static Tenrank.Tests.Pieces.RealKindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>The checker and the checker king: steps, jumps, forced and chained captures, promotion.</summary>
[Collection("match")]
public sealed class CheckerTests
{
    // Pieces as "id square owner"; ghosts start hidden.
    [Theory]
    [InlineData("White", "Ch1 22 W", "22:home 33:plain 13:plain")]
    [InlineData("White", "Ch1 22 W|R2 33 B", "22:home 44:capture")]
    [InlineData("White", "Ch1 22 W|R2 33 B|R3 44 B", "22:home 13:plain")]
    [InlineData("White", "Ch1 22 W|R2 33 B|R3 13 B", "22:home 44:capture 04:capture")]
    [InlineData("White", "Ch1 22 W|R2 33 W", "22:home 13:plain")]
    [InlineData("White", "Ch1 22 W|Gh2 33 B", "22:home 33:plain 13:plain")]
    [InlineData("White", "Ch1 22 W|Gh2 33 W", "22:home 13:plain")]
    [InlineData("White", "Ch1 22 W|R2 33 B|Gh3 44 B", "22:home 13:plain")]
    [InlineData("White", "Ch1 62 W|R2 73 B", "62:home 53:plain")]
    [InlineData("White", "Ch1 72 W|R2 63 B", "72:home 54:capture")]
    [InlineData("White", "Ch1 38 W|R2 49 B|R3 29 B", "38:home")]
    [InlineData("Black", "Ch1 57 B|R2 46 W", "57:home 35:capture")]
    [InlineData("Black", "Ch1 57 B", "57:home 66:plain 46:plain")]
    // The hidden ghost on the landing refuses the jump whichever colour jumps.
    [InlineData("Black", "Ch1 57 B|R2 46 W|Gh3 35 W", "57:home 66:plain")]
    public void Checker_preview(string local, string pieces, string expected)
    {
        // White's checker goes up the rows and Black's goes down, one diagonal step or a jump of
        // two. An open jump removes the plain steps. From 62 the rook on 73 cannot be jumped
        // because column 8 is off the board, and from 38 both landings would be in row 10, so only
        // the home square is left. An enemy ghost still hidden looks like an empty square to step
        // on, while an own ghost blocks.
        Assert.Equal(expected, PreviewOn(Real(local), pieces, turn: local));
    }

    /// <summary>
    /// The king takes the same steps and jumps in all four diagonal directions, and again an open
    /// jump removes the steps. With 55 and 66 both occupied there is no landing, so the three other
    /// steps come back.
    /// </summary>
    [Theory]
    [InlineData("KC1 44 W", "44:home 55:plain 35:plain 53:plain 33:plain")]
    [InlineData("KC1 44 W|R2 33 B", "44:home 22:capture")]
    [InlineData("KC1 44 W|R2 55 B|R3 53 B", "44:home 66:capture 62:capture")]
    [InlineData("KC1 44 W|R2 55 B|R3 66 B", "44:home 35:plain 53:plain 33:plain")]
    [InlineData("KC1 09 W|R2 18 B", "09:home 27:capture")]
    public void King_checker_preview(string pieces, string expected)
    {
        // Restored, so that the king's hand-over check leaves the turn alone.
        Assert.Equal(expected, PreviewOn(Real(reconnect: true), pieces));
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_jump_kills_the_jumped_piece_on_both_devices(string local)
    {
        var rig = Real(local);
        rig.Place("Ch1 22 W", "R2 33 B", "R9 79 B");
        // The same jump reaches the board by the local player's move on White's device and by a
        // relayed update on Black's.
        if (local == "White") Move(rig, "22", "44");
        else Replay(rig, "Ch1 44 0 0");

        Assert.True(Dying(rig, "R2"));
        Assert.Equal("Ch1:44", Squares(rig, "Ch1"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        // Only the mover's device reports the move. If the watching device reported it too, the
        // server would hear of one move twice.
        Assert.Equal(local == "White" ? new[] { "UpdatePiece Ch1 44 0 0" } : Array.Empty<string>(), Updates(rig));
        Assert.Equal(local == "White" ? 1 : 0, Count(rig, "ChangeTurn Black"));
    }

    [Fact]
    public void A_step_passes_the_turn_a_second_after_arriving()
    {
        var rig = Real();
        rig.Place("Ch1 22 W", "R9 79 B");
        var checker = rig.Piece("Ch1");
        rig.Tap("22");
        rig.Tap("33");
        // The pending timed call marks the moment of arrival. From there the turn stays
        // "WhiteMoving" for 25 frames and has passed after 33, which brackets the delay.
        rig.RunUntil(() => checker.IsInvoking("ChangeTurn"));

        Assert.Equal("WhiteMoving", Movement.turn);
        Assert.Equal("Ch1:33", Squares(rig, "Ch1"));
        rig.Frames(25);
        Assert.Equal("WhiteMoving", Movement.turn);
        rig.Frames(8);
        Assert.Equal("Black", Movement.turn);
    }

    [Fact]
    public void A_side_that_can_jump_may_move_nothing_but_its_jumping_checkers()
    {
        var rig = Real();
        rig.Place("Ch1 22 W", "R2 33 B", "Ch3 02 W", "R4 00 W", "R9 79 B");
        Settle(rig);

        // Ch1 can jump the rook on 33, so it alone shines and can be picked up. The other checker
        // and the rook are held back, and tapping for the rook's preview gives nothing.
        Assert.True(Shining(rig.Piece("Ch1")));
        Assert.True(Clickable(rig.Piece("Ch1")));
        Assert.False(Clickable(rig.Piece("Ch3")));
        Assert.False(Clickable(rig.Piece("R4")));
        Assert.Equal("", PreviewOf(rig, "00"));
    }

    [Fact]
    public void A_checker_that_could_jump_in_an_earlier_turn_is_not_let_off_a_later_forced_capture()
    {
        var rig = Real();
        // Both White checkers can jump now; the one on 21 no longer can once the queen on 32 steps
        // up to 43, where the other checker, having jumped to 52, must take it.
        rig.Place("Ch1 21 W", "Q2 32 B", "Ch3 70 W", "R4 61 B", "R6 00 W", "R9 79 B");
        Settle(rig);
        Assert.True(Clickable(rig.Piece("Ch1")));
        // The checker jumps the rook on 61 and lands on 52. Its next diagonals, 43 and 63, are
        // still empty, so no chain starts and Black gets the turn.
        Move(rig, "70", "52");
        Replay(rig, "Q2 43 0 1");

        // With the queen on 43 the checker on 21 has lost its jump over 32, so the ability to jump
        // must be worked out afresh each turn. A leftover from the first turn would leave Ch1
        // clickable.
        Assert.Equal("White", Movement.turn);
        Assert.True(Shining(rig.Piece("Ch3")));
        Assert.False(Clickable(rig.Piece("Ch1")));
        Assert.False(Clickable(rig.Piece("R6")));
        Assert.Equal("", PreviewOf(rig, "21"));
        Assert.Equal("52:home 34:capture", PreviewOf(rig, "52"));
    }

    [Theory]
    // a disabled checker that could jump: alone (any piece may move), or beside one that can jump (only that one)
    [InlineData("Ch1 22 W 2 0|R2 33 B|R4 00 W|R9 79 B", "R4", "00", "01")]
    [InlineData("Ch1 22 W 2 0|R2 33 B|Ch3 52 W|R5 63 B|R4 00 W|R9 79 B", "Ch3", "52", "74")]
    public void A_disabled_checker_forces_no_capture(string pieces, string mover, string from, string to)
    {
        // The 2 after the owner in "Ch1 22 W 2 0" is what disables the checker.
        var rig = Real();
        rig.Place(pieces.Split('|'));
        Settle(rig);

        var disabled = rig.Piece("Ch1");
        Assert.False(Shining(disabled));
        // The disabled checker may count as clickable provided it has no moves, so either half
        // being false is enough.
        Assert.False(Clickable(disabled) && disabled.moveCount > 0);
        Assert.True(Clickable(rig.Piece(mover)));
        // The rook is free only in the first row. In the second, Ch3 can jump from 52 over 63 to
        // 74, and that holds the rook back.
        Assert.Equal(mover == "R4", Clickable(rig.Piece("R4")));
        Move(rig, from, to);
        Assert.Equal("Black", Movement.turn);
    }

    [Fact]
    public void A_minion_that_takes_the_piece_a_checker_had_to_jump_lifts_the_forced_capture()
    {
        var rig = Real();
        // At White's turn the minion steps from 21 onto the rook on 22 that the checker on 11 could jump.
        rig.Place("Ch1 11 W", "Undead2 21 W", "R3 22 B", "R4 00 W", "R8 70 B", "R9 79 B");
        // The turn is handed to Black by hand so that Black's replayed move ends a real turn. The
        // start of White's turn is what sets the minion going.
        Movement.turn = "Black";
        Tenrank.Match.MatchRules.TakeTurn("Black", Player.turnCount);
        Replay(rig, "R8 71 0 1");
        // The turn change has set the minion off; its step runs to rest too.
        Settle(rig);

        Assert.Equal("White", Movement.turn);
        Assert.True(Dying(rig, "R3"));
        // The minion now stands on 22 in the rook's place. An own piece cannot be jumped, so the
        // checker's capture is no longer open and the force must go with it.
        Assert.False(Shining(rig.Piece("Ch1")));
        Assert.True(Clickable(rig.Piece("R4")));
        Move(rig, "00", "01");
        Assert.Equal("Black", Movement.turn);
    }

    [Fact]
    public void In_a_chain_another_checker_that_can_jump_stays_held_out()
    {
        var rig = Real();
        rig.Place("Ch1 20 W", "R2 31 B", "R3 53 B", "Ch5 06 W", "R7 17 B", "R9 79 B");
        Settle(rig);
        // The jump over 31 lands on 42, from where 53 can be jumped to 64, so the chain is open.
        // Ch5 could jump 17 from 06 as well, but a chain belongs to the checker that began it.
        Move(rig, "20", "42");
        Assert.Equal("White", Movement.turn);

        // Picking the chaining checker up and putting it back opens nothing else.
        rig.Tap("42");
        Assert.False(Clickable(rig.Piece("Ch5")));
        Assert.True(Clickable(rig.Piece("Ch1")));
    }

    /// <summary>
    /// The forced capture must agree with the preview, which refuses a landing with a hidden ghost.
    /// Otherwise White would be held to a checker that has no jump to make.
    /// </summary>
    [Fact]
    public void A_jump_whose_landing_hides_a_ghost_is_not_forced()
    {
        var rig = Real();
        rig.Place("Ch1 22 W", "R2 33 B", "Gh3 44 B", "R4 00 W", "R9 79 B");
        Settle(rig);

        Assert.False(Shining(rig.Piece("Ch1")));
        Assert.True(Clickable(rig.Piece("R4")));
        Assert.False(((Checker)rig.Piece("Ch1")).hasAvailableAttack());
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_chain_keeps_the_turn_with_the_same_checker_until_it_ends(string local)
    {
        var rig = Real(local);
        rig.Place("Ch1 22 W", "R2 33 B", "R3 55 B", "Ch4 00 W", "R9 79 B");
        Settle(rig);
        if (local == "White") Move(rig, "22", "44");
        else Replay(rig, "Ch1 44 0 0");

        var checker = rig.Piece("Ch1");
        Assert.True(Dying(rig, "R2"));
        Assert.Equal("White", Movement.turn);
        // The first jump, from 22 over 33 to 44, leaves 55 open to be jumped, so the turn count
        // stays at 0 and no turn message is sent. The count moves to 1 once, after the last jump.
        Assert.Equal(0, Player.turnCount);
        Assert.True(Shining(checker));
        Assert.False(Clickable(rig.Piece("Ch4")));
        Assert.Equal(0, rig.Piece("Ch4").moveCount);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("ChangeTurn", StringComparison.Ordinal));

        if (local == "White") Move(rig, "44", "66");
        else Replay(rig, "Ch1 66 0 0");

        Assert.True(Dying(rig, "R3"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        Assert.False(Shining(checker));
        Assert.Equal(local == "White" ? 1 : 0, Count(rig, "ChangeTurn Black"));
    }

    /// <summary>White's checker jumps Black's king on 33, with a second jump open from the landing:
    /// the match is decided, and no chain takes the turn back.</summary>
    [Theory]
    [InlineData("White", "VICTORY")]
    [InlineData("Black", "DEFEAT")]
    public void A_jump_that_takes_the_king_decides_the_match_even_with_a_chain_open(string local, string banner)
    {
        var rig = Real(local);
        rig.Place("Ch1 22 W", "Ki2 33 B", "R3 55 B", "Ki4 00 W");
        Settle(rig);
        if (local == "White") Move(rig, "22", "44");
        else Replay(rig, "Ch1 44 0 0");

        Assert.True(Dying(rig, "Ki2"));
        // hasWon is true on the losing device as well, so it says that the match is decided, not
        // who won. The banner tells the sides apart.
        Assert.True(Player.hasWon);
        // An empty turn belongs to neither colour, so the jump still open over 55 cannot be
        // played.
        Assert.Equal("", Movement.turn);
        Assert.Equal(banner, PieceRig.Banner(rig));
    }

    [Theory]
    // local, pieces: a bomb jumped, with a second jump open from the landing, or on the far row
    [InlineData("White", "Ch1 22 W|Bo2 33 B|R3 55 B|R9 79 B", "44")]
    [InlineData("Black", "Ch1 22 W|Bo2 33 B|R3 55 B|R9 79 B", "44")]
    [InlineData("White", "Ch1 17 W|Bo2 28 B|R9 70 B", "39")]
    public void A_checker_that_jumps_a_bomb_dies_in_its_blast_and_the_turn_passes_once(string local, string pieces, string landing)
    {
        var rig = Real(local);
        rig.Place(pieces.Split('|'));
        Settle(rig);
        // Characters 4 and 5 of "Ch1 22 W" are the square, "22". This relies on the checker being
        // listed first with an id of three characters.
        var from = pieces[4..6];
        if (local == "White") Move(rig, from, landing);
        else Replay(rig, $"Ch1 {landing} 0 0");

        Assert.True(Dying(rig, "Bo2"));
        Assert.True(Dying(rig, "Ch1"));
        // The blast kills the jumper, so neither the chain over 55 nor the promotion on row 9 may
        // follow. The turn passes exactly once even though two pieces die.
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("SpawnPiece", StringComparison.Ordinal));
        Assert.Equal(local == "White" ? 1 : 0, Count(rig, "ChangeTurn Black"));
    }

    /// <summary>
    /// The preview shows a hidden ghost's square as a plain step, so the player can walk into it.
    /// The mover dies, the ghost becomes visible at full alpha, and the checker's owner reports the
    /// deletion.
    /// </summary>
    [Fact]
    public void Stepping_onto_a_hidden_ghost_kills_the_checker_and_reveals_the_ghost()
    {
        var rig = Real();
        rig.Place("Ch1 22 W", "Gh2 33 B", "R9 79 B");
        var ghost = rig.Piece("Gh2");
        Assert.False(ghost.isVisable);

        Move(rig, "22", "33");

        Assert.True(Dying(rig, "Ch1"));
        Assert.True(ghost.isVisable);
        Assert.Equal(255, ghost.picture!.Alpha);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Count(rig, "ChangeTurn Black"));
        Assert.Contains("DeletePiece Ch1", rig.Sent);
    }

    /// <summary>
    /// The king's id ends in a number from 1 to 999 without a leading zero, which differs from run
    /// to run, so it is captured for use in the server's answer.
    /// </summary>
    private static readonly Regex KingRequest = new(@"^SpawnPiece (KCheck[1-9][0-9]{0,2}) 29 1$");

    [Theory]
    // an enemy placed where the new king could jump keeps the turn with it
    [InlineData("", "Black")]
    [InlineData("R3 38 B", "White")]
    public void On_its_far_row_the_checker_becomes_a_king_that_decides_the_turn(string enemy, string turnAfter)
    {
        var rig = Real();
        // The empty enemy entry stands for no extra piece and must be filtered out before placing.
        rig.Place(new[] { "Ch1 18 W", "R9 79 B", enemy }.Where(e => e != "").ToArray());
        rig.Tap("18");
        rig.Tap("29");
        rig.RunUntil(() => rig.Piece("Ch1").dying);

        var request = Assert.Single(rig.Sent, s => s.StartsWith("SpawnPiece", StringComparison.Ordinal));
        var id = KingRequest.Match(request).Groups[1].Value;
        // A failed match leaves the group empty, so this line is what checks the form of the
        // request.
        Assert.NotEqual("", id);
        // The turn waits for the server's answer: until the king exists, nobody can tell whether
        // it has a jump.
        Assert.Equal("White", Movement.turn);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("ChangeTurn", StringComparison.Ordinal));

        rig.Deliver(new Net_OnSpawnPiece { Piece = $"{id} 29 1 {rig.Me}" });
        Settle(rig);

        var king = Assert.IsType<CheckerKing>(rig.Piece(id));
        Assert.Equal("White", king.color);
        // From 29 the king can jump backwards over 38 to 47, which the checker could not, so with
        // that enemy the turn stays White's. Without it the new king passes the turn.
        Assert.Equal(turnAfter, Movement.turn);
        Assert.Equal(turnAfter == "Black" ? 1 : 0, Count(rig, "ChangeTurn Black"));
        if (turnAfter == "White") Assert.True(Shining(king));
    }

    [Fact]
    public void The_opponents_promotion_asks_nothing_and_its_king_ends_the_turn()
    {
        var rig = Real("Black");
        rig.Place("Ch1 18 W", "R9 79 B");
        rig.Deliver(new Net_OnUpdatePiece { Piece = "Ch1 29 0 0" });
        rig.RunUntil(() => rig.Piece("Ch1").dying);
        // Only the promoting side asks for the king. The watching device waits for the server to
        // deliver it, or two kings would be requested.
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("SpawnPiece", StringComparison.Ordinal));

        rig.Deliver(new Net_OnSpawnPiece { Piece = "KCheck77 29 1 " + Player.Player1Name });
        Settle(rig);

        Assert.Equal("White", rig.Piece("KCheck77").color);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(0, Count(rig, "ChangeTurn Black"));
    }

    [Fact]
    public void A_restored_king_checker_leaves_the_turn_alone()
    {
        // A king arriving through a promotion ends the turn if it cannot jump. One restored at a
        // rejoin was there before, so it must not, and the 30 frames give a wrong turn change time
        // to show.
        var rig = Real(reconnect: true);
        rig.Place("KC1 44 W", "R9 79 B");
        rig.Frames(30);

        Assert.Equal("White", Movement.turn);
        Assert.Equal(0, Player.turnCount);
    }

    [Theory]
    [InlineData("KC1 44 W 0 1|R2 55 B", true)]
    [InlineData("KC1 44 W 0 0|R2 55 B", false)]
    public void A_king_restored_mid_chain_keeps_the_turn_with_itself(string king, bool chain)
    {
        var rig = Real(reconnect: true);
        rig.Place(king.Split('|').Append("R4 00 W").Append("R9 79 B").ToArray());
        rig.Frames(30);

        // In both rows the king can jump 55 to 66 and shines. The last number of its entry is what
        // differs: 1 marks a chain under way and leaves moveCount at 0, while 0 is an ordinary
        // turn whose one jump is counted.
        Assert.True(Shining(rig.Piece("KC1")));
        Assert.Equal(chain ? 0 : 1, rig.Piece("KC1").moveCount);
        if (!chain) Assert.False(Clickable(rig.Piece("R4")));
    }
}
