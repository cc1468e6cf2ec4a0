/*
 * Runs the desktop program on a scripted match scene, decodes the picture it saves, and checks the
 * colour at the centres of named squares. Shoot makes the picture in a temporary folder that lives
 * for one test case. ScreenOf builds the same scene headless to learn which pixel a square's
 * centre falls on, so the headless camera and the window must agree in size. Mean averages a small
 * patch there, and the test compares it with the dot expected.
 */
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Desktop.Tests;

/// <summary>The scripted opening of the four kinds, drawn by the real program from either side.</summary>
public sealed class PiecesScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tenrank-pieces-" + Guid.NewGuid().ToString("N"));

    public PiecesScreenshotTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private PngImage Shoot(string scene)
    {
        var file = Path.Combine(_dir, scene + ".png");
        var result = DesktopProgram.Run(_dir, "--scene", scene, "--frames", "300", "--screenshot", file);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        return PngImage.Decode(File.ReadAllBytes(file));
    }

    /// <summary>Where a square's centre lands on the picture, from the same screen built headless.</summary>
    private static (int X, int Y) ScreenOf(string scene, string square)
    {
        var stage = new Stage();
        SceneCatalog.RegisterAll(stage);
        stage.LoadSceneNow(scene);
        stage.Frame(1f / 30f);
        var p = stage.Camera.WorldToScreen(Movement.findSquare(square).Position);
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// Averages a block 2 * half + 1 pixels on a side, 49 pixels at the default, so one odd pixel
    /// cannot decide a check.
    /// </summary>
    private static (double R, double G, double B) Mean(PngImage png, (int X, int Y) c, int half = 3)
    {
        var px = new List<(byte R, byte G, byte B, byte A)>();
        for (var y = c.Y - half; y <= c.Y + half; y++)
            for (var x = c.X - half; x <= c.X + half; x++)
                px.Add(png.Pixel(x, y));
        return (px.Average(p => p.R), px.Average(p => p.G), px.Average(p => p.B));
    }

    [Theory]
    // squares as "square:kind": "capture" a red dot, "home" the green one, "dot" a pale one
    [InlineData("pieces-white", "44:home 45:dot 35:capture 55:capture")]
    [InlineData("pieces-black", "39:home 28:dot 29:dot 19:dot")]
    public void The_preview_of_the_scripted_position_shows_on_the_board(string scene, string expected)
    {
        var png = Shoot(scene);
        foreach (var word in expected.Split(' '))
        {
            // The word is cut by position: "44:home" gives square 44 and kind home, so a square
            // must be two characters long.
            var square = word[..2];
            var at = ScreenOf(scene, square);
            var m = Mean(png, at);
            switch (word[3..])
            {
                case "capture":
                    Assert.True(m.R > 170 && m.G < 90 && m.B < 90, $"no red dot on {square}: {m}");
                    break;
                case "home":
                    Assert.True(m.G > 150 && m.R < 120 && m.B < 120, $"no green dot on {square}: {m}");
                    break;
                default:
                    // A pale dot is judged against a patch 16 pixels right and down: its three
                    // channels together must be more than 40 brighter, so 530 against 480 passes.
                    var beside = Mean(png, (at.X + 16, at.Y + 16), 2);
                    Assert.True(m.R + m.G + m.B > beside.R + beside.G + beside.B + 40, $"no pale dot on {square}: {m} vs {beside}");
                    break;
            }
        }
    }
}
