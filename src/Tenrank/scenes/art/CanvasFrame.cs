/*
 * Forwards each drawing call to an inner canvas after converting its arguments: positions go
 * through P, lengths through S and colours through C. Measurements travel the other way, so Width,
 * Height and MeasureText divide by the scale to answer in the caller's own units. The fields are
 * set once in the constructor, and a frame is itself a canvas, so frames can be nested and their
 * moves, scales and fades combine.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;

namespace Tenrank.Scenes.Art;

/// <summary>
/// A view of a canvas moved by <see cref="Origin"/> and scaled by <see cref="Scale"/>, so that a
/// glyph drawn in its own 100-unit box can be placed anywhere (emblem shadows, badges, icons).
/// An optional colour override paints every primitive in one colour (silhouette shadows), and an
/// alpha factor fades the whole drawing.
/// </summary>
internal sealed class CanvasFrame : ICanvas
{
    private readonly ICanvas _inner;
    private readonly Vector2 _origin;
    /// <summary>
    /// One factor serves both axes, so circles stay round; it must not be zero, because sizes are
    /// divided by it.
    /// </summary>
    private readonly float _scale;
    /// <summary>
    /// Null keeps the caller's colours.
    /// </summary>
    private readonly Rgba? _paint;
    private readonly float _alpha;

    public CanvasFrame(ICanvas inner, Vector2 origin, float scale, Rgba? paint = null, float alpha = 1f)
    {
        _inner = inner;
        _origin = origin;
        _scale = scale;
        _paint = paint;
        // Clamping keeps the product in C within a byte.
        _alpha = Math.Clamp(alpha, 0f, 1f);
    }

    /// <summary>
    /// An inner width of 100 at scale 0.5 reads as 200 here; the origin is not subtracted.
    /// </summary>
    public float Width => _inner.Width / _scale;
    public float Height => _inner.Height / _scale;

    /// <summary>
    /// Scales first, then shifts, so the origin is in inner units: origin (10, 20) and scale 0.5
    /// send (50, 50) to (35, 45).
    /// </summary>
    private Vector2 P(float x, float y) => _origin + new Vector2(x, y) * _scale;
    private Vector2 P(Vector2 v) => _origin + v * _scale;
    private float S(float v) => v * _scale;
    /// <summary>
    /// The override replaces red, green and blue but multiplies the alphas, so soft edges survive
    /// in a silhouette. Paint alpha 128 over colour alpha 128 gives 64, and a fade of 0.5 then
    /// leaves 32.
    /// </summary>
    private Rgba C(Rgba c)
    {
        var o = _paint is { } p ? p with { A = (byte)(p.A * c.A / 255) } : c;
        return _alpha >= 1f ? o : o with { A = (byte)(o.A * _alpha) };
    }

    public void FillRect(float x, float y, float w, float h, Rgba color)
    {
        var p = P(x, y);
        _inner.FillRect(p.X, p.Y, S(w), S(h), C(color));
    }

    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom)
    {
        var p = P(x, y);
        _inner.FillRectGradient(p.X, p.Y, S(w), S(h), C(top), C(bottom));
    }

    public void StrokeRect(float x, float y, float w, float h, float thickness, Rgba color)
    {
        var p = P(x, y);
        _inner.StrokeRect(p.X, p.Y, S(w), S(h), S(thickness), C(color));
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color)
    {
        var p = P(x, y);
        _inner.FillRoundedRect(p.X, p.Y, S(w), S(h), S(radius), C(color));
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color)
    {
        var p = P(x, y);
        _inner.StrokeRoundedRect(p.X, p.Y, S(w), S(h), S(radius), S(thickness), C(color));
    }

    public void FillCircle(float cx, float cy, float r, Rgba color)
    {
        var p = P(cx, cy);
        _inner.FillCircle(p.X, p.Y, S(r), C(color));
    }

    public void FillCircleGradient(float cx, float cy, float r, Rgba inner, Rgba outer)
    {
        var p = P(cx, cy);
        // With an override, both ends share one hue and differ only by alpha.
        _inner.FillCircleGradient(p.X, p.Y, S(r), C(inner), C(outer));
    }

    public void StrokeCircle(float cx, float cy, float r, float thickness, Rgba color)
    {
        var p = P(cx, cy);
        _inner.StrokeCircle(p.X, p.Y, S(r), S(thickness), C(color));
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Rgba color)
    {
        var p = P(cx, cy);
        _inner.FillEllipse(p.X, p.Y, S(rx), S(ry), C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) =>
        _inner.FillTriangle(P(a), P(b), P(c), C(color));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        // The caller's points are read-only, so they are moved into a copy: on the stack up to 64
        // points, on the heap beyond that to bound stack use.
        Span<Vector2> moved = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) moved[i] = P(points[i]);
        _inner.FillPolygon(moved, C(color));
    }

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Rgba color, bool closed = false)
    {
        Span<Vector2> moved = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) moved[i] = P(points[i]);
        _inner.StrokePolyline(moved, S(thickness), C(color), closed);
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Rgba color)
    {
        var a = P(x1, y1);
        var b = P(x2, y2);
        _inner.Line(a.X, a.Y, b.X, b.Y, S(thickness), C(color));
    }

    public void Text(string text, float x, float y, float size, Rgba color, TextAlign align = TextAlign.Left)
    {
        var p = P(x, y);
        _inner.Text(text, p.X, p.Y, S(size), C(color), align);
    }

    /// <summary>
    /// Measures at the size Text really draws, then converts back: size 20 at scale 0.5 is measured
    /// at 10, and a result 30 wide returns as 60.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => _inner.MeasureText(text, S(size)) / _scale;
}
