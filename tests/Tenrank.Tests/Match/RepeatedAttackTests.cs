/*
 * Has one rook capture twice in quick succession and checks that the second strike stays slow
 * until it lands. Black's reply between them is driven by setting its rook's fields directly,
 * which hands the turn back to White. Strike times are read from the stage clock once
 * AttackHandler is pending.
 */
using Tenrank.Match;

namespace Tenrank.Tests.Match;

[Collection("match")]
public sealed class RepeatedAttackTests
{
    [Fact]
    public void A_second_attack_within_the_first_ones_duration_keeps_its_slow_strike_and_its_hit()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 02 B", "R3 03 B", "R9 79 B");
        var rook = rig.Piece("R1");

        rig.Tap("00");
        rig.Tap("02");
        rig.RunUntil(() => rook.IsInvoking("AttackHandler"));
        var first = rig.Stage.Time;
        rig.RunUntil(() => Movement.turn == "Black");
        var black = rig.Piece("R9");
        Tenrank.Tests.Pieces.PieceRig.Tell("R9", "78");
        black.targetSquare = "78";
        black.shouldMove = true;
        rig.RunUntil(() => Movement.turn == "White");

        // The next strike starts a little before the first one's speed comes back.
        while (rig.Stage.Time < first + 2.7) rig.Frame();
        rig.Tap("02");
        rig.Tap("03");
        rig.RunUntil(() => rook.IsInvoking("AttackHandler"));
        var second = rig.Stage.Time;
        Assert.True(second < first + 3, "the second strike should start inside the first one's duration");
        var victim = rig.Piece("R3");

        // Watches frame by frame across the moment, three seconds after the first strike, when
        // that strike's speed comes back; a reset reaching the second strike would change
        // rook.speed or bring the rook in early.
        while (rig.Stage.Time < second + 0.45)
        {
            rig.Frame();
            Assert.Equal(rook.attackSpeed, rook.speed);
            Assert.True(rook.shouldMove, "the striker arrived before its hit");
        }
        rig.RunUntil(() => victim.dying, 10);
        rig.RunUntil(() => Movement.turn == "Black");
        Assert.Same(rook.Object, MatchRig.SquareAt("03").PieceOnSquare);
    }
}
