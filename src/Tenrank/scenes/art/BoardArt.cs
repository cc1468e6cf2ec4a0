using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using static Tenrank.Scenes.Art.Shapes;
using static Tenrank.Scenes.Art.SpriteCache;

namespace Tenrank.Scenes.Art;

/// <summary>The board's pictures: squares, the surround, move dots, the drop marker, the enemy
/// chevron, the cooldown badge and the checkers' capture shine.</summary>
public static class BoardArt
{
    public static readonly Rgba LightSquare = new(240, 217, 176);
    public static readonly Rgba DarkSquare = new(176, 122, 82);

    /// <summary>One board square in the light or the dark warm tone, softly bevelled.</summary>
    public static Sprite Square(bool light) => Cached(light ? "board/square/light" : "board/square/dark", 100, 100, c =>
    {
        var baseColor = light ? LightSquare : DarkSquare;
        var top = Rgba.Lerp(baseColor, Rgba.White, 0.12f);
        var bottom = Rgba.Lerp(baseColor, Rgba.Black, 0.1f);
        c.FillRectGradient(0, 0, 100, 100, top, bottom);
        // A faint grain so large squares do not look flat.
        var grain = Rgba.Lerp(baseColor, Rgba.Black, 0.07f).WithAlpha(110);
        for (var i = 0; i < 5; i++)
        {
            var y = 14 + i * 18 + (i % 2) * 4;
            c.StrokePolyline(Curve(new(6, y), new(50, y + (i % 2 == 0 ? 6 : -6)), new(94, y + 2), 8), 1.2f, grain);
        }
        c.FillRect(0, 0, 100, 3, Rgba.White.WithAlpha(light ? (byte)70 : (byte)40));
        c.FillRect(0, 97, 100, 3, Rgba.Black.WithAlpha(40));
    });

    /// <summary>The surround the board sits on: a dark wood table with a soft vignette (portrait, 9 : 16).</summary>
    public static Sprite Backdrop() => Cached("board/backdrop", 90, 160, c =>
    {
        c.FillRectGradient(0, 0, 90, 160, new Rgba(92, 58, 38), new Rgba(48, 28, 20));
        var plank = new Rgba(30, 16, 10, 70);
        for (var x = 15f; x < 90; x += 15) c.Line(x, 0, x, 160, 0.6f, plank);
        for (var i = 0; i < 14; i++)
        {
            var x = 3 + (i * 37) % 84;
            var y = (i * 53) % 150;
            c.StrokePolyline(Curve(new(x, y), new(x + 2, y + 8), new(x + 0.5f, y + 16), 6), 0.5f, new Rgba(120, 78, 50, 90));
        }
        c.FillCircleGradient(45, 70, 44, new Rgba(255, 200, 140, 40), new Rgba(255, 200, 140, 0));
        Vignette(c, 90, 160, new Rgba(10, 4, 2, 210));
    });

    /// <summary>The move dot: white, so that the code's tint gives the home (green), capture (red) and plain (translucent white) dots.</summary>
    public static Sprite Dot() => Cached("board/dot", 100, 100, c =>
    {
        c.FillCircleGradient(50, 50, 46, new Rgba(255, 255, 255, 110), new Rgba(255, 255, 255, 0));
        c.StrokeCircle(50, 50, 30, 3, new Rgba(255, 255, 255, 200));
        // A dark rim keeps the white dot readable on the light squares.
        c.FillCircle(50, 51, 26, new Rgba(50, 50, 50, 160)); // grey, so a tint stays pure
        c.FillCircle(50, 52, 22, new Rgba(200, 200, 200, 255));
        c.FillCircle(50, 50, 22, Rgba.White);
        c.FillEllipse(45, 43, 9, 5, new Rgba(255, 255, 255, 255));
    });

    /// <summary>The drop marker: a bright square outline with a soft glow and bold corner brackets.</summary>
    public static Sprite DropMarker() => Cached("board/dropmarker", 100, 100, c =>
    {
        var glow = new Rgba(255, 226, 90, 110);
        var bright = new Rgba(255, 238, 120);
        c.StrokeRoundedRect(2, 2, 96, 96, 10, 4, glow);
        c.StrokeRoundedRect(5, 5, 90, 90, 8, 5, bright);
        c.StrokeRoundedRect(10, 10, 80, 80, 5, 1.5f, new Rgba(255, 255, 255, 170));
        const float k = 26, t = 7;
        foreach (var (x, y, dx, dy) in new[] { (4f, 4f, 1f, 1f), (96f, 4f, -1f, 1f), (4f, 96f, 1f, -1f), (96f, 96f, -1f, -1f) })
        {
            c.FillRect(dx > 0 ? x : x - k, dy > 0 ? y : y - t, k, t, Rgba.White);
            c.FillRect(dx > 0 ? x : x - t, dy > 0 ? y : y - k, t, k, Rgba.White);
        }
    });

    /// <summary>The enemy marker: a small red chevron pointing down.</summary>
    public static Sprite EnemyChevron() => Cached("board/enemychevron", 60, 40, c =>
    {
        var outline = Poly(2, 4, 30, 26, 58, 4, 58, 16, 30, 38, 2, 16);
        c.FillPolygon(outline, new Rgba(70, 0, 0));
        c.FillPolygon(Poly(6, 8, 30, 27, 54, 8, 54, 15, 30, 34, 6, 15), new Rgba(226, 36, 36));
        c.FillPolygon(Poly(6, 8, 30, 27, 54, 8, 54, 10.5f, 30, 29.5f, 6, 10.5f), new Rgba(255, 130, 120));
    });

    /// <summary>The cooldown badge: a gold-rimmed slate disc ringed with clock ticks, its middle left clear for the count.</summary>
    public static Sprite CooldownBadge() => Cached("board/badge", 100, 100, c => Badge(c, null));

    /// <summary>The cooldown badge with a count of turns drawn in (0 draws the bare badge).</summary>
    public static Sprite CooldownBadge(int turns)
    {
        turns = Math.Clamp(turns, 0, 9);
        return turns == 0 ? CooldownBadge() : Cached($"board/badge/{turns}", 100, 100, c => Badge(c, turns));
    }

    private static void Badge(ICanvas c, int? turns)
    {
        var gold = new Rgba(255, 214, 110);
        c.FillCircle(50, 52, 47, new Rgba(0, 0, 0, 90));
        c.FillCircleGradient(50, 49, 46, new Rgba(255, 232, 160), new Rgba(170, 110, 30));
        c.FillCircleGradient(50, 49, 38, new Rgba(84, 100, 142), new Rgba(28, 34, 58));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
            var inner = i % 3 == 0 ? 27f : 30f;
            c.Line(50 + dx * inner, 49 + dy * inner, 50 + dx * 34, 49 + dy * 34, i % 3 == 0 ? 3.2f : 2f, gold.WithAlpha(i % 3 == 0 ? (byte)230 : (byte)150));
        }
        // A small hourglass on the rim's crown marks it as a wait.
        c.FillCircle(50, 6, 5.5f, new Rgba(120, 76, 20));
        c.FillPolygon(Poly(46.5f, 2.5f, 53.5f, 2.5f, 50, 6, 53.5f, 9.5f, 46.5f, 9.5f, 50, 6), gold);
        c.FillEllipse(42, 30, 14, 6, new Rgba(255, 255, 255, 40));
        if (turns is { } n)
        {
            var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            c.Text(text, 50, 25, 48, new Rgba(0, 0, 0, 120), TextAlign.Center);
            c.Text(text, 50, 22, 48, gold, TextAlign.Center);
        }
    }

    /// <summary>The highlight laid over a piece that must capture.</summary>
    public static Sprite Shine() => Cached("board/shine", 100, 100, c =>
    {
        c.FillCircleGradient(50, 50, 50, new Rgba(255, 240, 160, 0), new Rgba(255, 220, 90, 0));
        c.StrokeCircle(50, 50, 44, 6, new Rgba(255, 226, 110, 200));
        c.StrokeCircle(50, 50, 48, 3, new Rgba(255, 246, 200, 120));
        foreach (var a in new[] { 30f, 150f, 270f })
        {
            var r = a * MathF.PI / 180f;
            var p = new Vector2(50 + 40 * MathF.Cos(r), 50 + 40 * MathF.Sin(r));
            c.FillPolygon(Star(p.X, p.Y, 9, 2.5f, 4), Rgba.White);
        }
    });
}
