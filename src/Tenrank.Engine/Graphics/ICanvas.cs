using System.Numerics;

namespace Tenrank.Engine.Graphics;

public enum TextAlign { Left, Center, Right }

/// <summary>Drawing primitives a sprite paints with, in the sprite's own units (y down).</summary>
public interface ICanvas
{
    float Width { get; }
    float Height { get; }

    void FillRect(float x, float y, float w, float h, Rgba color);
    void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom);
    void StrokeRect(float x, float y, float w, float h, float thickness, Rgba color);
    void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color);
    void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color);
    void FillCircle(float cx, float cy, float r, Rgba color);
    /// <summary>A disc fading from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    void FillCircleGradient(float cx, float cy, float r, Rgba inner, Rgba outer);
    void StrokeCircle(float cx, float cy, float r, float thickness, Rgba color);
    void FillEllipse(float cx, float cy, float rx, float ry, Rgba color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color);
    /// <summary>Fills a simple polygon (convex or not, not self-intersecting).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color);
    void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Rgba color, bool closed = false);
    void Line(float x1, float y1, float x2, float y2, float thickness, Rgba color);
    /// <summary>Text with its top at <paramref name="y"/>; <paramref name="x"/> is its left, centre or right by <paramref name="align"/>.</summary>
    void Text(string text, float x, float y, float size, Rgba color, TextAlign align = TextAlign.Left);
    Vector2 MeasureText(string text, float size);
}
