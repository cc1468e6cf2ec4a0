/*
 * Checks the parts of the desktop host one by one: command line, keys and pointer, input scripts,
 * letterbox, triangles, downsampling and font coverage. Each class stands alone and shares no
 * state with the others. The tests that play input build a Stage, write to its Input and then call
 * Frame, in that order, as each frame acts on the input set before it. The character map test also
 * needs DejaVu Sans installed on the machine.
 */
using System.Numerics;
using Raylib_cs;
using Tenrank.Desktop.Rendering;
using Tenrank.Engine;

namespace Tenrank.Desktop.Tests;

public sealed class OptionsTests
{
    /// <summary>
    /// Columns are the arguments, then the expected scene, screenshot, frames, verbose, dev and
    /// extra. In the last row --server and its value are passed on in Extra, while the --scene
    /// after them is still read.
    /// </summary>
    public static TheoryData<string[], string?, string?, int, bool, bool, string[]> Good => new()
    {
        { [], null, null, DesktopOptions.DefaultFrames, false, false, [] },
        { ["--scene", "army"], "army", null, DesktopOptions.DefaultFrames, false, false, [] },
        { ["--screenshot", "shot.png"], null, "shot.png", DesktopOptions.DefaultFrames, false, false, [] },
        { ["--screenshot", "a.png", "--frames", "3", "--verbose", "--dev"], null, "a.png", 3, true, true, [] },
        { ["--server", "example:26000", "--scene", "menu"], "menu", null, DesktopOptions.DefaultFrames, false, false, ["--server", "example:26000"] },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_are_read(string[] args, string? scene, string? shot, int frames, bool verbose, bool dev, string[] extra)
    {
        // The parser's own error is the assertion message, so a refused line shows its reason in
        // the test output.
        Assert.True(DesktopOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(shot, o.Screenshot);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(verbose, o.Verbose);
        Assert.Equal(dev, o.Dev);
        Assert.Equal(extra, o.Extra);
    }

    // A window plays sound; a screenshot is silent unless asked.
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--screenshot", "a.png" }, false)]
    [InlineData(new[] { "--screenshot", "a.png", "--sound" }, true)]
    [InlineData(new[] { "--no-sound" }, false)]
    public void Sound_is_on_in_a_window_and_off_for_a_screenshot_unless_asked(string[] args, bool sound)
    {
        Assert.True(DesktopOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(sound, o.WantsSound);
    }

    // --help is how a second player finds out how to join another's server.
    [Theory]
    [InlineData("--server HOST[:PORT]")]
    [InlineData("--scene NAME")]
    [InlineData("--screenshot FILE")]
    [InlineData("--frames N")]
    [InlineData("--input STEPS")]
    [InlineData("--verbose")]
    [InlineData("--dev")]
    [InlineData("--sound")]
    [InlineData("--no-sound")]
    [InlineData("--icons DIR")]
    [InlineData("--frame-times")]
    [InlineData("--draw-plain")]
    [InlineData("--plain-screenshot FILE")]
    public void The_usage_names_every_option(string option) => Assert.Contains(option, DesktopOptions.Usage);

    /// <summary>Every screen the program can open is listed, and the usage names each one.</summary>
    [Fact]
    public void The_usage_names_every_scene_the_program_registers()
    {
        var stage = new Tenrank.Engine.Stage();
        Tenrank.App.SceneCatalog.RegisterAll(stage);
        var listed = Tenrank.App.SceneCatalog.Names.Concat(Tenrank.App.SceneCatalog.DeveloperNames).ToList();
        // Comparing the sorted lists in full catches a scene registered but not listed, one listed
        // but not registered, and a name listed twice.
        Assert.Equal(stage.SceneNames.Order(), listed.Order());
        // Line breaks become spaces so that a name at the start or end of a usage line still has a
        // separator on each side. The pattern needs both, or a name would also be found inside a
        // longer word.
        var usage = DesktopOptions.Usage.Replace("\n", " ");
        foreach (var name in listed) Assert.Matches($@"[ :,]{System.Text.RegularExpressions.Regex.Escape(name)}[,;\s]", usage);
    }

    /// <summary>
    /// Covers a missing value, an option standing where a value belongs (--screenshot --verbose), a
    /// count that is zero or not a number, and input steps with an unknown verb, an unknown key or
    /// too few arguments.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--verbose")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--input")]
    [InlineData("--input", "click 10")]
    [InlineData("--input", "key ctrl+nokey")]
    [InlineData("--input", "key alt+a")]
    [InlineData("--input", "key b")]          // a key the game does not use
    [InlineData("--input", "wait 0")]
    [InlineData("--input", "type")]
    [InlineData("--input", "jump 1 2")]
    [InlineData("--icons")]
    public void Malformed_command_lines_are_refused(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}

public sealed class KeyMapTests
{
    /// <summary>
    /// Columns are the window key, Ctrl, Shift and the expected engine key. The modifiers decide
    /// the meaning: Insert pastes with Shift, copies with Ctrl and does nothing alone.
    /// </summary>
    public static TheoryData<KeyboardKey, bool, bool, Key> Keys => new()
    {
        { KeyboardKey.Left, false, false, Key.Left },
        { KeyboardKey.Left, true, true, Key.Left },        // the field reads Ctrl and Shift itself
        { KeyboardKey.Backspace, true, false, Key.Backspace },
        { KeyboardKey.KpEnter, false, false, Key.Enter },
        { KeyboardKey.A, true, false, Key.SelectAll },
        { KeyboardKey.C, true, false, Key.Copy },
        { KeyboardKey.X, true, false, Key.Cut },
        { KeyboardKey.V, true, false, Key.Paste },
        { KeyboardKey.Insert, false, true, Key.Paste },
        { KeyboardKey.Insert, true, false, Key.Copy },
        { KeyboardKey.Insert, false, false, Key.None },
        { KeyboardKey.V, false, false, Key.None },         // a plain letter is typed text, not a key
        { KeyboardKey.X, false, true, Key.None },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Window_keys_map_to_the_engines_keys(KeyboardKey key, bool ctrl, bool shift, Key expected) =>
        Assert.Equal(expected, InputMapper.Map(key, ctrl, shift));

    [Fact]
    public void A_script_plays_one_step_a_frame_and_holds_the_pointer_where_it_left_it()
    {
        Assert.True(InputScript.TryParse("press 10 20; move 30 20; release 30 20; wait 2; type hé llo; key ctrl+shift+left", out var script, out var error), error);
        // Press, move, release, type and key take one frame each and wait 2 takes two: 3 + 2 + 1 +
        // 1 = 7.
        Assert.Equal(7, script.Frames);
        var stage = new Stage();
        var input = stage.Input;
        var seen = new List<string>();
        // Runs one frame past the script's seven, to show that the pointer stays at 30 even when
        // no step is left.
        for (var frame = 0; frame < 8; frame++)
        {
            // The real mouse position is written anew before every Apply, so a recorded 10 or 30
            // proves that the script overrode it in that frame.
            input.PointerPosition = new Vector2(400, 400); // where the real mouse sits
            input.Control = input.Shift = false;
            script.Apply(input, frame);
            // Recorded between Apply and Frame, so each entry is what the stage is about to act
            // on: x, held, typed text, keys, Ctrl, Shift.
            seen.Add($"{input.PointerPosition.X:0},{input.PointerHeld},{input.TypedText},{string.Join('+', input.KeysPressed)},{input.Control},{input.Shift}");
            stage.Frame(1f / 30f);
        }
        Assert.Equal(
        [
            "10,True,,,False,False", "30,True,,,False,False", "30,False,,,False,False",
            "30,False,,,False,False", "30,False,,,False,False", "30,False,hé llo,,False,False", "30,False,,Left,True,True",
            "30,False,,,False,False",
        ], seen);
    }
}

public sealed class LetterboxTests
{
    /// <summary>
    /// Columns are window width and height, scale, and the two offsets. The smaller ratio wins: 225
    /// × 800 gives min(225/450, 800/800) = 0.5, so the picture is 400 high and (800 - 400) / 2 =
    /// 200 is left above it.
    /// </summary>
    [Theory]
    [InlineData(450, 800, 1f, 0f, 0f)]
    [InlineData(900, 1600, 2f, 0f, 0f)]
    [InlineData(1000, 800, 1f, 275f, 0f)]     // wide window: bars left and right
    [InlineData(450, 1000, 1f, 0f, 100f)]     // tall window: bars above and below
    [InlineData(225, 800, 0.5f, 0f, 200f)]
    public void The_picture_is_as_large_as_fits_and_centred(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h, 450, 800);
        Assert.Equal(scale, box.Scale, 0.0001f);
        Assert.Equal(ox, box.OffsetX, 0.5f);
        Assert.Equal(oy, box.OffsetY, 0.5f);
    }

    [Theory]
    [InlineData(1000, 800)]
    [InlineData(450, 1000)]
    [InlineData(1337, 911)]
    public void Window_points_map_to_the_logical_picture_at_any_size(int w, int h)
    {
        var box = Letterbox.Fit(w, h, 450, 800);
        // The picture's two opposite corners, its centre and an off-centre point go to the window
        // and back, so an offset or scale applied in only one direction would show.
        foreach (var logical in new[] { Vector2.Zero, new Vector2(450, 800), new Vector2(225, 400), new Vector2(13, 777) })
        {
            var back = box.ToLogical(box.ToWindow(logical));
            Assert.Equal(logical.X, back.X, 0.01f);
            Assert.Equal(logical.Y, back.Y, 0.01f);
        }
        var topLeft = box.ToLogical(new Vector2(box.OffsetX, box.OffsetY));
        Assert.Equal(Vector2.Zero, topLeft);
    }
}

public sealed class TriangulatorTests
{
    /// <summary>
    /// Each row is a polygon and its area. The L is 20 × 20 less a 10 × 10 corner, so 300; the
    /// notch takes 20 × 8 / 2 = 80 from 400, leaving 320. A zero means that no area is given and
    /// the test works it out.
    /// </summary>
    public static TheoryData<Vector2[], float> Shapes => new()
    {
        { [new(0, 0), new(10, 0), new(10, 10), new(0, 10)], 100f },
        { [new(0, 0), new(0, 10), new(10, 10), new(10, 0)], 100f },                                  // other winding
        { [new(0, 0), new(20, 0), new(20, 10), new(10, 10), new(10, 20), new(0, 20)], 300f },         // L shape
        { [new(0, 0), new(10, 8), new(20, 0), new(20, 20), new(0, 20)], 320f },                      // notch in the top
        { [new(5, 0), new(6, 4), new(10, 4), new(7, 6), new(8, 10), new(5, 7), new(2, 10), new(3, 6), new(0, 4), new(4, 4)], 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_cover_the_polygon_exactly(Vector2[] polygon, float area)
    {
        var expected = area > 0 ? area : MathF.Abs(Triangulator.SignedArea(polygon));
        var tris = Triangulator.Triangulate(polygon);
        // A simple polygon of n corners splits into n - 2 triangles, with three indices each: the
        // L has 6 corners, so 4 triangles and 12 indices.
        Assert.Equal(3 * (polygon.Length - 2), tris.Count);
        var sum = 0f;
        // Each triple indexes into the polygon. Absolute areas are summed, so triangles of
        // opposite winding add up and cannot cancel out.
        for (var i = 0; i < tris.Count; i += 3)
            sum += MathF.Abs(Triangulator.SignedArea([polygon[tris[i]], polygon[tris[i + 1]], polygon[tris[i + 2]]]));
        Assert.Equal(expected, sum, 0.01f);
    }
}

public sealed class DownsamplerTests
{
    [Fact]
    public void Blocks_average_into_one_pixel_and_rows_can_be_flipped()
    {
        // A 4 × 2 picture in 2 × 2 blocks: left block white over black, right block red.
        byte[] src =
        [
            255, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 255, 0, 0, 255,
            0, 0, 0, 255, 0, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255,
        ];
        // Two white and two black pixels average to 510 / 4 = 127.5 in each colour, which must
        // round up to 128; alpha is 255 throughout and stays so.
        var flat = Downsampler.Box(src, 4, 2, 2, flipRows: false);
        Assert.Equal(new byte[] { 128, 128, 128, 255, 255, 0, 0, 255 }, flat);

        // 2 × 4 in 2 × 2 blocks: the top block is red, the bottom one clear; flipped, they swap.
        byte[] tall =
        [
            255, 0, 0, 255, 255, 0, 0, 255,
            255, 0, 0, 255, 255, 0, 0, 255,
            0, 0, 0, 0, 0, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0, 0,
        ];
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 0, 0 }, Downsampler.Box(tall, 2, 4, 2, flipRows: false));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 0, 0, 255 }, Downsampler.Box(tall, 2, 4, 2, flipRows: true));
    }

    [Fact]
    public void Pictures_that_are_not_whole_blocks_are_refused()
    {
        // The first buffer has the right length, but a width of 3 does not divide by 2. The second
        // has whole blocks, but 4 bytes where 2 × 2 pixels need 16.
        Assert.Throws<ArgumentException>(() => Downsampler.Box(new byte[3 * 2 * 4], 3, 2, 2, false));
        Assert.Throws<ArgumentException>(() => Downsampler.Box(new byte[4], 2, 2, 2, false));
    }

    /// <summary>
    /// The factor falls as the picture grows: 240 × 240 is drawn at four times its size, 960 each
    /// way, 360 × 450 only at twice, and 3000 × 3000 at its own size.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 4)]
    [InlineData(240, 240, 4)]
    [InlineData(360, 450, 2)]
    [InlineData(450, 800, 2)]
    [InlineData(1200, 1200, 2)]
    [InlineData(3000, 3000, 1)]
    public void Supersampling_stays_within_the_budget(int w, int h, int factor)
    {
        Assert.Equal(factor, Downsampler.FactorFor(w, h));
    }
}

public sealed class InputMapperTests
{
    /// <summary>
    /// The count is returned as a function because the listener raises it later; a plain int would
    /// be copied while still 0.
    /// </summary>
    private static (Engine.Stage Stage, Func<int> Clicks) StageWithButton()
    {
        var stage = new Engine.Stage();
        var o = stage.Create("button");
        o.Size = new Vector2(200, 200);
        o.Add<Engine.UI.Picture>();
        var clicks = 0;
        o.Add<Engine.UI.Button>().AddListener(() => clicks++);
        return (stage, () => clicks);
    }

    // Frames as the window reports them, p: pressed, r: released, -: neither; each case is one click.
    [Theory]
    [InlineData("p r")]
    [InlineData("p - - r")]
    public void Every_press_and_release_of_the_left_button_clicks_once(string frames)
    {
        var (stage, clicks) = StageWithButton();
        // The button is given no position, so the test aims at the world's origin, turned into the
        // screen coordinates that pointer input uses.
        var at = stage.Camera.WorldToScreen(System.Numerics.Vector3.Zero);
        foreach (var frame in frames.Split(' '))
        {
            // Called in every frame, even with both flags false, so the idle frames in the second
            // case show that a held press survives until its release.
            InputMapper.LeftButton(stage.Input, at, frame == "p", frame == "r");
            stage.Frame(1f / 30f);
        }
        Assert.Equal(1, clicks());
        Assert.False(stage.Input.PointerHeld);
    }
}

public sealed class FontCoverageTests
{
    [Fact]
    public void The_faces_character_map_says_what_it_can_draw()
    {
        var file = Tenrank.Desktop.Rendering.FontBook.Find("DejaVu Sans");
        // A missing font fails here with its own message, before Read is given a null path.
        Assert.True(file is not null, "no DejaVu Sans through fontconfig");
        var coverage = Tenrank.Desktop.Rendering.FontCoverage.Read(file!);
        Assert.True(coverage.Count > 3000, $"only {coverage.Count} characters read");
        // Samples several scripts, a combining accent and the glyph used for missing characters.
        // The second list holds a Chinese character, code point zero and the last Unicode code
        // point, which the map must not claim.
        foreach (var cp in new[] { 'A', 'é', 'Ж', 'ש', 'ب', 0xFEFC, 0x0301, Tenrank.Desktop.Rendering.FontBook.MissingGlyph })
            Assert.True(coverage.Covers(cp), $"U+{cp:X4} not found");
        foreach (var cp in new[] { 0x6F22, 0x0000, 0x10FFFF })
            Assert.False(coverage.Covers(cp), $"U+{cp:X4} claimed");
    }

    /// <summary>
    /// Both inputs must give an empty coverage and no exception, as Count is read straight from
    /// what Parse returns.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })] // nine tables promised, none there
    public void A_file_that_is_not_a_font_covers_nothing(byte[] bytes) =>
        Assert.Equal(0, Tenrank.Desktop.Rendering.FontCoverage.Parse(bytes).Count);
}
