namespace Tenrank.Desktop.Tests;

/// <summary>
/// What the renderer keeps from frame to frame (the layer of what stayed the same, shared
/// textures) draws the very same pixels as drawing every item afresh, on match screens that
/// change under it: pieces walking and capturing, either side, the end panel.
/// </summary>
public sealed class PlainDrawingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tenrank-plain-" + Guid.NewGuid().ToString("N"));

    public PlainDrawingTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string, int, string?> Screens => new()
    {
        { "white-walking", "pieces-white", 100, null },
        { "black-after-a-capture", "pieces-black", 130, null },
        { "specials", "specials-white", 80, null },
        { "end-panel", "game", 100, "Black,victory" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_kept_drawing_matches_the_plain_one(string name, string scene, int frames, string? sample)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var plain = Path.Combine(_dir, name + "-plain.png");
        var env = new Dictionary<string, string>();
        if (sample is not null) env["TENRANK_SAMPLE_MATCH"] = sample;
        var result = DesktopProgram.Run(_dir, env, "--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--plain-screenshot", plain, "--verbose");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        // The comparison means something only if the kept drawing did keep something.
        var kept = System.Text.RegularExpressions.Regex.Match(result.Output, @"plain screenshot of a frame drawn with (\d+) items copied from the layer");
        Assert.True(kept.Success && int.Parse(kept.Groups[1].Value) > 0, "the screenshot's frame took nothing from the layer: " + result.Output);

        var a = PngImage.Decode(File.ReadAllBytes(shot));
        var b = PngImage.Decode(File.ReadAllBytes(plain));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        (int X, int Y)? first = null;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (a.Pixel(x, y) != b.Pixel(x, y))
                {
                    differing++;
                    first ??= (x, y);
                }
        if (first is { } f)
            Assert.Fail($"{differing} pixels differ, the first at {f}: {a.Pixel(f.X, f.Y)} against {b.Pixel(f.X, f.Y)} drawn plainly");
    }
}
