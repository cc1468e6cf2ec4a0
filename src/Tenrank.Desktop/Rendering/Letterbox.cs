using System.Numerics;

namespace Tenrank.Desktop.Rendering;

/// <summary>Where the fixed-shape logical picture sits in a window of any size: as large as fits,
/// centred, with bars on the sides that are too long.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int LogicalWidth, int LogicalHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        var scale = Math.Min(windowWidth / (float)logicalWidth, windowHeight / (float)logicalHeight);
        if (scale <= 0 || float.IsNaN(scale)) scale = 1e-3f;
        return new Letterbox(scale,
            MathF.Floor((windowWidth - logicalWidth * scale) / 2f),
            MathF.Floor((windowHeight - logicalHeight * scale) / 2f),
            logicalWidth, logicalHeight);
    }

    /// <summary>The identity fit: the logical picture itself (the screenshot target).</summary>
    public static Letterbox Exact(int logicalWidth, int logicalHeight) => new(1f, 0f, 0f, logicalWidth, logicalHeight);

    public Vector2 ToLogical(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
    public Vector2 ToWindow(Vector2 logical) => new(logical.X * Scale + OffsetX, logical.Y * Scale + OffsetY);

    public float Width => LogicalWidth * Scale;
    public float Height => LogicalHeight * Scale;
}
