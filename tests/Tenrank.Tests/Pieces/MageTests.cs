/*
 * Tests the mage's swap with an ally from both sides of a match: the dots, the exchange of
 * squares, the messages and the delayed turn change. The owner's device is played by dragging, the
 * other one by delivering relayed updates. A swap travels as two updates, the mage's first and
 * then the ally's, each naming the square where that piece ends up.
 */
using static Tenrank.Tests.Pieces.KindsRig;

namespace Tenrank.Tests.Pieces;

[Collection("match")]
public sealed class MageTests
{
    /// <summary>
    /// Distance and blocking play no part, and enemies get no dot even when close by. The mage's
    /// own hidden ghost still gets a plain one, while a hidden enemy ghost gets none.
    /// </summary>
    [Theory]
    [InlineData("M1 33 W|R2 00 W|Pa3 77 W|R4 79 B", "", "33:home 00:plain 77:plain")]
    [InlineData("M1 33 W|R2 34 W|R3 79 W", "", "33:home 34:plain 79:plain")]
    [InlineData("M1 33 W|Gi2 50 W|CC3 10 W|R4 79 B", "", "33:home")]
    [InlineData("M1 33 W|R2 55 B|Gh3 56 B", "Gh3", "33:home")]
    [InlineData("M1 33 W|Gh2 56 W", "Gh2", "33:home 56:plain")]
    public void Every_ally_but_giants_and_copycats_gets_a_dot_wherever_it_stands(string pieces, string hidden, string expected)
    {
        // The copycat's template comes in through `more`, since neither KindsRig nor PieceRig sets
        // one.
        Assert.Equal(expected, PreviewOn(Rig(more: p => p.copyCat = MatchRig.Plain<Tenrank.Pieces.CopyCat>("copyCat")), pieces, hidden));
    }

    [Fact]
    public void Dropped_on_an_ally_the_mage_takes_its_square_and_the_ally_takes_the_mages()
    {
        var rig = Rig();
        rig.Place("M1 33 W", "R2 07 W", "R3 79 B");
        var mage = (Mage)rig.Piece("M1");
        var rook = rig.Piece("R2");

        Drag(rig, "33", "07");
        rig.Frame();

        Assert.Same(mage.Object, MatchRig.SquareAt("07").PieceOnSquare);
        Assert.Same(rook.Object, MatchRig.SquareAt("33").PieceOnSquare);
        Assert.Equal(Movement.findSquare("07").Position, mage.Object.Position);
        Assert.Equal(Movement.findSquare("33").Position, rook.Object.Position);
        Assert.Equal("07", mage.targetSquare);
        Assert.Equal("33", rook.targetSquare);
        Assert.Equal("tp", mage.TPGO!.CurrentState);
        // The order counts here: the mage's update leaves first, and both carry cooldown 0 and
        // action 1.
        Assert.Equal(new[] { "UpdatePiece M1 07 0 1", "UpdatePiece R2 33 0 1" },
            rig.Sent.Where(s => s.StartsWith("UpdatePiece", StringComparison.Ordinal)));
        Assert.Single(rig.Player.KillFeedContent!.Children);
    }

    /// <summary>White's device: White's move hands Black the turn, Black's minion steps from 55 to
    /// 54, and Black's mage on 29 swaps with it there; the updates come back to back, while the
    /// minion still walks here.</summary>
    [Fact]
    public void A_swap_with_a_minion_still_stepping_here_waits_for_it_to_arrive()
    {
        var rig = Rig();
        rig.Place("M1 29 B", "Undead2 55 B", "R3 00 W", "R4 79 B");
        var mage = rig.Piece("M1");
        var minion = rig.Piece("Undead2");
        Play(rig, "00", "01");
        Receive(rig, "Undead2 54 0 1");
        rig.Frame();
        // Only one frame has passed since the minion was sent to 54, so the mage is told to swap
        // on a square the minion is still walking to.
        Receive(rig, "M1 54 0 1");
        rig.Frame();
        Receive(rig, "Undead2 29 0 1");
        rig.RunUntil(() => Movement.turn == "White", limit: 1200);
        rig.Frames(30);

        Assert.False(mage.dying);
        Assert.False(minion.dying);
        Assert.Same(mage.Object, MatchRig.SquareAt("54").PieceOnSquare);
        Assert.Same(minion.Object, MatchRig.SquareAt("29").PieceOnSquare);
        // White's rook move makes the count 1 and the swap makes it 2; the minion's step adds
        // nothing.
        Assert.Equal(2, Player.turnCount);
    }

    [Fact]
    public void The_turn_passes_two_seconds_after_the_swap_and_no_cooldown_follows()
    {
        // `more` runs last, so this template replaces the usual mage. Its cooldown of 3 gives the
        // zero checked at the end a meaning.
        var rig = Rig(more: p => p.mage = MatchRig.Plain<Mage>("mage", setup: m => m.cooldown = 3));
        rig.Place("M1 33 W", "R2 07 W", "R3 79 B");
        var mage = rig.Piece("M1");
        Drag(rig, "33", "07");
        rig.RunUntil(() => mage.hasMoved || Movement.lastPieceMoved == "M1");
        var swapped = rig.Stage.Time;

        rig.RunUntil(() => Movement.turn == "Black");

        // Time is only sampled once per frame, so one and a half frames are allowed either way.
        Assert.InRange(rig.Stage.Time - swapped, 2.0 - MatchRig.Dt * 1.5, 2.0 + MatchRig.Dt * 1.5);
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(0, mage.cooldownCount);
        Assert.Null(mage.CoolDownBadge);
    }

    /// <summary>
    /// Row 9 is White's far row, and the swap puts the pawn there without a step of its own. The
    /// queen is requested for 29, the square the mage left.
    /// </summary>
    [Fact]
    public void A_pawn_swapped_onto_its_far_row_is_promoted_at_once()
    {
        var rig = Rig();
        rig.Place("M1 29 W", "Pa2 14 W 0 1", "R3 70 B");
        var pawn = rig.Piece("Pa2");

        Drag(rig, "29", "14");
        rig.Frames(2);

        Assert.True(pawn.dying);
        Assert.Equal(new[] { "Queen 29" }, SpawnRequests(rig, "Queen"));
    }

    [Fact]
    public void The_opponents_device_replays_the_swap_and_the_allys_recorded_square_moves_nothing()
    {
        var rig = Rig("Black");
        rig.Place("M1 33 W", "R2 07 W", "R3 79 B", "R4 70 W 2 1");
        var mage = rig.Piece("M1");
        var rook = rig.Piece("R2");

        // This update alone makes both pieces change places here. The rook's own update, a frame
        // later, names the square it already stands on and must not start a walk.
        Receive(rig, "M1 07 0 1");
        rig.Frame();
        Receive(rig, "R2 33 0 1");
        // Past the swap's delayed turn change.
        rig.Frames(90);

        Assert.Same(mage.Object, MatchRig.SquareAt("07").PieceOnSquare);
        Assert.Same(rook.Object, MatchRig.SquareAt("33").PieceOnSquare);
        Assert.False(rook.shouldMove);
        Assert.Equal("Black", Movement.turn);
        // One turn change: the cooling rook counted down once, as on the mage owner's device.
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(1, rig.Piece("R4").cooldownCount);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("UpdatePiece", StringComparison.Ordinal));
    }
}
