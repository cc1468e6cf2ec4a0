/*
 * Pins down when the stage calls a behaviour's Awake, Start, Tick and OnRemoved, and when objects
 * appear and vanish. The tests attach Probe behaviours that write tagged lines into a shared list,
 * step the stage with Frame and compare the list with the expected order. Clearing the list
 * between steps narrows a comparison to what happened since. Spawner runs an action in the middle
 * of a frame, to create or remove objects while ticks are under way.
 */
using System.Numerics;

namespace Tenrank.Engine.Tests;

public sealed class LifecycleTests
{
    private const float Dt = 1f / 30f;

    [Fact]
    public void Awake_runs_at_creation_and_start_before_the_first_tick_not_at_once()
    {
        var stage = new Stage();
        var journal = new List<string>();
        var o = stage.Create("a");
        o.Add(new Probe { Journal = journal, Tag = "a" });

        Assert.Equal(["a:awake"], journal);
        stage.Frame(Dt);
        Assert.Equal(["a:awake", "a:start", "a:tick"], journal);
        stage.Frame(Dt);
        // The whole list is compared, so a second start in the second frame would fail here.
        Assert.Equal(["a:awake", "a:start", "a:tick", "a:tick"], journal);
    }

    [Fact]
    public void A_template_awakes_its_behaviours_after_the_whole_object_is_built()
    {
        var stage = new Stage();
        var journal = new List<string>();
        // While the builder runs, Awake is held back; it follows once the builder returns, in the
        // order of adding. A behaviour can thus count on its siblings in Awake, unlike one added
        // to an object that already stands.
        var t = new Template("piece", o =>
        {
            o.Add(new Probe { Journal = journal, Tag = "first" });
            journal.Add("built-first");
            o.Add(new Probe { Journal = journal, Tag = "second" });
            journal.Add("built-second");
        });

        var made = stage.Instantiate(t, new Vector3(5, 6, 0));

        Assert.Equal(["built-first", "built-second", "first:awake", "second:awake"], journal);
        Assert.Equal(new Vector3(5, 6, 0), made.Position);
        Assert.Equal("piece", made.Name);
    }

    [Fact]
    public void Ticks_run_in_creation_order_and_objects_made_during_a_tick_start_next_frame()
    {
        var stage = new Stage();
        var journal = new List<string>();
        var b = stage.Create("b");
        b.Add(new Probe { Journal = journal, Tag = "b" });
        var a = stage.Create("a");
        a.Add(new Probe { Journal = journal, Tag = "a" });
        var spawner = stage.Create("spawner");
        spawner.Add(new Spawner(() => stage.Create("late").Add(new Probe { Journal = journal, Tag = "late" })));
        // Drops the awake lines written while the objects were set up.
        journal.Clear();

        stage.Frame(Dt);
        // Both starts come before the first tick. Creating "b" before "a" tells creation order
        // from name order. "late" awakes at once in the middle of the ticks, but waits a frame for
        // its start.
        Assert.Equal(["b:start", "a:start", "b:tick", "a:tick", "late:awake"], journal);

        journal.Clear();
        stage.Frame(Dt);
        Assert.Equal(["late:start", "b:tick", "a:tick", "late:tick"], journal);
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame_with_children_and_reads_as_gone_after()
    {
        var stage = new Stage();
        var journal = new List<string>();
        var parent = stage.Create("parent");
        var child = stage.Create("child", parent);
        child.Add(new Probe { Journal = journal, Tag = "child" });
        var remover = stage.Create("remover");
        var sawDuringFrame = new List<bool>();
        remover.Add(new Spawner(() =>
        {
            stage.Remove(parent);
            sawDuringFrame.Add(parent.Exists());
            sawDuringFrame.Add(stage.Find("child") is not null);
        }));
        stage.Frame(Dt);

        Assert.Equal([true, true], sawDuringFrame); // still there for the rest of the frame
        Assert.True(parent.IsGone);
        Assert.True(child.IsGone);
        Assert.False(((SceneObject?)child).Exists());
        Assert.Null(stage.Find("parent"));
        Assert.Null(stage.Find("child"));
        Assert.Contains("child:removed", journal);

        // An empty list after another frame shows that a removed behaviour gets no further tick
        // and no second removal call.
        journal.Clear();
        stage.Frame(Dt);
        Assert.Empty(journal);
    }

    [Fact]
    public void Delayed_removal_waits_for_its_time()
    {
        var stage = new Stage();
        var o = stage.Create("o");
        stage.Remove(o, 0.5f);
        // 14 frames make about 0.467 s, still short of 0.5 s. The 15th lands on the limit, where
        // float rounding could decide either way, so a 16th follows before the check.
        for (var i = 0; i < 14; i++) stage.Frame(Dt);
        Assert.True(o.Exists());
        stage.Frame(Dt);
        stage.Frame(Dt);
        Assert.True(o.IsGone);
    }

    [Fact]
    public void Null_and_removed_references_read_as_none()
    {
        SceneObject? none = null;
        Behaviour? unattached = new Probe();
        Assert.False(none.Exists());
        // IsGone() works on a null reference because it is an extension method; the IsGone
        // property used in other tests would throw.
        Assert.True(none.IsGone());
        Assert.False(unattached.Exists());
    }

    [Fact]
    public void Inactive_objects_neither_start_nor_tick_until_activated()
    {
        var stage = new Stage();
        var journal = new List<string>();
        var parent = stage.Create("parent");
        // The parent alone is switched off. The child's own ActiveSelf stays untouched, so the
        // test shows that inactivity reaches down the tree.
        parent.ActiveSelf = false;
        stage.Create("child", parent).Add(new Probe { Journal = journal, Tag = "c" });
        journal.Clear();

        stage.Frame(Dt);
        Assert.Empty(journal);
        Assert.Null(stage.Find("child"));
        Assert.NotNull(stage.FindIncludingInactive("child"));

        parent.ActiveSelf = true;
        stage.Frame(Dt);
        Assert.Equal(["c:start", "c:tick"], journal);
    }

    private sealed class Spawner(Action once) : Behaviour
    {
        private bool _done;

        protected override void Tick()
        {
            // Tick comes round every frame, so the flag limits the action to the first one. It is
            // set before the call, so an action that throws is not run again.
            if (_done) return;
            _done = true;
            once();
        }
    }
}
