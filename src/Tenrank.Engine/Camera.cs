using System.Numerics;

namespace Tenrank.Engine;

/// <summary>
/// The orthographic camera. World units: y up, origin at the centre of the view.
/// Screen pixels: origin top-left, y down, over the logical screen of <see cref="ScreenWidth"/> × <see cref="ScreenHeight"/>.
/// </summary>
public sealed class Camera
{
    public int ScreenWidth { get; set; } = 450;
    public int ScreenHeight { get; set; } = 800;

    /// <summary>Half the visible world height.</summary>
    public float OrthographicSize { get; set; } = 700f / 450f * 800f * 0.5f;

    /// <summary>Where the camera looks (x, y) and stands (z); the camera looks along +z.</summary>
    public Vector3 Position { get; set; } = new(0, 0, -10);

    public float WorldHeight => OrthographicSize * 2f;
    public float WorldWidth => WorldHeight * ScreenWidth / ScreenHeight;

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / WorldHeight;

    /// <summary>A screen point as a world point at <paramref name="depth"/> in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth = 10f)
    {
        var x = Position.X + (screen.X - ScreenWidth * 0.5f) / PixelsPerUnit;
        var y = Position.Y + (ScreenHeight * 0.5f - screen.Y) / PixelsPerUnit;
        return new Vector3(x, y, Position.Z + depth);
    }

    public Vector2 WorldToScreen(Vector3 world) => new(
        (world.X - Position.X) * PixelsPerUnit + ScreenWidth * 0.5f,
        ScreenHeight * 0.5f - (world.Y - Position.Y) * PixelsPerUnit);
}
