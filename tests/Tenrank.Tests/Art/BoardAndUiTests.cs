/*
 * Draws board and interface sprites into a RecordingCanvas and judges them by the recorded calls,
 * colours, extents and signatures, so no pixels are compared. For the bounds theory, Sprites lists
 * the case names, Named turns a name into a sprite and InsideBox checks how far its drawing
 * reaches. Other tests compare signatures to show that two pictures differ, or object identity to
 * show that equal requests return one shared sprite. The colour tests read channels straight from
 * the recording, on a scale of 0 to 255.
 */
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Art;

public sealed class BoardAndUiTests
{
    /// <summary>
    /// A sprite that draws nothing fails first, because it would leave no real extent to measure.
    /// The drawing may then pass each edge by half a unit: a sprite 120 wide may reach from -0.5 to
    /// 120.5.
    /// </summary>
    private static void InsideBox(Sprite s)
    {
        var rec = RecordingCanvas.Record(s);
        Assert.NotEmpty(rec.Calls);
        const float slack = 0.5f;
        Assert.True(rec.MinX >= -slack && rec.MinY >= -slack && rec.MaxX <= s.Width + slack && rec.MaxY <= s.Height + slack,
            $"{s.Key} spills out of its {s.Width} × {s.Height} box: ({rec.MinX}, {rec.MinY}) – ({rec.MaxX}, {rec.MaxY})");
    }

    [Fact]
    public void The_move_dot_is_drawn_in_greys_only_so_the_tint_alone_gives_its_colour()
    {
        // Tinted (0,255,0) or (255,0,0) a grey stays a pure green or red.
        foreach (var c in RecordingCanvas.Record(BoardArt.Dot()).Colors)
            Assert.True(c.R == c.G && c.G == c.B, $"dot colour {c} is not a grey");
        // White multiplied by a tint gives the tint at full strength, while a mid grey of 128
        // would give only about half of it, so some part has to be exactly white.
        Assert.Contains(RecordingCanvas.Record(BoardArt.Dot()).Colors, c => c == Rgba.White);
        // A dark rim: a white dot alone is lost on a light square.
        Assert.Contains(RecordingCanvas.Record(BoardArt.Dot()).Colors, c => c.R < 90 && c.A >= 120);
    }

    [Fact]
    public void Squares_come_in_a_light_and_a_dark_warm_tone()
    {
        // Takes the first colour of the first recorded call as the tone, so a square must lay down
        // its base fill before any decoration. A base of (200, 170, 120) gives a lightness of
        // about 163 and counts as warm, since 200 is more than 120 + 30.
        static (float Light, bool Warm) Tone(Sprite s)
        {
            var fill = RecordingCanvas.Record(s).Calls.First();
            var c = fill.Colors[0];
            return ((c.R + c.G + c.B) / 3f, c.R > c.B + 30);
        }
        var light = Tone(BoardArt.Square(true));
        var dark = Tone(BoardArt.Square(false));
        Assert.True(light.Light > dark.Light + 40);
        Assert.True(light.Warm && dark.Warm);
    }

    [Fact]
    public void The_enemy_marker_is_red_and_the_drop_marker_bright()
    {
        // One clearly red colour is enough here; outlines and shading of the chevron may use
        // others.
        var chevron = RecordingCanvas.Record(BoardArt.EnemyChevron()).Colors.ToList();
        Assert.Contains(chevron, c => c.R > 200 && c.G < 80 && c.B < 80);
        // Stroked operations are not among the four filled ones checked below, so an outline of
        // any size passes. A filled shape passes only while its third and fourth recorded numbers
        // are both under 30, which leaves room for small pieces.
        var marker = RecordingCanvas.Record(BoardArt.DropMarker());
        // An outline: nothing fills its middle.
        Assert.All(marker.Calls.Where(c => c.Op is "rect" or "rrect" or "circle" or "polygon"),
            c => Assert.True(c.Numbers[2] < 30 && c.Numbers[3] < 30, $"{c.Shape} fills the marker"));
        // Blue is left free, so anything from yellow to white counts as bright, and every recorded
        // colour has to meet the limits.
        Assert.All(marker.Colors, c => Assert.True(c.R > 230 && c.G > 220));
    }

    /// <summary>
    /// The cases are names, so a failure shows which picture it was. Each name needs an arm in
    /// Named, or its case ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string> Sprites() => new()
    {
        "square-light", "square-dark", "backdrop", "dot", "dropmarker", "chevron", "badge", "badge3", "shine",
        "button", "panel", "field", "togglebox", "togglecheck", "banner", "pill",
        "button-small", "button-wide", "panel-short", "panel-tall", "field-small",
    };

    /// <summary>
    /// The entries with a size suffix run the same drawing code in other boxes, since a layout that
    /// fits the default size can still spill out of a button of 120 × 44 or a panel of 120 × 600.
    /// </summary>
    private static Sprite Named(string name) => name switch
    {
        "square-light" => BoardArt.Square(true),
        "square-dark" => BoardArt.Square(false),
        "backdrop" => BoardArt.Backdrop(),
        "dot" => BoardArt.Dot(),
        "dropmarker" => BoardArt.DropMarker(),
        "chevron" => BoardArt.EnemyChevron(),
        "badge" => BoardArt.CooldownBadge(),
        "badge3" => BoardArt.CooldownBadge(3),
        "shine" => BoardArt.Shine(),
        "button" => UiKit.Button(UiKit.Primary),
        "panel" => UiKit.Panel(),
        "field" => UiKit.Field(),
        "togglebox" => UiKit.ToggleBox(),
        "togglecheck" => UiKit.ToggleCheck(),
        "banner" => UiKit.Banner(),
        "pill" => UiKit.Pill(12, UiKit.Danger),
        "button-small" => UiKit.Button(UiKit.Gold, 120, 44),
        "button-wide" => UiKit.Button(UiKit.Gold, 600, 90),
        "panel-short" => UiKit.Panel(500, 180),
        "panel-tall" => UiKit.Panel(120, 600),
        "field-small" => UiKit.Field(160, 36),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Board_and_kit_pictures_stay_inside_their_boxes(string name) => InsideBox(Named(name));

    [Fact]
    public void The_badge_leaves_its_middle_clear_for_the_count_and_shows_one_when_asked()
    {
        Assert.DoesNotContain(RecordingCanvas.Record(BoardArt.CooldownBadge()).Calls, c => c.Op == "text");
        Assert.Contains(RecordingCanvas.Record(BoardArt.CooldownBadge(4)).Calls, c => c.Op == "text" && c.Text == "4");
        // A count of 0 means no count: it returns the very sprite of the call without an argument,
        // so no badge reads "0".
        Assert.Same(BoardArt.CooldownBadge(), BoardArt.CooldownBadge(0));
    }

    [Fact]
    public void Buttons_take_their_accent_colour()
    {
        var accents = new[] { UiKit.Primary, UiKit.Secondary, UiKit.Royal, UiKit.Gold, UiKit.Danger, UiKit.Plain };
        // If Button ignored its accent, the six signatures would collapse into one and the count
        // of distinct ones would fall short.
        var drawings = accents.Select(a => RecordingCanvas.Record(UiKit.Button(a)).Signature).ToList();
        Assert.Equal(accents.Length, drawings.Distinct().Count());
        // Buttons are shared by colour value and not by the name of the accent: a newly built Rgba
        // equal to Royal must return the same instance. The size is part of that identity too, so
        // 200 × 50 has to give another sprite.
        Assert.Same(UiKit.Button(UiKit.Royal), UiKit.Button(new Rgba(72, 92, 176)));
        Assert.NotSame(UiKit.Button(UiKit.Royal), UiKit.Button(UiKit.Royal, 200, 50));
        Assert.Equal((200f, 50f), (UiKit.Button(UiKit.Royal, 200, 50).Width, UiKit.Button(UiKit.Royal, 200, 50).Height));
        foreach (var a in accents) InsideBox(UiKit.Button(a));
    }

    [Theory]
    [InlineData("back")]
    [InlineData("friends")]
    [InlineData("chat")]
    [InlineData("play")]
    [InlineData("army")]
    [InlineData("settings")]
    [InlineData("close")]
    [InlineData("attack")]
    [InlineData("swap")]
    [InlineData("shot")]
    [InlineData("explode")]
    [InlineData("info")]
    [InlineData("practice")]
    public void Icons_fit_their_box_and_plain_and_round_forms_both_draw(string name)
    {
        InsideBox(UiKit.Icon(name));
        // The round form is checked by the same helper, so both forms must draw something and keep
        // within their own box.
        InsideBox(UiKit.IconButton(name, UiKit.Secondary));
    }

    [Fact]
    public void Every_icon_looks_different_and_an_unknown_one_still_draws()
    {
        var names = new[] { "back", "friends", "chat", "play", "army", "settings", "close", "attack", "swap", "shot",
            "explode", "goop", "summon", "disable", "info", "skins", "next", "check", "add", "practice" };
        var shapes = names.Select(n => RecordingCanvas.Record(UiKit.Icon(n)).ShapeSignature).ToList();
        Assert.Equal(names.Length, shapes.Distinct().Count());
        // An unknown name must not throw or pass for a listed icon; it gets a shape unlike all of
        // them, and that shape may not be empty.
        Assert.DoesNotContain(RecordingCanvas.Record(UiKit.Icon("nonesuch")).ShapeSignature, shapes);
        Assert.NotEmpty(RecordingCanvas.Record(UiKit.Icon("nonesuch")).Calls);
    }

    [Fact]
    public void Each_screen_has_its_own_backdrop_and_the_text_colours_read_on_the_kit()
    {
        var screens = new[] { "login", "menu", "army", "game", "friends", "demo" };
        var drawings = screens.Select(s => RecordingCanvas.Record(UiKit.ScreenBackdrop(s)).Signature).ToList();
        Assert.Equal(screens.Length, drawings.Distinct().Count());
        foreach (var s in screens) InsideBox(UiKit.ScreenBackdrop(s));

        // The weights add up to 1, so the result stays between 0 and 255 and the thresholds below
        // are on that scale.
        static float Luma(Rgba c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        // Ink on the parchment panel and on a field; light text on every accent button.
        var panel = RecordingCanvas.Record(UiKit.Panel()).Calls.First(c => c.Op == "rectgrad").Colors[1];
        // The panel's tone is the second colour of its first gradient rectangle, so reordering the
        // gradients in the panel changes what is measured here.
        Assert.True(Luma(panel) - Luma(UiKit.Ink) > 120);
        // Four accents are measured; Gold and Plain are not in the list. Royal, at (72, 92, 176),
        // has a luma of about 95, so Light must lie above 155 to pass.
        foreach (var accent in new[] { UiKit.Primary, UiKit.Secondary, UiKit.Royal, UiKit.Danger })
            Assert.True(Luma(UiKit.Light) - Luma(accent) > 60, $"light text on {accent}");
    }
}
