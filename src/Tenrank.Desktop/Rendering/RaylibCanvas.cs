/*
 * Carries out a sprite's drawing calls by scaling their coordinates to pixels and passing them to
 * raylib at once, so later shapes land over earlier ones. Positions scale by each axis's own
 * factor, while radii and thicknesses use the mean of the two. Plain shapes go to raylib's own
 * routines; gradients, ellipses, triangles and polygons are sent as triangles through Begin,
 * Vertex and End. Text is measured and drawn by the FontBook passed in, which this class does not
 * dispose.
 */
using System.Numerics;
using Raylib_cs;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;

namespace Tenrank.Desktop.Rendering;

/// <summary>Paints a sprite's drawing into the current raylib target, scaled from the sprite's units to pixels.</summary>
internal sealed class RaylibCanvas : ICanvas
{
    private readonly FontBook _fonts;
    private readonly float _sx;
    private readonly float _sy;

    public RaylibCanvas(FontBook fonts, float width, float height, float scaleX, float scaleY)
    {
        _fonts = fonts;
        Width = width;
        Height = height;
        _sx = scaleX;
        _sy = scaleY;
    }

    public float Width { get; }
    public float Height { get; }

    private Vector2 P(float x, float y) => new(x * _sx, y * _sy);
    private Vector2 P(Vector2 v) => new(v.X * _sx, v.Y * _sy);
    /// <summary>
    /// Lengths without a direction take the mean scale: with scales 2 and 4, a thickness of 3
    /// becomes 9 pixels.
    /// </summary>
    private float S(float v) => v * (_sx + _sy) * 0.5f;
    private Rectangle R(float x, float y, float w, float h) => new(x * _sx, y * _sy, w * _sx, h * _sy);
    private static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The number of sides for a full turn grows with the radius: 100 pixels gives 60, while small
    /// circles keep at least 16 and large ones stop at 256.
    /// </summary>
    private int Segments(float radiusPixels) => Math.Clamp((int)(radiusPixels * 0.6f), 16, 256);

    public void FillRect(float x, float y, float w, float h, Rgba color) => Raylib.DrawRectangleRec(R(x, y, w, h), C(color));

    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom)
    {
        var a = P(x, y);
        var b = P(x + w, y + h);
        Begin();
        // The two triangles share the diagonal from top left to bottom right, and the vertex
        // colours are blended between top and bottom.
        Vertex(a.X, a.Y, top); Vertex(a.X, b.Y, bottom); Vertex(b.X, b.Y, bottom);
        Vertex(a.X, a.Y, top); Vertex(b.X, b.Y, bottom); Vertex(b.X, a.Y, top);
        End();
    }

    public void StrokeRect(float x, float y, float w, float h, float thickness, Rgba color) =>
        Raylib.DrawRectangleLinesEx(R(x, y, w, h), S(thickness), C(color));

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color)
    {
        var r = R(x, y, w, h);
        var rad = Math.Min(S(radius), Math.Min(r.Width, r.Height) / 2f);
        // Returning here also keeps a box with no width or height from reaching the division
        // below.
        if (rad <= 0.5f) { Raylib.DrawRectangleRec(r, C(color)); return; }
        // Raylib takes roundness as the corner's diameter over the shorter side, so a radius of 10
        // in a 100 by 40 box gives 0.5. Its segment count is per corner, hence the quarter.
        Raylib.DrawRectangleRounded(r, rad * 2f / Math.Min(r.Width, r.Height), Segments(rad) / 4, C(color));
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color)
    {
        // Keep the stroke inside the box, as a frame drawn on the box's edge would be.
        var t = S(thickness);
        var r = R(x, y, w, h);
        r = new Rectangle(r.X + t / 2, r.Y + t / 2, r.Width - t, r.Height - t);
        var rad = Math.Max(0.5f, Math.Min(S(radius) - t / 2, Math.Min(r.Width, r.Height) / 2f));
        // The lower bound of 1 keeps the divisor positive when the stroke is as thick as the box.
        Raylib.DrawRectangleRoundedLinesEx(r, rad * 2f / Math.Max(1, Math.Min(r.Width, r.Height)), Segments(rad) / 4, t, C(color));
    }

    public void FillCircle(float cx, float cy, float r, Rgba color)
    {
        // The mean scale keeps a circle round even when the axes scale differently; FillEllipse
        // scales each radius by its own axis instead.
        var pr = S(r);
        Raylib.DrawCircleSector(P(cx, cy), pr, 0, 360, Segments(pr), C(color));
    }

    public void FillCircleGradient(float cx, float cy, float r, Rgba inner, Rgba outer)
    {
        var pr = S(r);
        Fan(P(cx, cy), pr, pr, Segments(pr), inner, outer);
    }

    public void StrokeCircle(float cx, float cy, float r, float thickness, Rgba color)
    {
        var pr = S(r);
        var t = S(thickness);
        // A stroke thicker than the circle's diameter would give a negative inner radius; at zero
        // the ring becomes a full disc.
        Raylib.DrawRing(P(cx, cy), Math.Max(0, pr - t / 2), pr + t / 2, 0, 360, Segments(pr), C(color));
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Rgba color)
    {
        var prx = rx * _sx;
        var pry = ry * _sy;
        Fan(P(cx, cy), prx, pry, Segments(Math.Max(prx, pry)), color, color);
    }

    // An ellipse in pixels as n triangles round its centre, shaded from the centre's colour to the rim's.
    private static void Fan(Vector2 c, float rx, float ry, int n, Rgba centre, Rgba rim)
    {
        Begin();
        for (var i = 0; i < n; i++)
        {
            var a0 = MathF.Tau * i / n;
            // Each triangle ends at the angle where the next begins, and the last reaches a full
            // turn, so the rim closes.
            var a1 = MathF.Tau * (i + 1) / n;
            Vertex(c.X, c.Y, centre);
            Vertex(c.X + MathF.Cos(a0) * rx, c.Y + MathF.Sin(a0) * ry, rim);
            Vertex(c.X + MathF.Cos(a1) * rx, c.Y + MathF.Sin(a1) * ry, rim);
        }
        End();
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        var pa = P(a); var pb = P(b); var pc = P(c);
        Begin();
        Vertex(pa.X, pa.Y, color); Vertex(pb.X, pb.Y, color); Vertex(pc.X, pc.Y, color);
        End();
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        // The result is a list of indices into points, taken three at a time as triangles; an
        // empty one draws nothing.
        var tris = Triangulator.Triangulate(points);
        if (tris.Count == 0) return;
        Begin();
        foreach (var i in tris)
        {
            var p = P(points[i]);
            Vertex(p.X, p.Y, color);
        }
        End();
    }

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Rgba color, bool closed = false)
    {
        if (points.Length < 2) return;
        var t = S(thickness);
        var c = C(color);
        // Three points make two lines when open and three when closed, where the modulo below
        // joins the last point to the first.
        var count = closed ? points.Length : points.Length - 1;
        for (var i = 0; i < count; i++)
            Raylib.DrawLineEx(P(points[i]), P(points[(i + 1) % points.Length]), t, c);
        // Round joints so thick strokes do not show notches at their corners.
        var joints = closed ? points.Length : points.Length - 1;
        // An open line's two ends get no disc: with three points only index 1 is a joint.
        for (var i = closed ? 0 : 1; i < joints; i++)
            Raylib.DrawCircleSector(P(points[i]), t / 2, 0, 360, Segments(t / 2), c);
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Rgba color) =>
        Raylib.DrawLineEx(P(x1, y1), P(x2, y2), S(thickness), C(color));

    public void Text(string text, float x, float y, float size, Rgba color, TextAlign align = TextAlign.Left)
    {
        // The vertical scale alone sets the font's pixel size, so uneven scales move text sideways
        // but do not stretch it. The measured width is already in pixels and is subtracted after x
        // is scaled.
        var px = size * _sy;
        var width = _fonts.Measure(text, px, bold: false);
        var left = align switch
        {
            TextAlign.Center => x * _sx - width / 2,
            TextAlign.Right => x * _sx - width,
            _ => x * _sx,
        };
        _fonts.Draw(text, new Vector2(left, y * _sy), px, bold: false, C(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        var px = size * _sy;
        // Pixels are divided back by each axis's scale, so callers get the size in the sprite's
        // own units.
        return new Vector2(_fonts.Measure(text, px, bold: false) / _sx, px * FontBook.LineHeight / _sy);
    }

    private static void Begin()
    {
        // Raylib's default texture is plain white, so the vertex colours come through unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(float x, float y, Rgba c)
    {
        // Colour and texture coordinate must be set first, because rlgl attaches the current
        // values to a vertex as it is issued.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x, y);
    }
}
