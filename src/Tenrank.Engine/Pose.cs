using System.Numerics;

namespace Tenrank.Engine;

/// <summary>A drawing-only transform applied on top of an object, set by animation clips.</summary>
public readonly record struct Pose(Vector2 Offset, Vector2 Scale, float Rotation, float Alpha, Rgba Tint)
{
    public static readonly Pose Identity = new(Vector2.Zero, Vector2.One, 0f, 1f, Rgba.White);
}
