/*
 * Tests the silencer, which disables an enemy from where it stands instead of moving onto it. A
 * disable puts a cooldown on both the victim and the silencer, and each turn change takes one off
 * until they are ready again. The tests follow that count on the acting device and on the
 * victim's, where the owner reports it. The copycat cases use the real templates, because there a
 * disable of one piece has to hold two.
 */
using static Tenrank.Tests.Pieces.KindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// Turn and turn count are static, so these tests share the "match" collection, whose tests xUnit
/// does not run in parallel with each other.
/// </summary>
[Collection("match")]
public sealed class SilencerTests
{
    /// <summary>
    /// Neither distance nor line matters: from 33 both 79 and 00 are targets. Left out are the own
    /// rook on 34, the hidden Gh3, the rook whose cooldown is still 2, and the minion and goop of
    /// the last case.
    /// </summary>
    [Theory]
    [InlineData("Si1 33 W|R2 79 B|R3 00 B|R4 34 W", "", "33:home 79:capture 00:capture")]
    [InlineData("Si1 33 W|R2 79 B|Gh3 55 B", "Gh3", "33:home 79:capture")]
    [InlineData("Si1 33 W|R2 79 B 2 1|R3 00 B", "", "33:home 00:capture")]
    [InlineData("Si1 33 W|Undead2 45 B|GOOP3 46 W|R4 70 B", "", "33:home 70:capture")]
    public void Any_visible_ready_enemy_but_minions_and_goop_is_a_target(string pieces, string hidden, string expected)
    {
        Assert.Equal(expected, PreviewOn(Rig(), pieces, hidden));
    }

    [Fact]
    public void The_home_dot_is_named_after_the_silencer()
    {
        var rig = Rig();
        rig.Place("Si1 33 W", "R2 79 B");
        rig.Press("33");
        // The home dot is the first in the list and takes the piece's id plus "dot" as its name.
        Assert.Equal("Si1dot", rig.LiveDots()[0].Name);
    }

    [Fact]
    public void A_giant_can_be_chosen_by_any_of_its_four_squares()
    {
        var rig = Rig();
        rig.Place("Si1 33 W", "Gi2 56 B");
        var giant = rig.Piece("Gi2");
        // The giant's block: it stands recorded on all four squares.
        foreach (var sq in new[] { "66", "67", "57" }) MatchRig.SquareAt(sq).PieceOnSquare = giant.Object;

        // Each of the four squares gets its own capture dot, though all stand for one piece; the
        // tap on 67 below must therefore reach the giant recorded on 56.
        Assert.Equal("33:home 56:capture 66:capture 67:capture 57:capture", PreviewOf(rig, "33"));
        rig.Tap("33");
        rig.Tap("67");
        rig.Frame();

        Assert.Equal(2, giant.cooldownCount);
    }

    [Fact]
    public void The_victim_misses_one_turn_of_its_owner_and_the_silencer_is_ready_on_its_next()
    {
        var rig = Rig();
        rig.Place("Si1 33 W", "R2 79 B", "R3 70 B");
        var silencer = rig.Piece("Si1");
        var victim = rig.Piece("R2");

        rig.Tap("33");
        rig.Tap("79");
        rig.Frame();
        // Both counts start at 2 and drop to 1 when Black's turn begins, so the victim is held for
        // that turn. Black's move with R3 brings them to 0, and the silencer can act again on
        // White's turn.
        Assert.Equal(2, victim.cooldownCount);
        Assert.Equal(2, silencer.cooldownCount);
        Assert.Equal("WhiteMoving", Movement.turn);
        Assert.Same(silencer.Object, MatchRig.SquareAt("33").PieceOnSquare);
        // The message carries the silencer's id with the victim's square. It is the "CantMove"
        // kind, so 79 names a target and not a place to go.
        Assert.Contains("UpdatePieceCantMove Si1 79 0 1", rig.Sent);

        RunUntilTurn(rig, "Black");
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(1, victim.cooldownCount);
        Assert.Equal(1, silencer.cooldownCount);
        Assert.NotNull(victim.CoolDownBadge);

        Relay(rig, "R3", "71");
        Assert.Equal(0, victim.cooldownCount);
        Assert.Equal(0, silencer.cooldownCount);
        Assert.Equal("White", Movement.turn);
        // R2 is a target again because its count has run out, and R3 is offered on 71, where it
        // now stands.
        Assert.Equal("33:home 79:capture 71:capture", PreviewOf(rig, "33"));
        Assert.Equal("33", silencer.targetSquare);
        Assert.Equal(Movement.findSquare("33").Position, silencer.Object.Position);
    }

    [Fact]
    public void On_the_victims_device_the_disable_holds_it_and_its_owner_reports_the_count_down()
    {
        var rig = Rig("Black");
        rig.Place("Si1 33 W", "R2 79 B", "R3 70 B");
        var victim = rig.Piece("R2");

        Receive(rig, "Si1 79 0 1", cantMove: true);
        rig.Frame();
        Assert.Equal(2, victim.cooldownCount);
        Assert.Equal(2, rig.Piece("Si1").cooldownCount);
        RunUntilTurn(rig, "Black");

        // The count of 1 is reported by the device that owns the rook. The silencer's count falls
        // as well, but it belongs to White, so this device stays silent about it.
        Assert.Contains("UpdatePieceCooldown R2 1 1", rig.Sent);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("UpdatePieceCooldown Si1", StringComparison.Ordinal));
        rig.Press("79");
        Assert.Empty(rig.LiveDots());
        rig.Release();
        Assert.Same(victim.Object, MatchRig.SquareAt("79").PieceOnSquare);
    }
    /// <summary>Black's copycat (host 26, clone 56) on its own device: White's silencer disables one
    /// half, and Black tries to lead the pair with either.</summary>
    [Theory]
    // the half silenced, the half Black drags and where to
    [InlineData("56", "26", "15")]
    [InlineData("56", "56", "45")]
    [InlineData("26", "56", "45")]
    public void A_disable_of_either_copycat_half_holds_the_pair_and_is_recorded_under_the_host(string silenced, string dragged, string to)
    {
        var rig = RealKindsRig.Real("Black");
        // Only the host is placed; its clone comes with it and stands on 56.
        rig.Place("Si1 00 W", "CC2 26 B", "R3 79 B");
        var host = rig.Piece("CC2");
        var clone = rig.Piece("CC2Clone");
        // The length of the disable is read from the silencer, so the expected counts follow the
        // template's value.
        var disable = rig.Piece("Si1").cooldown;

        RealKindsRig.Replay(rig, $"Si1 {silenced} 0 0", cantMove: true);
        Assert.Equal("Black", Movement.turn);
        // The disable's own turn change has counted it down once.
        Assert.Equal(disable - 1, host.cooldownCount);
        Assert.Equal(disable - 1, clone.cooldownCount);

        // Either half can lead the pair, so a drag of the half that was not hit must fail too:
        // both stay put, nothing is sent and Black keeps the turn.
        RealKindsRig.Drag(rig, dragged, to);
        RealKindsRig.Settle(rig);
        Assert.Equal("CC2:26 CC2Clone:56", RealKindsRig.Squares(rig, "CC2", "CC2Clone"));
        Assert.Empty(RealKindsRig.Updates(rig));
        Assert.Equal("Black", Movement.turn);

        // The rook passes Black's turn: the countdown is reported for the host, the one the server holds.
        RealKindsRig.Move(rig, "79", "78");
        // One count went with White's turn change and a second with the rook's move, hence two
        // less than the full length.
        Assert.Contains(rig.Sent, m => m.StartsWith($"UpdatePieceCooldown CC2 {disable - 2} ", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Sent, m => m.StartsWith("UpdatePieceCooldown CC2Clone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restored_copycat_whose_host_is_disabled_stays_held_by_its_clone()
    {
        // The stored turn is Black's, so the drag below fails because of the cooldown and not
        // because it is White's turn.
        Movement.turn = "Black";
        var rig = new MatchRig("Black", reconnect: true, before: p =>
        {
            Tenrank.Scenes.PieceTemplates.AssignTo(p);
            Movement.turn = "Black";
        });
        rig.Place("CC2 26 B 2 0", "R3 79 B", "Ki 00 W");

        // The cooldown of 2 was stored for the host alone. Dragging the clone shows whether the
        // restore carries the hold over to it.
        RealKindsRig.Drag(rig, "56", "45");
        RealKindsRig.Settle(rig);
        Assert.Equal("CC2:26 CC2Clone:56", RealKindsRig.Squares(rig, "CC2", "CC2Clone"));
        Assert.Empty(RealKindsRig.Updates(rig));
    }
}
