/*
 * Plays the ninja's and the prince's moves on a match rig with the screen's own piece templates,
 * and compares what a device shows, records and sends. Where a case names the local side, White's
 * device makes the move by taps and Black's gets the same move as a relayed message, and both must
 * reach the same position. Placement strings read id, square and side, then optionally cooldown
 * and action. The turn is static and outlives a rig, so the restore test sets it itself.
 */
using System.Numerics;
using static Tenrank.Tests.Pieces.RealKindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>The ninja (princess), whose rays nothing blocks and whose capture dashes past, and the
/// prince, which moves twice unless it kills.</summary>
[Collection("match")]
public sealed class PrinceAndNinjaTests
{
    /// <summary>
    /// Squares are a column 0-7 and a row 0-9, and each ray runs up to three squares. In the first
    /// case the own rook on 10 gets no dot, yet the enemy rook behind it on 20 is still a capture.
    /// In the second the enemy Gh2 on 01 shows as plain, while the own rook on 02 is left out and
    /// 03 stays reachable. From 77 the upward ray ends at 79, the last row.
    /// </summary>
    [Theory]
    [InlineData("Pc1 00 W|R2 10 W|R3 20 B", "00:home 11:plain 22:plain 33:plain 01:plain 02:plain 03:plain 20:capture 30:plain")]
    [InlineData("Pc1 00 W|Gh2 01 B|R3 02 W", "00:home 11:plain 22:plain 33:plain 01:plain 03:plain 10:plain 20:plain 30:plain")]
    [InlineData("Pc1 77 W|R2 66 B|R3 55 B", "77:home 66:capture 55:capture 44:plain 68:plain 59:plain 76:plain 75:plain 74:plain 78:plain 79:plain 67:plain 57:plain 47:plain")]
    public void Ninja_preview(string pieces, string expected)
    {
        Assert.Equal(expected, PreviewOn(Real(), pieces));
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void The_ninja_takes_only_its_destination_dashing_past_it_and_back(string local)
    {
        var rig = Real(local);
        // R2 stands on the path from 00 to 20, so the case tells a capture at the destination from
        // one on the way.
        rig.Place("Pc1 00 W", "R2 10 B", "R3 20 B", "R9 79 B");
        var ninja = rig.Piece("Pc1");
        var start = ninja.Object.Position;
        var target = Movement.findSquare("20").Position;
        var heading = Vector3.Normalize(target - start);
        if (local == "White")
        {
            rig.Tap("00");
            rig.Tap("20");
        }
        else
        {
            rig.Deliver(new Tenrank.Protocol.Net_OnUpdatePiece { Piece = "Pc1 20 0 1" });
        }
        // The furthest overshoot, measured along the line from start to target. It has to be
        // sampled while the rig runs, because at rest the ninja is back on 20 and the distance is
        // zero again.
        var beyond = 0f;
        rig.RunUntil(() =>
        {
            beyond = MathF.Max(beyond, Vector3.Dot(ninja.Object.Position - target, heading));
            return Movement.turn == "Black";
        });
        Settle(rig);

        Assert.InRange(beyond, 20f, 31f);
        Assert.True(Dying(rig, "R3"));
        Assert.False(Dying(rig, "R2"));
        Assert.Equal("Pc1:20", Squares(rig, "Pc1"));
        Assert.Equal(target, ninja.Object.Position);
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void The_prince_moves_twice_and_the_turn_passes_after_the_second(string local)
    {
        // A first move is reported with action 1 and a second with action 0, so the replayed
        // strings for Black's device are the ones White's device sends.
        var rig = Real(local);
        rig.Place("Pr1 00 W", "R4 70 W", "R9 79 B");
        var prince = rig.Piece("Pr1");
        if (local == "White") Move(rig, "00", "01");
        else Replay(rig, "Pr1 01 0 1");

        Assert.Equal("White", Movement.turn);
        Assert.Equal(1, prince.moveCount);
        Assert.True(Shining(prince));
        // Between the two moves no other White piece may be picked up, even on the owner's device;
        // the prince itself answers only to its owner.
        Assert.False(Clickable(rig.Piece("R4")));
        Assert.Equal(local == "White", Clickable(prince));
        Assert.Equal(0, Player.turnCount);

        if (local == "White") Move(rig, "01", "02");
        else Replay(rig, "Pr1 02 0 0");

        Assert.Equal("Black", Movement.turn);
        Assert.Equal(0, prince.moveCount);
        Assert.False(Shining(prince));
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(local == "White" ? new[] { "UpdatePiece Pr1 01 0 1", "UpdatePiece Pr1 02 0 0" } : Array.Empty<string>(), Updates(rig));
        Assert.Equal(local == "White" ? 1 : 0, Count(rig, "ChangeTurn Black"));
    }

    [Theory]
    [InlineData("R2 01 B", true)]
    [InlineData("R2 01 W", false)]
    public void A_kill_ends_the_princes_turn(string other, bool kills)
    {
        // The own rook on 01 is no target, so that case steps to 10 instead. Nothing dies there,
        // and the turn must still be White's after one move.
        var rig = Real();
        rig.Place("Pr1 00 W", other, "R9 79 B");
        if (kills) Move(rig, "00", "01");
        else Move(rig, "00", "10");

        Assert.Equal(kills ? "Black" : "White", Movement.turn);
        Assert.Equal(kills, Dying(rig, "R2"));
    }

    [Theory]
    [InlineData(1, "White", true)]
    [InlineData(1, "Black", false)]
    [InlineData(0, "White", false)]
    public void A_restored_prince_resumes_its_second_move_on_its_sides_turn(int action, string turn, bool resumes)
    {
        // Resuming needs both the stored action 1 and the prince's own side to be on turn. The
        // turn is therefore set here and again in the callback that assigns the templates, ahead
        // of the placement below.
        Movement.turn = turn;
        var rig = new MatchRig("White", reconnect: true, before: p =>
        {
            Tenrank.Scenes.PieceTemplates.AssignTo(p);
            Movement.turn = turn;
        });
        rig.Place("R4 70 W", $"Pr1 00 W 0 {action}");
        var prince = rig.Piece("Pr1");

        Assert.Equal(resumes ? 1 : 0, prince.moveCount);
        Assert.Equal(resumes, Shining(prince));
        if (resumes) Assert.False(Clickable(rig.Piece("R4")));
    }
    /// <summary>What the server is told of the prince's action byte, which marks it mid-turn for a
    /// restore, when something other than its own first move is reported: a mage's swap, the end of
    /// a turn cut short by a kill, a cooldown counting down.</summary>
    [Theory]
    [InlineData("swap", "UpdatePiece Pr2 33 0 0")]
    [InlineData("kill", "UpdatePieceCooldown Pr2 0 0")]
    [InlineData("cooldown", "UpdatePieceCooldown Pr2 1 0")]
    public void The_prince_is_reported_mid_turn_only_between_its_two_moves(string what, string expected)
    {
        // In the cooldown case the prince starts at 2. The rook's move from 00 to 01 passes the
        // turn, which takes one off, hence the expected report "1 0".
        var rig = Real();
        rig.Place("M1 33 W", what == "cooldown" ? "Pr2 07 W 2 0" : "Pr2 07 W", "R3 08 B", "R4 00 W", "R9 79 B");
        switch (what)
        {
            case "swap":
                Drag(rig, "33", "07");
                Settle(rig);
                break;
            case "kill":
                Move(rig, "07", "08");
                break;
            default:
                Move(rig, "00", "01");
                break;
        }

        // The prefix has no trailing space, so cooldown reports are caught along with moves; the
        // last one is what the server is left with. For a kill the move to 08 goes out with action
        // 1 first, and the cooldown report "0 0" then clears it.
        var reports = rig.Sent.Where(s => s.StartsWith("UpdatePiece", StringComparison.Ordinal) && s.Contains(" Pr2 ")).ToArray();
        Assert.Equal(expected, reports.Last());
        Assert.Equal(what == "kill" ? 1 : 0, reports.Count(s => s.EndsWith(" 1", StringComparison.Ordinal) && s.StartsWith("UpdatePiece Pr2", StringComparison.Ordinal)));
    }
}
