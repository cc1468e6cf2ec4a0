/*
 * Checks which object lies under a screen point, and which presses, clicks and selections follow
 * from pointer input. Box makes objects with a size and a Picture, and Screen converts world
 * points through the stage's camera, so the tests can reason in world units. Where only covering
 * matters they ask HitTest directly; otherwise Click or single pointer calls feed the input, and
 * stage frames carry it to the handlers.
 */
using System.Numerics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

public sealed class PointerTests
{
    private const float Dt = 1f / 30f;

    /// <summary>Screen point of a world point under the default camera.</summary>
    private static Vector2 Screen(Stage s, float x, float y) => s.Camera.WorldToScreen(new Vector3(x, y, 0));

    /// <summary>
    /// The position is the centre of the box: at x 0 with a width of 100 it spans -50 to 50.
    /// </summary>
    private static SceneObject Box(Stage s, string name, float x, float y, float w = 100, float h = 100, SceneObject? parent = null)
    {
        var o = s.Create(name, parent, new Vector3(x, y, 0));
        o.Size = new Vector2(w, h);
        o.Add<Picture>();
        return o;
    }

    /// <summary>
    /// Press and release go into separate frames, so the press is fully handled before the release
    /// arrives. One click advances the stage by two frames.
    /// </summary>
    private static void Click(Stage s, Vector2 at)
    {
        s.Input.PointerDown(at);
        s.Frame(Dt);
        s.Input.PointerUp(at);
        s.Frame(Dt);
    }

    [Fact]
    public void The_topmost_picture_that_accepts_the_pointer_is_hit()
    {
        var s = new Stage();
        var below = Box(s, "below", 0, 0);
        var above = Box(s, "above", 20, 0);
        // "below" spans x -50 to 50 and "above" -30 to 70. Point 10 lies in both and goes to the
        // one created later; point -40 lies in "below" alone.
        Assert.Same(above, s.Pointer.HitTest(Screen(s, 10, 0)));
        Assert.Same(below, s.Pointer.HitTest(Screen(s, -40, 0)));
        Assert.Null(s.Pointer.HitTest(Screen(s, 300, 300)));

        above.Get<Picture>()!.AcceptsPointer = false;
        Assert.Same(below, s.Pointer.HitTest(Screen(s, 10, 0)));

        above.Order = -1; // drawn first now: the lower one is on top
        above.Get<Picture>()!.AcceptsPointer = true;
        Assert.Same(below, s.Pointer.HitTest(Screen(s, 10, 0)));
    }

    [Fact]
    public void Objects_without_a_picture_or_inactive_are_never_hit()
    {
        var s = new Stage();
        // This object covers the point but has no picture; the next has a picture but is inactive.
        // Each lacks just one condition for a hit.
        var bare = s.Create("bare");
        bare.Size = new Vector2(500, 500);
        var hidden = Box(s, "hidden", 0, 0);
        hidden.ActiveSelf = false;
        Assert.Null(s.Pointer.HitTest(Screen(s, 0, 0)));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_locked_group_blocks_clicks_below_it(bool interactable, int expectedClicks)
    {
        var s = new Stage();
        var canvas = s.Create("Canvas");
        var group = canvas.Add<Group>();
        group.Interactable = interactable;
        var button = Box(s, "LoginButton", 0, 0, parent: canvas).Add<Button>();
        var clicks = 0;
        button.AddListener(() => clicks++);
        var behind = Box(s, "behind", 0, 0, 400, 400);
        // Created last, it would otherwise lie on top of the button; the lower order puts it
        // beneath.
        behind.Order = -1;
        var behindClicks = 0;
        behind.Add<Button>().AddListener(() => behindClicks++);

        Click(s, Screen(s, 0, 0));
        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(0, behindClicks); // a locked screen still covers what lies beneath
        // A click made from code obeys the lock too. Unlocked, it adds a second click to the
        // pointer's one; locked, the count stays at 0.
        button.Click();
        Assert.Equal(expectedClicks * 2, clicks);
    }

    [Fact]
    public void A_press_selects_the_control_and_a_click_needs_the_release_on_it()
    {
        var s = new Stage();
        var a = Box(s, "a", -150, 0);
        var clicks = 0;
        a.Add<Button>().AddListener(() => clicks++);

        s.Input.PointerDown(Screen(s, -150, 0));
        s.Frame(Dt);
        Assert.Same(a, s.Selected);
        Assert.Same(a, s.Pointer.Pressed);
        // The box spans x -200 to -100, so a release at 150 is well outside it.
        s.Input.PointerUp(Screen(s, 150, 0)); // released elsewhere
        s.Frame(Dt);
        Assert.Equal(0, clicks);

        Click(s, Screen(s, -150, 0));
        Assert.Equal(1, clicks);

        Click(s, Screen(s, 300, -500)); // empty space clears the selection
        Assert.Null(s.Selected);
    }

    [Fact]
    public void Handlers_bubble_to_the_first_parent_that_has_them()
    {
        var s = new Stage();
        var piece = s.Create("piece");
        var handler = piece.Add<Recorder>();
        // The picture is what gets hit, yet it has no handlers; the parent has them but no picture
        // of its own. The events must climb from one to the other.
        Box(s, "picture", 0, 0, parent: piece);
        Click(s, Screen(s, 0, 0));
        Assert.Equal(["down", "up", "click"], handler.Events);
    }

    [Fact]
    public void Content_clipped_by_a_viewport_is_not_hit_outside_it()
    {
        var s = new Stage();
        var viewport = Box(s, "viewport", 0, 0, 200, 200);
        viewport.ClipChildren = true;
        var entry = Box(s, "entry", 0, 100, 100, 100, parent: viewport); // spans y 50..150, the view ends at 100
        Assert.Same(entry, s.Pointer.HitTest(Screen(s, 0, 75)));
        Assert.Same(viewport, s.Pointer.HitTest(Screen(s, 0, -50)));
        // The point is inside the entry's own rectangle but above the viewport's edge at 100. With
        // clipping off, the last check hits the entry there, so a child is not otherwise bound to
        // its parent's area.
        Assert.Null(s.Pointer.HitTest(Screen(s, 0, 125)));
        viewport.ClipChildren = false;
        Assert.Same(entry, s.Pointer.HitTest(Screen(s, 0, 125)));
    }

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = new();
        public void OnPointerDown() => Events.Add("down");
        public void OnPointerUp() => Events.Add("up");
        public void OnPointerClick() => Events.Add("click");
    }
}
