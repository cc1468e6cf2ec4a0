/*
 * Checks how a scroll view moves its content by drag, wheel, velocity and normalised position, and
 * where that movement ends. Make builds the viewport and its content and runs one frame. Top reads
 * the content's upper edge, which starts at 200 and rises as the view moves down the list. Drag
 * plays a gesture over several frames, because the view follows the pointer from frame to frame.
 * Two further tests check that ExtendBottom and VerticalLayout resize the content without moving
 * its upper edge.
 */
using System.Numerics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

public sealed class ScrollViewTests
{
    private const float Dt = 1f / 30f;

    /// <summary>A 400 × 400 viewport at the origin over a 400 × 1000 list whose top starts at the viewport's top.</summary>
    private static ScrollView Make(Stage s, ScrollMovement movement = ScrollMovement.Elastic, float contentHeight = 1000)
    {
        var view = s.Create("ScrollView");
        view.Size = new Vector2(400, 400);
        view.Add<Picture>();
        // Positions are centres, so a height of 1000 puts the centre at -300 and the edges at 200
        // and -800. The view finds this child by itself, as Content is not assigned here.
        var content = s.Create("Content", view, new Vector3(0, 200 - contentHeight / 2, 0));
        content.Size = new Vector2(400, contentHeight);
        var sv = view.Add<ScrollView>();
        sv.MovementType = movement;
        s.Frame(Dt);
        return sv;
    }

    private static float Top(ScrollView sv) => sv.Content!.Position.Y + sv.Content.Size.Y / 2;

    /// <summary>
    /// Y is in screen pixels and grows downward, so a smaller toY drags up. From 500 to 400 in 5
    /// steps the pointer stops at 480, 460, 440, 420 and 400, one frame each. Fewer steps over the
    /// same distance make a faster drag.
    /// </summary>
    private static void Drag(Stage s, float fromY, float toY, int steps)
    {
        var x = 225f;
        s.Input.PointerDown(new Vector2(x, fromY));
        s.Frame(Dt);
        for (var i = 1; i <= steps; i++)
        {
            s.Input.PointerPosition = new Vector2(x, fromY + (toY - fromY) * i / steps);
            s.Frame(Dt);
        }
        s.Input.PointerUp(new Vector2(x, toY));
        s.Frame(Dt);
    }

    [Fact]
    public void Dragging_up_moves_the_content_up_with_the_pointer_and_reports_it()
    {
        var s = new Stage();
        var sv = Make(s);
        // Without inertia the content stops at the release, so its position can be compared with
        // the dragged distance.
        sv.Inertia = false;
        var events = new List<Vector2>();
        sv.OnValueChanged += events.Add;
        Drag(s, 500, 400, 5); // 100 px up

        Assert.Equal(200 + 100 / s.Camera.PixelsPerUnit, Top(sv), 0.5f);
        Assert.NotEmpty(events);
        // The reported value is 1 at the top and falls as the list scrolls down.
        Assert.True(events[^1].Y < 1f);
    }

    [Fact]
    public void A_fling_keeps_gliding_and_slows_to_a_stop()
    {
        var s = new Stage();
        var sv = Make(s);
        // 180 pixels in 3 steps is 60 a frame, and that speed must outlast the release. A positive
        // velocity moves the content up.
        Drag(s, 510, 330, 3);
        var afterDrag = Top(sv);
        Assert.True(sv.Velocity.Y > 0);
        var speeds = new List<float>();
        for (var i = 0; i < 10; i++) { s.Frame(Dt); speeds.Add(sv.Velocity.Y); }
        Assert.True(Top(sv) > afterDrag);
        Assert.True(speeds[^1] < speeds[0]);
        for (var i = 0; i < 300; i++) s.Frame(Dt);
        // The check has no tolerance, so a speed that merely becomes small would fail. The 300
        // extra frames give the view ten seconds to come to rest.
        Assert.Equal(0f, sv.Velocity.Y);
    }

    [Fact]
    public void A_set_velocity_scrolls_a_list_to_its_end_and_no_further()
    {
        var s = new Stage();
        var sv = Make(s);
        // At 3000 units a second the list would travel far beyond its 600 hidden units within
        // these 300 frames, so the bound must be what stops it.
        sv.Velocity = new Vector2(0, 3000);
        for (var i = 0; i < 300; i++) s.Frame(Dt);
        // Half the height of 1000 is taken off the centre to get the lower edge.
        var bottom = sv.Content!.Position.Y - 500;
        Assert.Equal(-200f, bottom, 1f); // bottom edge rests on the viewport's bottom
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 0.01f);
    }

    [Theory]
    [InlineData(ScrollMovement.Clamped, 300f)]
    [InlineData(ScrollMovement.Elastic, 300f)]
    public void Pulled_past_the_top_the_content_ends_at_its_bound(ScrollMovement movement, float pullPixels)
    {
        var s = new Stage();
        var sv = Make(s, movement);
        var maxDuring = float.MinValue;
        s.Input.PointerDown(new Vector2(225, 300));
        s.Frame(Dt);
        for (var i = 1; i <= 5; i++)
        {
            // The pointer moves down the screen from a list already at its top, so whatever
            // movement follows is overshoot.
            s.Input.PointerPosition = new Vector2(225, 300 + pullPixels * i / 5);
            s.Frame(Dt);
            maxDuring = Math.Max(maxDuring, 200 - Top(sv)); // how far below the top it was pulled
        }
        s.Input.PointerUp(new Vector2(225, 300 + pullPixels));
        s.Frame(Dt);
        // Two seconds without input let the elastic content spring back before its resting place
        // is checked.
        for (var i = 0; i < 60; i++) s.Frame(Dt);

        Assert.Equal(200f, Top(sv), 0.5f);
        if (movement == ScrollMovement.Clamped) Assert.Equal(0f, maxDuring, 0.01f);
        else
        {
            Assert.True(maxDuring > 1f);
            Assert.True(maxDuring < pullPixels / s.Camera.PixelsPerUnit); // the rubber band gives less than the pull
        }
    }

    [Fact]
    public void A_short_list_stays_at_the_top()
    {
        var s = new Stage();
        // A height of 150 in a view of 400 leaves nothing hidden, so the drag has no distance to
        // scroll and the top must stay at 200.
        var sv = Make(s, ScrollMovement.Clamped, contentHeight: 150);
        Drag(s, 400, 200, 4);
        for (var i = 0; i < 30; i++) s.Frame(Dt);
        Assert.Equal(200f, Top(sv), 0.5f);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_step_within_bounds()
    {
        var s = new Stage();
        var sv = Make(s);
        sv.WheelSensitivity = 50;
        s.Input.PointerPosition = new Vector2(225, 400);
        s.Input.Wheel = -2; // toward the user: further down the list
        s.Frame(Dt);
        // Two notches of 50 units move the top from 200 to 300. Ten notches the other way would
        // take it 500 units back, but it stops at 200.
        Assert.Equal(300f, Top(sv), 0.01f);
        s.Input.Wheel = 10;
        s.Frame(Dt);
        Assert.Equal(200f, Top(sv), 0.01f);
    }

    [Fact]
    public void A_drag_that_starts_on_an_entry_scrolls_instead_of_clicking_it()
    {
        var s = new Stage();
        var sv = Make(s);
        // The position is in world units although the object has a parent: the entry spans y 105
        // to 195, in the upper half of the viewport.
        var entry = s.Create("entry", sv.Content, new Vector3(0, 150, 0));
        entry.Size = new Vector2(380, 90);
        entry.Add<Picture>();
        var clicks = 0;
        entry.Add<Button>().AddListener(() => clicks++);
        var before = Top(sv);
        Drag(s, 300, 200, 4);
        Assert.Equal(0, clicks);
        Assert.True(Top(sv) > before);
    }

    [Fact]
    public void Normalised_position_runs_from_the_top_at_one_to_the_end_at_zero()
    {
        var s = new Stage();
        var sv = Make(s);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 0.001f);
        // The setter moves the content at once; no frame runs before the check. Here 600 × 0.5 =
        // 300 units go above the view, which lifts the top from 200 to 500.
        sv.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(500f, Top(sv), 0.01f); // 600 hidden units, half of them above
        sv.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, Top(sv), 0.01f);
    }

    [Fact]
    public void Extending_the_bottom_keeps_the_top_edge_and_the_entries_in_place()
    {
        var s = new Stage();
        var sv = Make(s);
        var content = sv.Content!;
        var entry = s.Create("entry", content, new Vector3(0, 150, 0));
        // With the top fixed, 100 more units of height shift the content's centre from -300 to
        // -350. The entries must not follow that shift, or they would slide down by 50.
        ScrollView.ExtendBottom(content, 100);
        Assert.Equal(1100f, content.Size.Y, 0.01f);
        Assert.Equal(200f, Top(sv), 0.01f);
        Assert.Equal(150f, entry.Position.Y, 0.01f);
    }

    [Fact]
    public void The_vertical_layout_stacks_entries_from_the_top_and_fits_the_content()
    {
        var s = new Stage();
        var sv = Make(s, contentHeight: 10);
        var content = sv.Content!;
        var layout = content.Add<VerticalLayout>();
        layout.Spacing = 10;
        layout.PaddingTop = 5;
        layout.PaddingBottom = 5;
        var heights = new[] { 100f, 50f, 80f };
        var entries = heights.Select((h, i) =>
        {
            var e = s.Create($"e{i}", content);
            e.Size = new Vector2(300, h);
            return e;
        }).ToList();
        var hidden = s.Create("hidden", content);
        hidden.Size = new Vector2(300, 500);
        // An inactive entry must take up neither height nor spacing; counting it would add at
        // least 500 to the content.
        hidden.ActiveSelf = false;
        layout.Arrange();

        Assert.Equal(5 + 100 + 10 + 50 + 10 + 80 + 5, content.Size.Y, 0.01f);
        Assert.Equal(200f, Top(sv), 0.01f);
        // The first entry's top is 195, so its centre is 145. The next begins 110 lower at 85,
        // centre 60, and the third at 25, centre -15.
        Assert.Equal(200 - 5 - 50, entries[0].Position.Y, 0.01f);
        Assert.Equal(200 - 5 - 100 - 10 - 25, entries[1].Position.Y, 0.01f);
        Assert.Equal(200 - 5 - 100 - 10 - 50 - 10 - 40, entries[2].Position.Y, 0.01f);
    }
}
