/*
 * Checks Animator playback on a stage that is stepped by hand, so that time passes only through
 * Frame(Dt). Make builds a stage with one animated object and Clip builds clips whose pose reveals
 * their time; the tests then look at the events, state, sprite and pose that result.
 */
using Tenrank.Engine.Animation;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

public sealed class AnimatorTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// The pose's rotation equals the clip time, so a test can read from Pose.Rotation which moment
    /// was applied.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, params ClipEvent[] events) =>
        new(name, length, loop, t => Pose.Identity with { Rotation = t }, events);

    private static (Stage, Animator) Make(AnimationSet set)
    {
        var s = new Stage();
        var o = s.Create("animation");
        o.Add<Picture>();
        var a = o.Add<Animator>();
        a.Set = set;
        return (s, a);
    }

    [Fact]
    public void Events_fire_once_when_playback_passes_their_time()
    {
        var set = new AnimationSet("pawn").Add("upattack", Clip("lunge", 1f, loop: false,
            new ClipEvent(0f, "start"), new ClipEvent(0.35f, "hit"), new ClipEvent(1f, "end")));
        var (s, a) = Make(set);
        // Each event is stored with the stage's frame count, which shows when it fired as well as
        // in which order.
        var fired = new List<(string, long)>();
        a.EventFired += e => fired.Add((e, s.FrameCount));
        var finished = new List<string>();
        a.StateFinished += finished.Add;
        a.Play("upattack");
        // 15 frames make 1.5 s, past the clip's 1 s, so an event or a finish that repeated after
        // the end would show up in the lists.
        for (var i = 0; i < 15; i++) s.Frame(Dt);

        Assert.Equal(["start", "hit", "end"], fired.Select(f => f.Item1));
        Assert.Equal(4, fired[1].Item2); // 0.35 s falls in the fourth frame of 0.1 s
        Assert.Equal(["upattack"], finished);
        Assert.Equal(1f, a.StateTime, 0.001f); // a one-shot clip holds its last pose
        Assert.Equal(1f, a.Object.Pose.Rotation, 0.001f);
    }

    [Fact]
    public void A_looping_clip_wraps_and_fires_its_events_every_cycle()
    {
        var set = new AnimationSet("pawn").Add("idle", Clip("breathe", 0.5f, loop: true, new ClipEvent(0.25f, "inhale")));
        var (s, a) = Make(set);
        var count = 0;
        a.EventFired += _ => count++;
        a.Play("idle");
        // The event falls at 0.25, 0.75, 1.25 and 1.75 s. The last is well before 2 s, so rounding
        // in the summed steps cannot change the count.
        for (var i = 0; i < 20; i++) s.Frame(Dt); // 2 s: four cycles
        Assert.Equal(4, count);
        Assert.InRange(a.StateTime, 0f, 0.5f);
    }

    [Fact]
    public void Replacing_the_set_changes_the_look_and_keeps_the_state()
    {
        var skin1 = new Sprite("pawn1", 10, 10, _ => { });
        var skin2 = new Sprite("pawn2", 10, 10, _ => { });
        var (s, a) = Make(new AnimationSet("skin1", skin1).Add("idle", Clip("a", 1f, true)));
        // Starts half way through the clip. No frame runs in this test, so the sprite must change
        // on assignment and the time must stay at 0.5.
        a.Play("idle", 0.5f);
        Assert.Same(skin1, a.Object.Get<Picture>()!.Sprite);
        a.Set = new AnimationSet("skin2", skin2).Add("idle", Clip("b", 1f, true));
        Assert.Same(skin2, a.Object.Get<Picture>()!.Sprite);
        Assert.Equal("idle", a.CurrentState);
        Assert.Equal(0.5f, a.StateTime, 0.001f);
    }

    [Fact]
    public void Unknown_states_are_ignored_and_integers_default_to_zero()
    {
        var (_, a) = Make(new AnimationSet("s").Add("idle", Clip("a", 1f, true)));
        a.Play("idle");
        // No exception is expected here, and the state played before must remain current.
        a.Play("nosuchstate");
        Assert.Equal("idle", a.CurrentState);
        Assert.Equal(0, a.GetInteger("direction"));
        a.SetInteger("direction", 3);
        Assert.Equal(3, a.GetInteger("direction"));
    }

    [Fact]
    public void Clips_are_listed_with_their_lengths()
    {
        var walk = Clip("walk", 0.8f, true);
        // One clip serves two states, yet Clips must list it once, in the order of first use:
        // three states give two entries.
        var set = new AnimationSet("s").Add("up", walk).Add("down", walk).Add("death1", Clip("death", 1.25f, false));
        Assert.Equal([("walk", 0.8f), ("death", 1.25f)], set.Clips.Select(c => (c.Name, c.Length)));
    }
}
