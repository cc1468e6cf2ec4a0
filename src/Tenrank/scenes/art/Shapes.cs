using System.Numerics;

namespace Tenrank.Scenes.Art;

/// <summary>Point-list helpers for the procedural drawings.</summary>
internal static class Shapes
{
    public static Vector2[] Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>The same outline mirrored about the vertical line x = <paramref name="axis"/>, order kept clockwise.</summary>
    public static Vector2[] MirrorX(Vector2[] pts, float axis = 50f)
    {
        var m = new Vector2[pts.Length];
        for (var i = 0; i < pts.Length; i++) m[pts.Length - 1 - i] = new Vector2(2 * axis - pts[i].X, pts[i].Y);
        return m;
    }

    /// <summary>A star of <paramref name="points"/> tips; <paramref name="rotation"/> in degrees, 0 = a tip straight up.</summary>
    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points, float rotation = 0f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotation - 90f + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>Points along an arc, angles in degrees (0 = right, 90 = down, as the canvas's y runs down).</summary>
    public static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to, int steps)
    {
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>A quadratic curve from <paramref name="a"/> to <paramref name="b"/> bent toward <paramref name="control"/>.</summary>
    public static Vector2[] Curve(Vector2 a, Vector2 control, Vector2 b, int steps)
    {
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            var u = 1 - t;
            pts[i] = u * u * a + 2 * u * t * control + t * t * b;
        }
        return pts;
    }

    /// <summary>
    /// Darkens the edges of a <paramref name="w"/> × <paramref name="h"/> picture toward <paramref name="edge"/>,
    /// staying inside the picture: gradient bands at top and bottom, stepped strips at the sides.
    /// </summary>
    public static void Vignette(Tenrank.Engine.Graphics.ICanvas c, float w, float h, Tenrank.Engine.Rgba edge, float depth = 0.28f)
    {
        var clear = edge.WithAlpha(0);
        var band = h * depth * 0.6f;
        c.FillRectGradient(0, 0, w, band, edge, clear);
        c.FillRectGradient(0, h - band, w, band, clear, edge);
        const int strips = 12;
        var side = w * depth;
        for (var i = 0; i < strips; i++)
        {
            var t = 1 - (float)i / strips;
            var a = (byte)(edge.A * t * t / 3.2f);
            var sw = side / strips;
            c.FillRect(i * sw, 0, sw, h, edge.WithAlpha(a));
            c.FillRect(w - (i + 1) * sw, 0, sw, h, edge.WithAlpha(a));
        }
    }

    public static Vector2[] Concat(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();
}
