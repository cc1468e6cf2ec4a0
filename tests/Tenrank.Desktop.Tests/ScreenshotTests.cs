/*
 * Starts the desktop program with command-line options and checks what it leaves behind: pictures,
 * icons, its output and its log. Shoot covers the common case of one run and one decoded picture.
 * ControlsStage builds the controls screen headless, and ScreenRect and Centre turn its objects
 * into pixel positions, which serve both to aim clicks and to choose where to look. Mean,
 * Highlight and Ink then reduce such an area to an average or a count, held against loose limits
 * rather than exact colours. The test runner makes a new instance for each test case, so each has
 * its own folder, deleted afterwards.
 */
using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;

namespace Tenrank.Desktop.Tests;

/// <summary>Runs the real program in a window and checks the pictures it saves.</summary>
public sealed class ScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tenrank-shot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The controls screen as built, to find where each control lies on the picture.</summary>
    private static Stage ControlsStage()
    {
        // The scenes must be registered before one can be loaded by name, and one frame is run
        // before positions are read.
        var stage = new Stage();
        SceneCatalog.RegisterAll(stage);
        stage.LoadSceneNow("controls");
        stage.Frame(1f / 30f);
        return stage;
    }

    /// <summary>
    /// Gives an object's rectangle in picture pixels, with the share inset cut off each side to
    /// keep borders out: at 0.15 a control 100 wide is read over its middle 70. A name such as
    /// "aurelia/Title" means the child Title of the object aurelia, and a name not found throws.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) ScreenRect(Stage stage, string name, float inset = 0.15f)
    {
        var parts = name.Split('/', 2);
        var o = stage.Find(parts[0]);
        if (parts.Length > 1) o = o?.FindChild(parts[1]);
        if (o is null) throw new InvalidOperationException($"no object {name}");
        var (centre, size) = o.WorldRect;
        var a = stage.Camera.WorldToScreen(new Vector3(centre - size * (0.5f - inset), 0));
        var b = stage.Camera.WorldToScreen(new Vector3(centre + size * (0.5f - inset), 0));
        // The two projected corners may come out in either order on each axis, so they are sorted;
        // Pixels would yield nothing from a reversed rectangle.
        return ((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Max(a.X, b.X), (int)MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Walks the rectangle lazily, row by row, leaving out the right and bottom edges. Callers that
    /// sample by index rely on this order.
    /// </summary>
    private static IEnumerable<(byte R, byte G, byte B, byte A)> Pixels(PngImage png, (int X0, int Y0, int X1, int Y1) r)
    {
        for (var y = r.Y0; y < r.Y1; y++)
            for (var x = r.X0; x < r.X1; x++)
                yield return png.Pixel(x, y);
    }

    /// <summary>
    /// The rectangle must hold at least one pixel, since Average throws on an empty list.
    /// </summary>
    private static (double R, double G, double B) Mean(PngImage png, (int, int, int, int) r)
    {
        var px = Pixels(png, r).ToList();
        return (px.Average(p => p.R), px.Average(p => p.G), px.Average(p => p.B));
    }

    /// <summary>
    /// Adds the screenshot option to the caller's own, and puts the program's output into the
    /// failure message. The file name is fixed, so a second call in one test would overwrite the
    /// first picture.
    /// </summary>
    private PngImage Shoot(params string[] args)
    {
        var file = Path.Combine(_dir, "shot.png");
        var result = DesktopProgram.Run(_dir, [.. args, "--screenshot", file]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        Assert.True(File.Exists(file), "no screenshot was written");
        return PngImage.Decode(File.ReadAllBytes(file));
    }

    // Here, as on a machine with no sound card, no audio device opens: the program says so, stays
    // silent, and runs and draws as it would.
    [Fact]
    public void With_sound_asked_for_the_program_runs_and_draws_where_an_audio_device_may_be_missing()
    {
        var file = Path.Combine(_dir, "sound.png");
        var env = new Dictionary<string, string> { ["TENRANK_SAMPLE_MATCH"] = "White,lastmove" };
        var result = DesktopProgram.Run(_dir, env, "--scene", "game", "--sound", "--verbose", "--frames", "90", "--screenshot", file);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        // Either message passes, so the result does not depend on the machine's hardware; a run
        // that says nothing about audio fails.
        Assert.Matches("audio: (device open|no audio device, the game is silent)", result.Output);
        Assert.Equal(450, PngImage.Decode(File.ReadAllBytes(file)).Width);
    }

    [Fact]
    public void The_controls_screen_draws_every_control_with_readable_text()
    {
        var png = Shoot("--scene", "controls", "--frames", "6");
        Assert.Equal(450, png.Width);
        Assert.Equal(800, png.Height);
        // Checks every 97th pixel, some 3,700 of the 360,000. As 450 is not a multiple of 97, the
        // sampled columns shift from row to row.
        Assert.All(Pixels(png, (0, 0, 450, 800)).Where((_, i) => i % 97 == 0), p => Assert.Equal(255, p.A));

        var stage = ControlsStage();

        // Controls stand where the scene put them, each in its own colours.
        var play = Mean(png, ScreenRect(stage, "PlayButton"));
        Assert.True(play.R > 180 && play.B < 120 && play.R > play.G + 40, $"the primary button is not orange: {play}");
        foreach (var field in new[] { "usernameGO", "passwordGO", "emailGO" })
        {
            var m = Mean(png, ScreenRect(stage, field, inset: 0.05f));
            Assert.True(m.R > 190 && m.G > 190 && m.B > 170, $"{field} is not a light field: {m}");
        }
        // The first list entry shows its green presence badge at its left end.
        var entry = ScreenRect(stage, "aurelia", inset: 0f);
        // A square as wide as the entry is high, at its left end: an entry 40 pixels high is
        // searched over 40 by 40.
        var badge = (entry.X0, entry.Y0, entry.X0 + (entry.Y1 - entry.Y0), entry.Y1);
        var green = Pixels(png, badge).Count(p => p.G > p.R + 40 && p.G > p.B + 40);
        Assert.True(green > 100, $"no presence badge on the first list entry ({green} green pixels)");

        // Text: dark ink inside the username field and on the first list entry's cream row, gold in the title.
        var ink = Ink(png, ScreenRect(stage, "usernameGO", inset: 0.1f));
        Assert.True(ink > 40, $"no typed text in the username field ({ink} dark pixels)");
        var row = Mean(png, ScreenRect(stage, "aurelia", inset: 0.2f));
        Assert.True(row.R > 200 && row.G > 190 && row.B > 170, $"the list entry is not a light row: {row}");
        // Glyphs cover little of their rectangle and would hardly move an average, so ink pixels
        // are counted instead.
        var letters = Pixels(png, ScreenRect(stage, "aurelia/Title", inset: 0.0f)).Count(p => p.R < 120 && p.G < 100 && p.B < 90);
        Assert.True(letters > 40, $"no entry title ({letters} ink pixels)");
        var title = Pixels(png, ScreenRect(stage, "Title", inset: 0.0f)).Count(p => p.R > 200 && p.G > 150 && p.B < 140);
        Assert.True(title > 200, $"no title text ({title} gold pixels)");

        // The password field shows its mask characters.
        var pass = ScreenRect(stage, "passwordGO", inset: 0.1f);
        var dark = Ink(png, pass);
        Assert.True(dark > 10, "no mask characters in the password field");
    }

    /// <summary>
    /// Writes an object's centre as whole pixels, such as "225 400", the form a click step takes.
    /// The invariant culture keeps the number format the same on every machine.
    /// </summary>
    private static string Centre(Stage stage, string name)
    {
        var at = stage.Camera.WorldToScreen(new Vector3(stage.Find(name)!.WorldRect.Centre, 0));
        return FormattableString.Invariant($"{at.X:0} {at.Y:0}");
    }

    /// <summary>
    /// Counts selection-blue pixels: (180, 215, 250) counts, while a light field's (240, 240, 235)
    /// does not, its blue being no higher than its red.
    /// </summary>
    private static int Highlight(PngImage png, (int, int, int, int) r) => Pixels(png, r).Count(p => p.B > p.R + 40 && p.B > 200);

    /// <summary>
    /// Counts dark pixels, all three channels below 110, which takes in both typed text and mask
    /// characters.
    /// </summary>
    private static int Ink(PngImage png, (int, int, int, int) r) => Pixels(png, r).Count(p => p.R < 110 && p.G < 110 && p.B < 110);

    // The controls screen opens with "aurelia" in the focused username field and a password in the next.
    [Theory]
    [InlineData("key ctrl+a; key ctrl+c; click {emailGO}; key ctrl+v; key shift+home", "emailGO", true)]
    [InlineData("click {passwordGO}; key ctrl+a", "passwordGO", true)]
    [InlineData("click {passwordGO}; key ctrl+a; key ctrl+c; key ctrl+x; click {emailGO}; key ctrl+v; key shift+home", "emailGO", false)]
    public void A_selection_shows_behind_the_text_and_copies_through_the_window_clipboard_but_a_password_never(
        string steps, string field, bool highlighted)
    {
        var stage = ControlsStage();
        // The steps name fields in braces because their positions are known only once the stage is
        // built; a name that a step list does not use changes nothing.
        foreach (var name in new[] { "emailGO", "passwordGO" }) steps = steps.Replace("{" + name + "}", Centre(stage, name));
        var png = Shoot("--scene", "controls", "--frames", "12", "--input", steps);

        var inside = ScreenRect(stage, field, inset: 0.08f);
        var band = Highlight(png, inside);
        // In the first case shift+home selects the pasted text back to the start of the field, so
        // a band proves that the paste arrived. In the last case nothing may have been pasted, so
        // the same keys must leave no band at all.
        if (highlighted)
        {
            Assert.True(band > 150, $"no selection drawn in {field} ({band} highlight pixels)");
            Assert.True(Ink(png, inside) > 20, $"the selected text in {field} is not drawn over its band");
        }
        else Assert.True(band == 0, $"{field} shows a selection of pasted text ({band} highlight pixels)");
        // A field that lost focus shows no selection.
        Assert.Equal(0, Highlight(png, ScreenRect(stage, "usernameGO", inset: 0.08f)));
        // The password was neither cut nor copied: its mask characters are all still there.
        Assert.True(Ink(png, ScreenRect(stage, "passwordGO", inset: 0.1f)) > 10, "the password lost its mask characters");
    }

    [Fact]
    public void Without_a_scene_the_program_opens_a_screen_and_saves_a_picture_of_it()
    {
        var png = Shoot();
        Assert.Equal(450, png.Width);
        Assert.Equal(800, png.Height);
        // Samples every 13th pixel and counts distinct colours without alpha, so a blank or barely
        // drawn window fails whichever screen opens.
        var colours = Pixels(png, (0, 0, 450, 800)).Where((_, i) => i % 13 == 0).Select(p => (p.R, p.G, p.B)).Distinct().Count();
        Assert.True(colours > 50, $"the picture is nearly one colour ({colours} colours)");
    }

    [Fact]
    public void The_icon_is_written_at_every_size_as_the_crest_on_a_rounded_square()
    {
        var root = Path.Combine(_dir, "icons");
        var result = DesktopProgram.Run(_dir, "--icons", root);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        foreach (var size in IconWriter.Sizes)
        {
            var png = PngImage.Decode(File.ReadAllBytes(IconWriter.PathFor(root, size)));
            Assert.Equal((size, size), (png.Width, png.Height));
            // Rounded: the corner is see-through, the middle row is solid.
            Assert.Equal(0, png.Pixel(0, 0).A);
            // An eighth is left out at each end, clear of the outline: at size 128 the columns 16
            // to 111 of row 64 must be opaque.
            for (var x = size / 8; x < size - size / 8; x++) Assert.Equal(255, png.Pixel(x, size / 2).A);
        }
        // The crest's ivory face fills much of the middle (a face left unpainted shows the dark rim).
        var big = PngImage.Decode(File.ReadAllBytes(IconWriter.PathFor(root, 128)));
        // The middle 64 by 64 pixels are 4096, of which more than 1024 must be ivory.
        var middle = Pixels(big, (32, 32, 96, 96)).ToList();
        var light = middle.Count(p => p.R > 200 && p.G > 190 && p.B > 160);
        Assert.True(light > middle.Count / 4, $"only {light} of {middle.Count} middle pixels are the crest's face");
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_an_error()
    {
        var result = DesktopProgram.Run(_dir, "--scene", "nowhere", "--screenshot", Path.Combine(_dir, "x.png"));
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("nowhere", result.Output);
        Assert.False(File.Exists(Path.Combine(_dir, "x.png")));
    }

    [Fact]
    public void A_second_start_takes_the_first_screens_sprites_from_the_store_and_draws_the_same_picture()
    {
        var shots = new[] { "first.png", "second.png" }.Select(f => Path.Combine(_dir, f)).ToArray();
        // The order matters: the first run finds a fresh folder and has to paint, and the second
        // finds what the first stored there.
        foreach (var shot in shots)
        {
            // An address where nothing answers: no local server is started.
            var result = DesktopProgram.Run(_dir, "--server", "127.0.0.1:9", "--frames", "1", "--screenshot", shot);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        }
        // Both runs were given the same folder and so share this log, one "first frame drawn" line
        // each, in order of starting.
        var starts = File.ReadAllLines(Path.Combine(_dir, "state", "tenrank", "tenrank.log"))
            .Where(l => l.Contains("first frame drawn")).ToList();
        Assert.Equal(2, starts.Count);
        // A count of [1-9]\d* rules out a run that used no sprites, and the leading "; " keeps "0
        // sprites" from matching the end of "10 sprites".
        Assert.Matches(@"; [1-9]\d* sprites painted and 0 loaded", starts[0]);
        Assert.Matches(@"; 0 sprites painted and [1-9]\d* loaded", starts[1]);
        // Compares whole files, which is stricter than comparing decoded pixels.
        Assert.Equal(File.ReadAllBytes(shots[0]), File.ReadAllBytes(shots[1]));
    }

    [Fact]
    public void Frame_times_are_reported_for_every_frame_but_the_screenshots_own()
    {
        // Of 41 frames the one for the screenshot is left out, so 40 are reported: the first 30
        // and 10 after them. Timings vary between runs, so only the shape of the report is
        // checked.
        var result = DesktopProgram.Run(_dir, "--scene", "controls", "--frames", "41", "--frame-times", "--screenshot", Path.Combine(_dir, "t.png"));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        Assert.Matches(@"frame work without the swap: 40 frames; first 30: max [\d.]+ ms; after them 10 \(\d+ drawn\): p50 [\d.]+ ms, p99 [\d.]+ ms", result.Output);
        Assert.Matches(@"allocated a frame: median \d+ B.*collections gen0/1/2 \d+/\d+/\d+; logic p50", result.Output);
    }
}
