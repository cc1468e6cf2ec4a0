using Tenrank.Protocol;
using static Tenrank.Tests.Pieces.RealKindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// The mage's owner sends the swap and then the ally's new square. A fast or a slow network can
/// bring the second before this device has played the swap: the ally must not set off on a walk
/// (or a sniper take it for a shot) from the square the swap is about to take it from.
/// </summary>
[Collection("match")]
public sealed class SwapRelayTests
{
    [Theory]
    [InlineData("R2", false)]
    [InlineData("R2", true)]
    [InlineData("Sn2", false)] // across rows: a sniper's move to another row would be a shot
    [InlineData("Sn2", true)]
    public void The_allys_square_relayed_with_the_swap_only_records_where_the_swap_put_it(string ally, bool heldBehindOwnMove)
    {
        var rig = Real("Black");
        rig.Place("Ki1 00 W", "Ki9 79 B", $"{ally} 59 W", "M3 47 W", "R5 10 W", "R4 03 B");
        Settle(rig);
        Replay(rig, "R5 11 0 0");
        if (heldBehindOwnMove)
        {
            // The opponent's device ran ahead: its answer comes while this device's rook still walks.
            rig.Tap("03");
            rig.Tap("04");
            rig.Frame();
            Assert.Equal("BlackMoving", Movement.turn);
        }
        else Move(rig, "03", "04");
        rig.DeliverTogether(new Net_OnUpdatePiece { Piece = "M3 59 0 1" }, new Net_OnUpdatePiece { Piece = $"{ally} 47 0 1" });
        Settle(rig);
        rig.Frames(90);
        Settle(rig);

        var moved = rig.Piece(ally);
        Assert.Same(rig.Piece("M3").Object, MatchRig.SquareAt("59").PieceOnSquare);
        Assert.Same(moved.Object, MatchRig.SquareAt("47").PieceOnSquare);
        Assert.Equal(0, moved.cooldownCount);
        Assert.DoesNotContain(Player.Pieces, p => p is Tenrank.Pieces.Bullet && !p.Object.IsGone);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(3, Player.turnCount);
        Assert.True(MatchRules.Following, MatchRules.StoppedBecause);
    }
}
