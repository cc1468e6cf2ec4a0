/*
 * Holds an immutable colour whose blends return new values, treating each channel separately,
 * alpha included, and dropping fractions.
 */
namespace Tenrank.Engine;

/// <summary>A colour as four bytes.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0, 255);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Green = new(0, 255, 0, 255);
    public static readonly Rgba Red = new(255, 0, 0, 255);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Component-wise product, as a tint multiplies a colour.</summary>
    public Rgba Multiply(Rgba o) => new(
        (byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Beyond 0 to 1 a channel could leave the byte range and wrap in the casts below.
        t = Math.Clamp(t, 0f, 1f);
        // From 0 to 255 at t 0.5 gives 127.5, stored as 127.
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}
