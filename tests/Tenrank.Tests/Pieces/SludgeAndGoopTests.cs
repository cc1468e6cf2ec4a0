/*
 * Plays out the rules of the sludge piece and of the goop it leaves behind, on a rig that stands
 * for one player's device. A test places pieces, makes a move locally with Play or feeds in the
 * opponent's with Relay or Receive, then checks the board, the turn and the messages sent. Goop
 * appears in two stages: the mover's device requests it, and a spawn message creates it. Whatever
 * owner is recorded for it, it belongs to neither side.
 */
using static Tenrank.Tests.Pieces.KindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// Movement.turn, Player.turnCount and the board behind MatchRig.SquareAt are static, so these
/// tests must share a collection, which xUnit runs one test at a time.
/// </summary>
[Collection("match")]
public sealed class SludgeAndGoopTests
{
    /// <summary>
    /// Squares read column then row, so 33 borders 32, 34, 23 and 43. A visible piece of either
    /// side or goop removes its square from the preview. A hidden enemy ghost on 34 still gets a
    /// plain dot, so the preview does not betray it, while the player's own hidden ghost on 23
    /// blocks.
    /// </summary>
    [Theory]
    [InlineData("Sl1 00 W", "", "00:home 01:plain 10:plain")]
    [InlineData("Sl1 33 W", "", "33:home 32:plain 34:plain 23:plain 43:plain")]
    [InlineData("Sl1 33 W|R2 34 B|R3 23 W", "", "33:home 32:plain 43:plain")]
    [InlineData("Sl1 33 W|Gh2 34 B|Gh3 23 W", "Gh2|Gh3", "33:home 32:plain 34:plain 43:plain")]
    [InlineData("Sl1 33 W|GOOP2 32 W", "", "33:home 34:plain 23:plain 43:plain")]
    public void One_orthogonal_step_never_a_capture(string pieces, string hidden, string expected)
    {
        Assert.Equal(expected, PreviewOn(Rig(), pieces, hidden));
    }

    [Fact]
    public void Every_move_asks_for_goop_on_the_square_left_and_both_devices_make_it_when_the_server_answers()
    {
        var rig = Rig();
        rig.Place("Sl1 33 W", "R2 79 B");
        Play(rig, "33", "34");
        // The move sends a request for the square just left, but that square stays empty until the
        // spawn message arrives.
        Assert.Equal(new[] { "GOOP 33" }, SpawnRequests(rig, "GOOP"));
        Assert.Null(MatchRig.SquareAt("33").PieceOnSquare);

        // The spawn message must carry the id from the request. It names this player as owner, yet
        // the piece's colour comes out as GOOP and it takes no pointer input.
        Spawned(rig, RequestedId(rig, "GOOP"), "33", rig.Me);
        rig.Frame();
        var goop = Assert.IsType<Goop>(MatchRig.SquareAt("33").PieceOnSquare!.Get<Movement>());
        Assert.Equal("GOOP", goop.color);
        Assert.Equal("spawn2", goop.animator!.CurrentState);
        Assert.False(goop.picture!.AcceptsPointer);

        // Black's reply hands the turn back, without which the second sludge move could not be
        // played. SpawnRequests accumulates, so the list then holds both squares in order.
        Relay(rig, "R2", "78");
        Play(rig, "34", "35");
        Assert.Equal(new[] { "GOOP 33", "GOOP 34" }, SpawnRequests(rig, "GOOP"));
    }

    [Fact]
    public void The_opponents_device_asks_for_no_goop_and_makes_it_from_the_spawn_message()
    {
        var rig = Rig("Black");
        rig.Place("Sl1 33 W", "R2 79 B");
        Receive(rig, "Sl1 34 0 1");
        RunUntilTurn(rig, "Black");
        Assert.Empty(SpawnRequests(rig, "GOOP"));

        // This device sent no request to take an id from, so the test picks its own.
        Spawned(rig, "GOOP17", "33", "alice");
        rig.Frame();
        Assert.Equal("GOOP", rig.Piece("GOOP17").color);
    }

    [Fact]
    public void A_sludge_stepping_onto_a_hidden_ghost_dies_the_ghost_shows_and_the_turn_passes()
    {
        var rig = Rig();
        rig.Place("Sl1 33 W", "Gh2 34 B");
        var ghost = rig.Piece("Gh2");
        // Hidden, the ghost leaves 34 open to a plain step. The step kills the sludge instead of
        // the ghost and still counts as White's one turn.
        ghost.isVisable = false;

        Play(rig, "33", "34");

        Assert.True(rig.Piece("Sl1").dying);
        Assert.False(ghost.dying);
        Assert.True(ghost.isVisable);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        Assert.Contains("ChangeTurn Black", rig.Sent);
    }

    /// <summary>
    /// The goop is placed with White as its owner and White's rook may still capture it. The upward
    /// ray stops at 35, so 36 to 39 are missing from the expected text.
    /// </summary>
    [Fact]
    public void A_rook_whose_ray_reaches_goop_gets_a_capture_dot_there_and_none_beyond()
    {
        var rig = Rig();
        rig.Place("R1 30 W", "GOOP2 35 W", "R3 79 B");
        Assert.Equal("30:home 31:plain 32:plain 33:plain 34:plain 35:capture "
            + "20:plain 10:plain 00:plain 40:plain 50:plain 60:plain 70:plain", PreviewOf(rig, "30"));
    }

    /// <summary>Each device of the match, with White's rook or Black's moving onto the goop.</summary>
    public static TheoryData<string, string> Devices => new()
    {
        { "White", "White" }, { "White", "Black" }, { "Black", "White" }, { "Black", "Black" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_rook_moving_onto_goop_dies_with_it_the_turn_passes_and_only_the_movers_device_reports_the_goop(
        string local, string moverColour)
    {
        var rig = Rig(local);
        var white = moverColour == "White";
        // White's rook goes up from 30 to 35, Black's goes down from 79 to 74, and the goop is
        // placed on whichever square is the target.
        var (rook, from, to, next) = white ? ("R1", "30", "35", "Black") : ("R3", "79", "74", "White");
        rig.Place("R1 30 W", $"GOOP2 {to} W", "R3 79 B");
        var (goop, mover) = (rig.Piece("GOOP2"), rig.Piece(rook));
        Movement.turn = moverColour;
        // Both the static turn and the match rules must name the mover before the move, or Black
        // could not open the match.
        Tenrank.Match.MatchRules.TakeTurn(moverColour, Player.turnCount);
        var onMoversDevice = local == moverColour;
        if (onMoversDevice) Play(rig, from, to);
        else
        {
            Receive(rig, $"{rook} {to} 0 1");
            RunUntilTurn(rig, next);
        }
        // Enough frames for both deaths to run to their end, since IsGone needs the objects
        // removed and not just dying.
        rig.Frames(240);

        Assert.True(goop.Object.IsGone);
        Assert.True(mover.Object.IsGone);
        Assert.Equal(next, Movement.turn);
        Assert.Equal(1, Player.turnCount);
        // The mover's device reports the turn and both deaths; the other reports nothing.
        var reports = onMoversDevice ? 1 : 0;
        // With local White and mover Black, the rook's move arrives as "R3 74 0 1" and each count
        // is 0; with White on both sides, each is 1.
        Assert.Equal(reports, Count(rig, "ChangeTurn " + next));
        Assert.Equal(reports, Count(rig, "DeletePiece GOOP2"));
        Assert.Equal(reports, Count(rig, "DeletePiece " + rook));
    }

    [Fact]
    public void A_minion_walking_into_goop_dies_with_it_and_the_turn_stays()
    {
        var rig = Rig();
        rig.Place("Undead1 34 W", "GOOP2 35 W", "R3 79 B", "R4 00 W");
        var (minion, goop) = (rig.Piece("Undead1"), rig.Piece("GOOP2"));
        Movement.turn = "Black";
        Tenrank.Match.MatchRules.TakeTurn("Black", Player.turnCount);
        // Black's move passes the turn to White, and that is what sets White's minion walking from
        // 34 to 35.
        Relay(rig, "R3", "78");
        rig.RunUntil(() => minion.dying);
        rig.Frames(60);

        Assert.True(goop.dying);
        // The count of 1 is Black's move alone: the minion's death must not spend White's turn as
        // a rook's death on goop would.
        Assert.Equal("White", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(1, Count(rig, "DeletePiece GOOP2"));
    }

    /// <summary>
    /// The recorded owner is varied to show it has no effect: colour, enemy marker and capture dot
    /// come out the same for W and B.
    /// </summary>
    [Theory]
    [InlineData("White", "W")]
    [InlineData("White", "B")]
    [InlineData("Black", "W")]
    public void Goop_restored_from_the_game_list_is_nobodys_and_an_enemy_to_both(string local, string recordedOwner)
    {
        var rig = Rig(local);
        rig.Place($"GOOP5 44 {recordedOwner}", "R1 40 W", "R2 49 B");
        var goop = rig.Piece("GOOP5");

        Assert.Equal("GOOP", goop.color);
        Assert.False(goop.picture!.AcceptsPointer);
        Assert.True(goop.EnemyIndicator!.ActiveSelf);
        var mine = local == "White" ? "40" : "49";
        // A Black device needs the turn before its rook on 49 gets a preview. Both rooks stand in
        // column 4, with a clear line to 44.
        if (local == "Black") { Movement.turn = "Black"; Tenrank.Match.MatchRules.TakeTurn("Black", Player.turnCount); }
        Assert.Contains("44:capture", PreviewOf(rig, mine).Split(' '));
    }
}
