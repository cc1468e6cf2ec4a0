/*
 * Checks the calls that a behaviour schedules by name through Invoke and that the stage runs as
 * its time advances. Each test takes a fresh stage and owner from Setup, schedules calls, then
 * steps Frame by Dt and looks at what the callbacks recorded. No test waits on a real clock, so
 * the number of frames decides which calls have come due.
 */
namespace Tenrank.Engine.Tests;

public sealed class DelayedCallTests
{
    private const float Dt = 0.1f;

    private static (Stage stage, Probe owner) Setup()
    {
        var stage = new Stage();
        var owner = stage.Create("owner").Add(new Probe());
        return (stage, owner);
    }

    [Fact]
    public void A_named_call_runs_once_when_its_time_has_passed()
    {
        var (stage, owner) = Setup();
        var runs = new List<double>();
        owner.Invoke("ChangeTurn", 1f, () => runs.Add(stage.Time));

        Assert.True(owner.IsInvoking("ChangeTurn"));
        Assert.Equal(["ChangeTurn"], stage.PendingCalls());
        // Nine frames reach 0.9, short of the 1 second delay. The range below admits the tenth or
        // eleventh frame, since sums of 0.1f may fall just under 1.
        for (var i = 0; i < 9; i++) stage.Frame(Dt);
        Assert.Empty(runs);
        for (var i = 0; i < 5; i++) stage.Frame(Dt);
        Assert.Single(runs);
        Assert.InRange(runs[0], 0.999, 1.101);
        Assert.False(owner.IsInvoking("ChangeTurn"));
    }

    [Fact]
    public void Due_calls_run_in_time_order_then_scheduling_order()
    {
        var (stage, owner) = Setup();
        var order = new List<string>();
        owner.Invoke("late", 0.3f, () => order.Add("late"));
        owner.Invoke("early", 0.1f, () => order.Add("early"));
        // Due at the same time as "early" but scheduled after it, so it runs second; "late" goes
        // last although it was scheduled first.
        owner.Invoke("tie", 0.1f, () => order.Add("tie"));
        for (var i = 0; i < 5; i++) stage.Frame(Dt);
        Assert.Equal(["early", "tie", "late"], order);
    }

    [Fact]
    public void Cancel_by_name_drops_only_that_name()
    {
        var (stage, owner) = Setup();
        var ran = new List<string>();
        owner.Invoke("revertSpeed", 0.2f, () => ran.Add("revertSpeed"));
        owner.Invoke("AttackHandler", 0.2f, () => ran.Add("AttackHandler"));
        owner.CancelInvoke("revertSpeed");
        for (var i = 0; i < 4; i++) stage.Frame(Dt);
        Assert.Equal(["AttackHandler"], ran);
    }

    [Fact]
    public void Calls_are_dropped_when_their_object_is_removed()
    {
        var (stage, owner) = Setup();
        var ran = false;
        owner.Invoke("DCrec", 0.5f, () => ran = true);
        stage.Remove(owner.Object);
        stage.Frame(Dt);
        Assert.Empty(stage.PendingCalls());
        // Ten frames pass the 0.5 delay, so a call that had survived the removal would show.
        for (var i = 0; i < 10; i++) stage.Frame(Dt);
        Assert.False(ran);
    }

    [Fact]
    public void A_call_due_in_the_frame_its_object_goes_does_not_run_after_removal()
    {
        var (stage, owner) = Setup();
        var other = stage.Create("other").Add(new Probe());
        var ran = new List<string>();
        // The owner is removed from inside a running callback, 0.1 before its own call is due, so
        // a removal must also work while the stage is handling calls.
        other.Invoke("kill", 0.1f, () => { ran.Add("kill"); stage.Remove(owner.Object); });
        owner.Invoke("after", 0.2f, () => ran.Add("after"));
        for (var i = 0; i < 4; i++) stage.Frame(Dt);
        Assert.Equal(["kill"], ran);
    }
}
