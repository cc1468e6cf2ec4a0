using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Desktop.Tests;

/// <summary>The match screen in the real window, from each side, on its sample position.</summary>
public sealed class GameScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tenrank-game-shot-" + Guid.NewGuid().ToString("N"));

    public GameScreenshotTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private PngImage Shoot(string sample)
    {
        var file = Path.Combine(_dir, sample + ".png");
        var env = new Dictionary<string, string> { ["TENRANK_SAMPLE_MATCH"] = sample };
        var result = DesktopProgram.Run(_dir, env, "--scene", "game", "--frames", "12", "--screenshot", file);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        return PngImage.Decode(File.ReadAllBytes(file));
    }

    /// <summary>Where a square lies on the 450 × 800 picture for a player of this colour.</summary>
    private static (int X0, int Y0, int X1, int Y1) SquareOnScreen(string localColor, string square, float inset)
    {
        Player.playerColor = localColor;
        var stage = new Stage();
        SceneCatalog.RegisterAll(stage);
        stage.LoadSceneNow("game");
        var sq = Movement.findSquare(square);
        var half = sq.Size * (0.5f - inset);
        var a = stage.Camera.WorldToScreen(sq.Position - new Vector3(half, 0));
        var b = stage.Camera.WorldToScreen(sq.Position + new Vector3(half, 0));
        return ((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Max(a.X, b.X), (int)MathF.Max(a.Y, b.Y));
    }

    private static double Brightness(PngImage png, (int X0, int Y0, int X1, int Y1) r)
    {
        double sum = 0;
        var n = 0;
        for (var y = r.Y0; y < r.Y1; y++)
            for (var x = r.X0; x < r.X1; x++)
            {
                var p = png.Pixel(x, y);
                sum += (p.R + p.G + p.B) / 3.0;
                n++;
            }
        return sum / n;
    }

    /// <summary>Brightness on the ring between a token's emblem and its rim (the token is centred
    /// on its square and about 41 pixels across).</summary>
    private static double FaceBrightness(PngImage png, (int X0, int Y0, int X1, int Y1) square)
    {
        var cx = (square.X0 + square.X1) / 2.0;
        var cy = (square.Y0 + square.Y1) / 2.0;
        double sum = 0;
        var n = 0;
        for (var y = (int)cy - 20; y <= cy + 20; y++)
            for (var x = (int)cx - 20; x <= cx + 20; x++)
            {
                var d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d < 14 || d > 17) continue;
                var p = png.Pixel(x, y);
                sum += (p.R + p.G + p.B) / 3.0;
                n++;
            }
        return sum / n;
    }

    /// <summary>The mean colour of a thin strip just above a card's top edge, where its glow lies.</summary>
    private static (double R, double G, double B) AboveCard(PngImage png, string localColor, string card)
    {
        Player.playerColor = localColor;
        var stage = new Stage();
        SceneCatalog.RegisterAll(stage);
        stage.LoadSceneNow("game");
        var back = stage.Find(card + "Back")!;
        var (centre, size) = back.WorldRect;
        // Clear of the turn tab on the left of the card's edge.
        var a = stage.Camera.WorldToScreen(new Vector3(centre.X + 20, centre.Y + size.Y / 2 + 1, 0));
        var b = stage.Camera.WorldToScreen(new Vector3(centre.X + size.X / 2 - 40, centre.Y + size.Y / 2 + 5, 0));
        double r = 0, g = 0, bl = 0;
        var n = 0;
        for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
            for (var x = (int)a.X; x <= (int)b.X; x++)
            {
                var p = png.Pixel(x, y);
                (r, g, bl, n) = (r + p.R, g + p.G, bl + p.B, n + 1);
            }
        return (r / n, g / n, bl / n);
    }

    // White is to move on the sample: on White's screen the player's own card glows, on Black's the opponent's.
    [Theory]
    [InlineData("White", "MyCard", "OpponentCard")]
    [InlineData("Black", "OpponentCard", "MyCard")]
    public void A_gold_glow_rings_the_card_of_the_side_to_move(string side, string glowing, string plain)
    {
        var png = Shoot(side);
        var on = AboveCard(png, side, glowing);
        var off = AboveCard(png, side, plain);
        Assert.True(on.R > 160 && on.G > 110 && on.B < on.R - 90, $"{glowing} is not ringed in gold: {on} (the other: {off})");
        Assert.True(off.R < on.R - 50, $"{plain} glows too: {off} against {on}");
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void Each_side_sees_its_own_army_at_the_bottom_of_the_turned_board(string side)
    {
        var png = Shoot(side);
        Assert.Equal((450, 800), (png.Width, png.Height));

        // The ivory king stands on 40 and the charcoal king on 49, wherever the board puts them:
        // the face of each token, between its emblem and its rim, shows its colour.
        var whiteKing = SquareOnScreen(side, "40", 0.3f);
        var blackKing = SquareOnScreen(side, "49", 0.3f);
        var ivory = FaceBrightness(png, whiteKing);
        var charcoal = FaceBrightness(png, blackKing);
        Assert.True(ivory > charcoal + 60, $"ivory king {ivory:0}, charcoal king {charcoal:0}");

        // The local army is drawn nearer the viewer: lower on the picture.
        var own = side == "White" ? whiteKing : blackKing;
        var theirs = side == "White" ? blackKing : whiteKing;
        Assert.True(own.Y0 > 560 && theirs.Y1 < 240, $"own king at y {own.Y0}, opponent's at y {theirs.Y1}");

        // An empty square far from any preview shows its board tone: 75 dark, 56 light.
        var dark = Brightness(png, SquareOnScreen(side, "75", 0.1f));
        var light = Brightness(png, SquareOnScreen(side, "56", 0.1f));
        Assert.True(light > dark + 40, $"light square {light:0}, dark square {dark:0}");
    }
}
