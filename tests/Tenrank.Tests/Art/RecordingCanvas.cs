/*
 * Stands in for a real canvas so that tests can inspect a sprite's drawing as data. Record makes a
 * canvas of the sprite's size, lets the sprite draw on it and returns it. The shape methods widen
 * the Min/Max box through Reach or Points and append a DrawCall; Text appends a call but leaves
 * the box alone. Calls and bounds are never cleared, so an instance should serve one drawing only.
 */
using System.Globalization;
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;

namespace Tenrank.Tests.Art;

/// <summary>One drawing call: its name, its numbers and its colours.</summary>
public sealed record DrawCall(string Op, float[] Numbers, Rgba[] Colors, string? Text = null)
{
    /// <summary>The call with its geometry only, so that two drawings can be compared for shape regardless of palette.</summary>
    public string Shape => Op + "(" + string.Join(",", Numbers.Select(n => MathF.Round(n, 2).ToString(CultureInfo.InvariantCulture))) + ")" + Text;

    /// <summary>
    /// Drawings are compared through these strings because record equality would compare the
    /// Numbers and Colors arrays by reference, making two identical calls unequal.
    /// </summary>
    public string Full => Shape + "[" + string.Join(",", Colors.Select(c => $"{c.R}/{c.G}/{c.B}/{c.A}")) + "]";
}

/// <summary>Records what a sprite draws, and the box its geometry reaches.</summary>
public sealed class RecordingCanvas : ICanvas
{
    public RecordingCanvas(float width, float height)
    {
        Width = width;
        Height = height;
    }

    public float Width { get; }
    public float Height { get; }
    public List<DrawCall> Calls { get; } = new();
    /// <summary>
    /// The bounds start inverted so that the first Reach replaces all four. While no geometry is
    /// drawn, each minimum stays above its maximum.
    /// </summary>
    public float MinX { get; private set; } = float.MaxValue;
    public float MinY { get; private set; } = float.MaxValue;
    public float MaxX { get; private set; } = float.MinValue;
    public float MaxY { get; private set; } = float.MinValue;

    public static RecordingCanvas Record(Sprite sprite)
    {
        var c = new RecordingCanvas(sprite.Width, sprite.Height);
        sprite.Draw(c);
        return c;
    }

    public IEnumerable<Rgba> Colors => Calls.SelectMany(c => c.Colors);
    /// <summary>
    /// Calls are joined in drawing order, so the same shapes painted in another order give another
    /// signature.
    /// </summary>
    public string Signature => string.Join(";", Calls.Select(c => c.Full));
    /// <summary>
    /// Numbers are rounded to two decimals in Shape: 10.001 and 10.004 read alike, while 10 and
    /// 10.01 differ.
    /// </summary>
    public string ShapeSignature => string.Join(";", Calls.Select(c => c.Shape));

    /// <summary>
    /// Expects the corners in order, since the minima look only at the first pair and the maxima
    /// only at the second.
    /// </summary>
    private void Reach(float x0, float y0, float x1, float y1)
    {
        MinX = Math.Min(MinX, x0);
        MinY = Math.Min(MinY, y0);
        MaxX = Math.Max(MaxX, x1);
        MaxY = Math.Max(MaxY, y1);
    }

    private void Add(string op, float[] n, params Rgba[] colors) => Calls.Add(new DrawCall(op, n, colors));

    public void FillRect(float x, float y, float w, float h, Rgba color)
    {
        Reach(x, y, x + w, y + h);
        Add("rect", new[] { x, y, w, h }, color);
    }

    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom)
    {
        Reach(x, y, x + w, y + h);
        Add("rectgrad", new[] { x, y, w, h }, top, bottom);
    }

    public void StrokeRect(float x, float y, float w, float h, float thickness, Rgba color)
    {
        // A stroke is taken to straddle the edge, half its thickness on each side: x 10, width 20
        // and thickness 4 reach from 8 to 32.
        Reach(x - thickness / 2, y - thickness / 2, x + w + thickness / 2, y + h + thickness / 2);
        Add("strokerect", new[] { x, y, w, h, thickness }, color);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color)
    {
        Reach(x, y, x + w, y + h);
        Add("rrect", new[] { x, y, w, h, radius }, color);
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color)
    {
        Reach(x - thickness / 2, y - thickness / 2, x + w + thickness / 2, y + h + thickness / 2);
        Add("strokerrect", new[] { x, y, w, h, radius, thickness }, color);
    }

    public void FillCircle(float cx, float cy, float r, Rgba color)
    {
        Reach(cx - r, cy - r, cx + r, cy + r);
        Add("circle", new[] { cx, cy, r }, color);
    }

    public void FillCircleGradient(float cx, float cy, float r, Rgba inner, Rgba outer)
    {
        Reach(cx - r, cy - r, cx + r, cy + r);
        // PieceArtTests depends on this layout: it finds rims and faces by the op name, reads
        // centre and radius from the three numbers, and takes the inner colour first and the outer
        // second.
        Add("circlegrad", new[] { cx, cy, r }, inner, outer);
    }

    public void StrokeCircle(float cx, float cy, float r, float thickness, Rgba color)
    {
        // The outer edge of the stroke sets the reach: radius 40 with thickness 6 reaches 43 from
        // the centre.
        var o = r + thickness / 2;
        Reach(cx - o, cy - o, cx + o, cy + o);
        Add("strokecircle", new[] { cx, cy, r, thickness }, color);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Rgba color)
    {
        Reach(cx - rx, cy - ry, cx + rx, cy + ry);
        Add("ellipse", new[] { cx, cy, rx, ry }, color);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        Points(new[] { a, b, c }, 0);
        Add("triangle", new[] { a.X, a.Y, b.X, b.Y, c.X, c.Y }, color);
    }

    /// <summary>
    /// Pads every point by the same amount in all four directions, so a horizontal line of
    /// thickness 4 from x 10 to 30 counts as reaching 8 to 32. An empty span leaves the bounds
    /// untouched.
    /// </summary>
    private void Points(ReadOnlySpan<Vector2> pts, float pad)
    {
        foreach (var p in pts) Reach(p.X - pad, p.Y - pad, p.X + pad, p.Y + pad);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        Points(points, 0);
        Add("polygon", Flatten(points), color);
    }

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Rgba color, bool closed = false)
    {
        Points(points, thickness / 2);
        // Closing the line changes its shape but none of its numbers, so it is recorded in the op
        // name; the thickness follows the last coordinate.
        Add(closed ? "closedline" : "polyline", Flatten(points).Append(thickness).ToArray(), color);
    }

    /// <summary>
    /// A span cannot be kept in a record, so the points are copied out as x, y pairs: (1, 2), (3,
    /// 4) becomes 1, 2, 3, 4.
    /// </summary>
    private static float[] Flatten(ReadOnlySpan<Vector2> pts)
    {
        var n = new float[pts.Length * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            n[2 * i] = pts[i].X;
            n[2 * i + 1] = pts[i].Y;
        }
        return n;
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Rgba color)
    {
        Points(new[] { new Vector2(x1, y1), new Vector2(x2, y2) }, thickness / 2);
        Add("line", new[] { x1, y1, x2, y2, thickness }, color);
    }

    public void Text(string text, float x, float y, float size, Rgba color, TextAlign align = TextAlign.Left)
    {
        // Bypasses Add, which takes no text. The alignment is stored as a number so that it counts
        // as part of the shape.
        Calls.Add(new DrawCall("text", new[] { x, y, size, (float)align }, new[] { color }, text));
    }

    // Text is measured as a fixed-pitch font would be; drawings only use it to centre.
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.6f, size);
}
