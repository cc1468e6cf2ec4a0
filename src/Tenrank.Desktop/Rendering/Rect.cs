/*
 * Provides rectangle arithmetic for bounds and clipping, where Intersect and Snap clamp width and
 * height at zero, so rectangles that do not overlap give an empty result.
 */
using System.Numerics;

namespace Tenrank.Desktop.Rendering;

/// <summary>An axis-aligned rectangle in target pixels.</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public static Rect Centred(Vector2 c, Vector2 size) => new(c.X - size.X / 2f, c.Y - size.Y / 2f, size.X, size.Y);

    public bool IsEmpty => W <= 0 || H <= 0;

    public Rect Intersect(Rect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(X + W, o.X + o.W);
        var y1 = Math.Min(Y + H, o.Y + o.H);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Rounds the edges, not the size, so rectangles that touch still touch: X 0.4 with W 1.2
    /// becomes 0 to 2, and a neighbour starting at 1.6 starts at 2.
    /// </summary>
    public Rect Snap()
    {
        var x0 = MathF.Round(X);
        var y0 = MathF.Round(Y);
        return new Rect(x0, y0, Math.Max(0, MathF.Round(X + W) - x0), Math.Max(0, MathF.Round(Y + H) - y0));
    }
}
