/*
 * Follows a move from the first step to the end of the turn: the walk, the attack, the victim's
 * death and removal, the kill feed, the turn word and the reports to the server. Each test builds
 * its own MatchRig, places pieces and steps frames of 1/30 s, so times are checked to within a few
 * frames. A move starts either by taps or by setting targetSquare and shouldMove, as StartAttack
 * does before it runs to the frame where AttackHandler is scheduled.
 */
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Match;

namespace Tenrank.Tests.Match;

/// <summary>
/// Movement.turn and Player.Pieces are static, so these tests must not run beside other match
/// tests; xUnit runs the classes of one collection in turn.
/// </summary>
[Collection("match")]
public sealed class MoveAndAttackTests
{
    /// <summary>Moves a piece the way a relayed move does, then runs frames until the attack starts.</summary>
    private static double StartAttack(MatchRig rig, Movement mover, string to)
    {
        // The target is set before shouldMove, and both before a frame runs, so the piece does not
        // set off for an old target.
        mover.targetSquare = to;
        mover.shouldMove = true;
        rig.RunUntil(() => mover.IsInvoking("AttackHandler"));
        return rig.Stage.Time;
    }

    [Fact]
    public void The_turn_word_goes_white_moving_then_black_through_one_move()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W");
        // Starts with the current word, so seen[^1] is valid from the first frame, and only
        // changes are added. The 200 frames, about 6.7 seconds, cover the whole move.
        var seen = new List<string> { Movement.turn };
        rig.Tap("00");
        rig.Tap("04");
        for (var i = 0; i < 200; i++)
        {
            rig.Frame();
            if (seen[^1] != Movement.turn) seen.Add(Movement.turn);
        }
        Assert.Equal(new[] { "White", "WhiteMoving", "Black" }, seen);
        Assert.Contains("ChangeTurn Black", rig.Sent);
    }

    [Fact]
    public void A_move_onto_an_empty_square_never_attacks()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W");
        var rook = rig.Piece("R1");
        var states = new List<string>();
        rook.targetSquare = "06";
        rook.shouldMove = true;
        for (var i = 0; i < 200; i++)
        {
            rig.Frame();
            // Runs of the same state are kept as one entry, so the list shows the order of the
            // states and not how long they last.
            if (rook.animator!.CurrentState is { } s && (states.Count == 0 || states[^1] != s)) states.Add(s);
        }
        Assert.Equal(new[] { "up", "idle" }, states);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("attacking", StringComparison.Ordinal));
        Assert.Equal("Black", Movement.turn);
    }

    [Fact]
    public void The_hit_lands_half_a_second_after_the_attack_starts_and_the_victims_owner_reports_it()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 07 B");
        var mover = rig.Piece("R1");
        var victim = rig.Piece("R2");
        var started = StartAttack(rig, mover, "07");

        Assert.Equal("upattack", mover.animator!.CurrentState);
        Assert.Same(mover.Object, victim.attacker);
        Assert.Equal(mover.attackSpeed, mover.speed);
        // Stops one frame short of the hit: at 1/30 s, 14 frames pass with the victim unharmed and
        // the 15th reaches 0.5 s. The 1e-4 absorbs rounding in the summed times, which could
        // otherwise let the loop run the 15th frame too.
        while (rig.Stage.Time + MatchRig.Dt < started + 0.5 - 1e-4)
        {
            rig.Frame();
            Assert.False(victim.dying);
        }
        rig.Frame();
        Assert.True(victim.dying);
        Assert.Equal(0.5, rig.Stage.Time - started, 3);
        Assert.True(mover.shouldMove); // the hit comes before the mover arrives
        Assert.Contains("attacking R2", rig.Log);
        Assert.Equal("death2", victim.animator!.CurrentState);
        Assert.False(victim.picture!.AcceptsPointer);
        // The victim is the opponent's on this device: only its owner reports the death.
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("DeletePiece", StringComparison.Ordinal));
        Assert.Single(rig.Player.KillFeedContent!.Children);
    }

    [Fact]
    public void The_owner_of_a_piece_killed_on_its_device_reports_the_death()
    {
        // This device is bob's, and he owns R2, so the report is sent from here.
        var rig = new MatchRig("Black");
        rig.Place("R1 00 W", "R2 07 B");
        StartAttack(rig, rig.Piece("R1"), "07");
        // 20 frames are about 0.67 s, past the hit at 0.5 s.
        rig.Frames(20);
        Assert.Contains("DeletePiece R2", rig.Sent);
    }

    [Fact]
    public void Speed_returns_after_the_attack_duration()
    {
        // At attack speed 0 the mover stands still, so it cannot arrive before its speed returns.
        // The times 2.9 and 3.05 enclose the 3 seconds the attack lasts.
        var rig = new MatchRig(before: p => p.rook = MatchRig.Plain<Movement>("rook", up: 9, setup: m => m.attackSpeed = 0));
        rig.Place("R1 00 W", "R2 07 B");
        var mover = rig.Piece("R1");
        var started = StartAttack(rig, mover, "07");
        Assert.Equal(0, mover.speed);
        while (rig.Stage.Time < started + 2.9) rig.Frame();
        Assert.Equal(0, mover.speed);
        Assert.True(mover.shouldMove);
        while (rig.Stage.Time < started + 3.05) rig.Frame();
        Assert.Equal(mover.baseSpeed, mover.speed);
        Assert.Equal("up", mover.animator!.CurrentState);
        rig.RunUntil(() => Movement.turn == "Black");
        Assert.Same(mover.Object, MatchRig.SquareAt("07").PieceOnSquare);
    }

    [Theory]
    [InlineData(true, 1.25f)]
    [InlineData(false, 3f)]
    public void A_dead_piece_is_removed_after_its_death_clip_or_three_seconds(bool hasDeathClip, float expected)
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 07 B");
        var victim = rig.Piece("R2");
        if (!hasDeathClip)
        {
            // Only idle states are left, so no death clip is found and the 3 seconds apply.
            var set = new AnimationSet("no-death", MatchRig.Blank);
            foreach (var s in new[] { "idle", "idle_2" }) set.Add(s, new AnimationClip(s, 1, true, _ => Pose.Identity));
            victim.animator!.Set = set;
        }
        var t0 = rig.Stage.Time;
        victim.Die();
        Assert.Equal(expected, victim.deathTime);
        // The square is freed at once, while the piece itself stays in Player.Pieces until
        // deathTime has passed.
        Assert.Null(MatchRig.SquareAt("07").PieceOnSquare);
        while (rig.Stage.Time < t0 + expected - 0.05) rig.Frame();
        Assert.True(victim.Exists());
        Assert.Contains(victim, Player.Pieces);
        // The loop ends between 0.05 and about 0.017 s before the expected time; three frames add
        // 0.1 s and so pass it.
        rig.Frames(3);
        Assert.False(victim.Exists());
        Assert.DoesNotContain(victim, Player.Pieces);
    }

    [Fact]
    public void A_move_whose_target_holds_an_own_piece_kills_it_too()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 03 W");
        StartAttack(rig, rig.Piece("R1"), "03");
        rig.Frames(20);
        Assert.True(rig.Piece("R2").dying);
        Assert.Contains("DeletePiece R2", rig.Sent);
    }

    [Fact]
    public void The_kill_feed_entry_shows_attacker_victim_and_action()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 07 B");
        var attacker = rig.Piece("R1");
        var victim = rig.Piece("R2");
        // Separate sprites let Assert.Same show which image went to which place in the entry.
        var a = new Tenrank.Engine.Graphics.Sprite("a", 1, 1, _ => { });
        var v = new Tenrank.Engine.Graphics.Sprite("v", 1, 1, _ => { });
        var act = new Tenrank.Engine.Graphics.Sprite("act", 1, 1, _ => { });
        attacker.KillFeedImage = a;
        victim.KillFeedImage = v;
        attacker.killFeedAction = rig.Stage.Create("action");
        attacker.killFeedAction.Add(new Tenrank.Engine.UI.Picture { Sprite = act });

        attacker.KillFeed(attacker, victim);
        // A null victim adds no entry, as the single child checked below shows.
        attacker.KillFeed(attacker, null);
        Assert.Equal(new System.Numerics.Vector2(0, 1000), rig.Player.KillFeedScrollView!.Get<Tenrank.Engine.UI.ScrollView>()!.Velocity);
        rig.Frame();

        var entry = Assert.Single(rig.Player.KillFeedContent!.Children).Get<KillFeed>()!;
        Assert.Same(a, entry.killFeed1!.Sprite);
        Assert.Same(v, entry.killFeed2!.Sprite);
        Assert.Same(act, entry._killFeedAction!.Sprite);

    }

    [Fact]
    public void A_piece_that_cannot_move_acts_in_place_hits_at_once_and_cools_down()
    {
        var rig = new MatchRig(before: p => p.rook = MatchRig.Plain<Movement>("rook", up: 9, setup: m => m.cooldown = 2));
        rig.Place("R1 00 W", "R2 05 B");
        var actor = rig.Piece("R1");
        actor.canMove = false;
        actor.targetSquare = "05";
        actor.shouldMove = true;
        // One frame is enough: acting in place skips the walk and the half second before the hit.
        rig.Frame();

        Assert.True(rig.Piece("R2").dying);
        Assert.Equal(Movement.findSquare("00").Position, actor.Object.Position);
        Assert.Equal("00", actor.targetSquare);
        Assert.True(actor.IsInvoking("ChangeTurn"));
        // The default end of a move has already passed the turn once, counting the new cooldown down.
        Assert.Equal("Black", Movement.turn);
        // The template's cooldown of 2, less the one turn passed, leaves 1.
        Assert.Equal(1, actor.cooldownCount);
    }
}
