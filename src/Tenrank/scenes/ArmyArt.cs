using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.Art.Shapes;
using static Tenrank.Scenes.Art.SpriteCache;

namespace Tenrank.Scenes;

/// <summary>The army screen's own pictures: the keyboard cursor, highlight outlines, the points
/// meter and the how-to diagram. Everything else comes from the art kit.</summary>
internal static class ArmyArt
{
    /// <summary>The keyboard cursor on a square: cool white brackets, unlike the gold selection.</summary>
    public static Sprite Cursor() => Cached("army/cursor", 100, 100, c =>
    {
        var glow = new Rgba(40, 170, 255, 120);
        var blue = new Rgba(40, 160, 255);
        c.StrokeRoundedRect(2, 2, 96, 96, 12, 7, glow);
        c.StrokeRoundedRect(6, 6, 88, 88, 9, 6, new Rgba(10, 40, 80, 200));
        c.StrokeRoundedRect(6, 6, 88, 88, 9, 4, blue);
        const float k = 30, t = 9;
        foreach (var (x, y, dx, dy) in new[] { (1f, 1f, 1f, 1f), (99f, 1f, -1f, 1f), (1f, 99f, 1f, -1f), (99f, 99f, -1f, -1f) })
        {
            c.FillRect(dx > 0 ? x : x - k, dy > 0 ? y : y - t, k, t, new Rgba(10, 40, 80, 220));
            c.FillRect(dx > 0 ? x + 1.5f : x - k + 1.5f, dy > 0 ? y + 1.5f : y - t + 1.5f, k - 3, t - 3, Rgba.White);
            c.FillRect(dx > 0 ? x : x - t, dy > 0 ? y : y - k, t, k, new Rgba(10, 40, 80, 220));
            c.FillRect(dx > 0 ? x + 1.5f : x - t + 1.5f, dy > 0 ? y + 1.5f : y - k + 1.5f, t - 3, k - 3, Rgba.White);
        }
    });

    /// <summary>A glowing rounded outline around a control of the given size (the next-page highlight, the palette cursor).</summary>
    public static Sprite Outline(float w, float h, Rgba color) => Cached($"army/outline/{w}x{h}/{color.R}-{color.G}-{color.B}", w, h, c =>
    {
        var r = MathF.Min(w, h) * 0.3f;
        c.StrokeRoundedRect(2, 2, w - 4, h - 4, r, 6, color.WithAlpha(90));
        c.StrokeRoundedRect(6, 6, w - 12, h - 12, r - 4, 4, color);
    });

    /// <summary>The badge of the slot played next: a gold medallion with a "play" mark.</summary>
    public static Sprite PlayedBadge() => Cached("army/played", 40, 40, c =>
    {
        c.FillCircle(20, 21.5f, 18, new Rgba(0, 0, 0, 90));
        c.FillCircleGradient(20, 20, 18, new Rgba(255, 236, 150), new Rgba(196, 132, 30));
        c.StrokeCircle(20, 20, 17, 1.6f, new Rgba(120, 70, 12));
        c.FillTriangle(new Vector2(15, 11), new Vector2(15, 29), new Vector2(30, 20), new Rgba(70, 40, 10));
        c.FillTriangle(new Vector2(16.5f, 13.5f), new Vector2(16.5f, 20), new Vector2(26, 18.5f), new Rgba(255, 255, 255, 60));
    });

    /// <summary>The points meter's track.</summary>
    public static Sprite MeterTrack() => Cached("army/meter/track", 200, 14, c =>
    {
        c.FillRoundedRect(0, 0, 200, 14, 7, new Rgba(60, 40, 28, 200));
        c.FillRoundedRect(1, 1, 198, 5, 3, new Rgba(0, 0, 0, 60));
    });

    /// <summary>The points meter's fill, white so that the meter tints it.</summary>
    public static Sprite MeterFill() => Cached("army/meter/fill", 200, 14, c =>
    {
        c.FillRoundedRect(0, 0, 200, 14, 7, Rgba.White);
        c.FillRoundedRect(3, 2, 194, 4, 2, new Rgba(255, 255, 255, 255));
    });

    /// <summary>The points badge of a palette entry.</summary>
    public static Sprite PriceTag() => Cached("army/pricetag", 60, 40, c =>
    {
        c.FillRoundedRect(1, 3, 58, 36, 17, new Rgba(120, 76, 20));
        c.FillRoundedRect(1, 1, 58, 35, 17, new Rgba(232, 178, 64));
        c.FillRoundedRect(6, 4, 48, 10, 5, new Rgba(255, 236, 170, 160));
    });

    /// <summary>The how-to diagram: a palette card dragged up onto the builder board, a piece dragged
    /// back down to be removed, and the king that stays.</summary>
    public static Sprite HowTo() => Cached("army/howto", 600, 330, c =>
    {
        const float s = 62, x0 = 52, y0 = 20;
        for (var r = 0; r < 3; r++)
            for (var col = 0; col < 8; col++)
            {
                var light = (r + col) % 2 == 1;
                c.FillRect(x0 + col * s, y0 + (2 - r) * s, s, s, light ? BoardArt.LightSquare : BoardArt.DarkSquare);
            }
        c.StrokeRect(x0, y0, 8 * s, 3 * s, 3, new Rgba(150, 98, 40));
        void Token(string code, float col, float row, float alpha = 1f)
        {
            var t = PieceArt.Token(code, 1, true);
            var side = s * 0.86f;
            var at = new Vector2(x0 + col * s + (s - side) / 2, y0 + (2 - row) * s + (s - side) / 2);
            t.Draw(new CanvasFrame(c, at, side / t.Width, alpha: alpha));
        }
        Token("R", 0, 0);
        Token("Ki", 3, 0);
        Token("Pa", 1, 1);
        Token("Kn", 6, 0, 0.45f);

        // A palette card below, its piece on the way up.
        var card = new Vector2(150, 262);
        c.FillRoundedRect(card.X - 42, card.Y - 34, 84, 68, 14, new Rgba(244, 228, 198));
        c.StrokeRoundedRect(card.X - 42, card.Y - 34, 84, 68, 14, 2, new Rgba(150, 110, 70));
        var q = PieceArt.Token("Q", 1, true);
        q.Draw(new CanvasFrame(c, card - new Vector2(24, 28), 48 / q.Width));
        Arrow(c, new Vector2(170, 230), new Vector2(300, 120), new Rgba(60, 170, 90));
        Token("Q", 4, 1, 0.6f);

        // A piece dragged off, down to the palette.
        Arrow(c, new Vector2(460, 175), new Vector2(520, 290), new Rgba(200, 60, 50));
        c.Text("remove", 520, 296, 20, new Rgba(200, 60, 50), TextAlign.Center);
        c.Text("add", 108, 300, 20, new Rgba(40, 130, 70), TextAlign.Center);
    });

    private static void Arrow(ICanvas c, Vector2 from, Vector2 to, Rgba color)
    {
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        var bend = (from + to) / 2 + side * 24;
        var path = Curve(from, bend, to - dir * 14, 12);
        c.StrokePolyline(path, 7, new Rgba(0, 0, 0, 60));
        c.StrokePolyline(path, 5, color);
        c.FillTriangle(to, to - dir * 22 + side * 12, to - dir * 22 - side * 12, color);
    }
}
