/*
 * Drives a Toggle through a Stage with pointer input and checks its state, its tint, its
 * "Checkmark" child and its change event. Make builds the toggle and Click presses and releases
 * over it, running a frame after each so that the stage handles them one at a time.
 */
using System.Numerics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

public sealed class ToggleTests
{
    private const float Dt = 1f / 30f;

    private static Toggle Make(Stage s)
    {
        var o = s.Create("toggleGo");
        o.Size = new Vector2(60, 60);
        o.Add<Picture>();
        var t = o.Add<Toggle>();
        // The tests find this child by its name.
        s.Create("Checkmark", o);
        return t;
    }

    private static void Click(Stage s)
    {
        // The click aims at the world origin, so the toggle has to lie there.
        var at = s.Camera.WorldToScreen(Vector3.Zero);
        s.Input.PointerDown(at);
        s.Frame(Dt);
        s.Input.PointerUp(at);
        s.Frame(Dt);
    }

    [Fact]
    public void A_click_flips_the_state_shows_the_checkmark_and_reports_the_change()
    {
        var s = new Stage();
        var t = Make(s);
        var changes = new List<bool>();
        t.OnValueChanged += changes.Add;
        // A frame runs before the mark is checked, so the off state has been applied.
        s.Frame(Dt);
        var mark = t.Object.FindChild("Checkmark")!;
        Assert.False(mark.ActiveSelf);

        Click(s);
        Assert.True(t.IsOn);
        Assert.True(mark.ActiveSelf);
        Click(s);
        Assert.False(t.IsOn);
        Assert.False(mark.ActiveSelf);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void Restoring_a_state_without_notice_raises_nothing()
    {
        var s = new Stage();
        var t = Make(s);
        var changes = 0;
        t.OnValueChanged += _ => changes++;
        t.SetIsOnWithoutNotify(true);
        // Setting the value it already holds must be silent too.
        t.IsOn = true;
        Assert.Equal(0, changes);
        Assert.True(t.Object.FindChild("Checkmark")!.ActiveSelf);
    }

    [Fact]
    public void A_disabled_toggle_ignores_clicks()
    {
        var s = new Stage();
        var t = Make(s);
        t.Interactable = false;
        // The click also runs the frames after which the disabled tint is expected.
        Click(s);
        Assert.False(t.IsOn);
        Assert.Equal(t.DisabledTint, t.CurrentTint);
    }
}
