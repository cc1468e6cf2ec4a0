using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Scenes.Art;

namespace Tenrank.Desktop.Tests;

/// <summary>
/// The contact sheet of the piece art, drawn by the real program at match size: every kind's
/// figure, flat black and about 40 pixels across, must differ in shape from every other kind's.
/// </summary>
public sealed class TokensScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tenrank-tokens-" + Guid.NewGuid().ToString("N"));

    public TokensScreenshotTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The outline of a figure: its pixels with a side open to the background.</summary>
    private static List<(int X, int Y)> Outline(bool[] mask, int side)
    {
        var list = new List<(int, int)>();
        bool At(int x, int y) => x >= 0 && y >= 0 && x < side && y < side && mask[y * side + x];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
                if (At(x, y) && (!At(x - 1, y) || !At(x + 1, y) || !At(x, y - 1) || !At(x, y + 1))) list.Add((x, y));
        return list;
    }

    /// <summary>How far apart two outlines lie, in pixels: the mean distance from each point of one
    /// to the nearest point of the other, taken the way round that is larger. Two shapes the eye
    /// would confuse lie within a pixel or so of each other all round.</summary>
    private static double Apart(List<(int X, int Y)> a, List<(int X, int Y)> b)
    {
        static double Mean(List<(int X, int Y)> from, List<(int X, int Y)> to) =>
            from.Average(p => Math.Sqrt(to.Min(q => (p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y))));
        return Math.Max(Mean(a, b), Mean(b, a));
    }

    /// <summary>Closest two figures may lie, in pixels: the small round figures of the first art
    /// (pawn and bishop 0.7, bishop and sludge 1.0) lay closer.</summary>
    private const double MinApart = 1.2;

    [Fact]
    public void Every_kinds_figure_has_a_shape_of_its_own_at_match_size()
    {
        var file = Path.Combine(_dir, "tokens.png");
        var result = DesktopProgram.Run(_dir, "--scene", "tokens", "--frames", "3", "--screenshot", file);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        var png = PngImage.Decode(File.ReadAllBytes(file));

        var stage = new Stage();
        SceneCatalog.RegisterAll(stage);
        stage.LoadSceneNow("tokens");
        stage.Frame(1f / 30f);

        var masks = new Dictionary<string, bool[]>();
        var side = 0;
        foreach (var code in PieceArt.Kinds)
        {
            var o = stage.Find(code + "/figure") ?? throw new InvalidOperationException("no figure of " + code);
            var (centre, size) = o.WorldRect;
            var a = stage.Camera.WorldToScreen(new Vector3(centre - size / 2, 0));
            var b = stage.Camera.WorldToScreen(new Vector3(centre + size / 2, 0));
            var (x0, y0) = ((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y));
            side = (int)MathF.Abs(b.X - a.X);
            var mask = new bool[side * side];
            for (var y = 0; y < side; y++)
                for (var x = 0; x < side; x++)
                {
                    var p = png.Pixel(x0 + x, y0 + y);
                    mask[y * side + x] = p.R + p.G + p.B < 3 * 110;
                }
            Assert.True(mask.Count(m => m) > side * side / 20, $"{code}'s figure is hardly there");
            masks[code] = mask;
        }
        Assert.InRange(side, 38, 44); // the size a match draws a piece at

        var outlines = masks.ToDictionary(m => m.Key, m => Outline(m.Value, side));
        var close = new List<string>();
        var codes = masks.Keys.ToList();
        for (var i = 0; i < codes.Count; i++)
            for (var j = i + 1; j < codes.Count; j++)
            {
                var apart = Apart(outlines[codes[i]], outlines[codes[j]]);
                if (apart < MinApart) close.Add($"{codes[i]}/{codes[j]} {apart:0.00} px");
            }
        Assert.True(close.Count == 0, "figures too alike: " + string.Join(", ", close));
    }
}
