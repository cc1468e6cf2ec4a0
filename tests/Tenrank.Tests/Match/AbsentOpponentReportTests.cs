using Tenrank.Match;
using Tenrank.Protocol;

namespace Tenrank.Tests.Match;

/// <summary>
/// While the opponent is away, this device reports what its own side's action does to the
/// opponent's pieces (their device cannot); never what the opponent's own action did, and never
/// while the opponent is there. The local player is White.
/// </summary>
[Collection("match")]
public sealed class AbsentOpponentReportTests
{
    private static MatchRig Rig(bool away, params string[] pieces)
    {
        var rig = new MatchRig();
        rig.Place(pieces);
        if (away) rig.Deliver(new Net_OpponentDisconnect());
        Assert.Equal(away, Player.StartDisconnectTimer);
        return rig;
    }

    // Whether Black is away, which piece moves onto 07 (Black's rook stands there), and whether
    // White's device reports the rook's death.
    [Theory]
    [InlineData(true, "R1", true)]    // White's capture while Black is away
    [InlineData(false, "R1", false)]  // Black is there: Black's device reports its own piece
    [InlineData(true, "R3", false)]   // Black's own rook lands on it: not White's action
    public void A_death_of_the_opponents_piece_is_reported_only_when_away_and_caused_here(bool away, string mover, bool reported)
    {
        var rig = Rig(away, "R1 00 W", "R2 07 B", "R3 77 B");
        var piece = rig.Piece(mover);
        piece.targetSquare = "07";
        piece.shouldMove = true;
        rig.RunUntil(() => rig.Piece("R2").dying);
        rig.Frames(5);
        Assert.Equal(reported, rig.Sent.Contains("DeletePiece R2"));
    }

    // Whether Black is away, whose action the turn change ends, and whether White's device reports
    // the count down of Black's cooling rook.
    [Theory]
    [InlineData(true, "White", true)]
    [InlineData(false, "White", false)]
    [InlineData(true, "Black", false)]  // the end of Black's own action, replayed here
    public void A_cooldown_of_the_opponents_piece_is_reported_only_when_away_and_counted_by_an_own_action(bool away, string actor, bool reported)
    {
        var rig = Rig(away, "R1 00 W", "R2 79 B 2", "R3 50 B");
        Movement.turn = actor;
        var piece = Player.Pieces.First(p => p.color == actor && p.cooldownCount == 0);
        piece.Move();
        piece.ChangeTurn();
        rig.Frame();
        Assert.Equal(1, rig.Piece("R2").cooldownCount);
        Assert.Equal(reported, rig.Sent.Contains("UpdatePieceCooldown R2 1 1"));
    }

    [Fact]
    public void A_hidden_ghost_of_the_absent_opponent_revealed_by_an_own_pawn_is_reported()
    {
        var rig = Rig(true, "Pa1 05 W", "Gh2 06 B");
        var ghost = rig.Piece("Gh2");
        Assert.False(ghost.isVisable);
        var before = rig.Sent.Count(s => s.StartsWith("UpdatePieceCooldown Gh2", StringComparison.Ordinal));
        var pawn = rig.Piece("Pa1");
        pawn.targetSquare = "06";
        pawn.shouldMove = true;
        rig.RunUntil(() => ghost.isVisable);
        Assert.Equal(1, rig.Sent.Count(s => s.StartsWith("UpdatePieceCooldown Gh2 0 0", StringComparison.Ordinal)) - before);
    }
}
