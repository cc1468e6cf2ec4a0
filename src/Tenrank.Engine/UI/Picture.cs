using Tenrank.Engine.Graphics;

namespace Tenrank.Engine.UI;

/// <summary>A sprite drawn to fill its object's rectangle, tinted by <see cref="Color"/> (alpha included).
/// Only objects with a picture that accepts pointer input can be pressed.</summary>
public sealed class Picture : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public bool AcceptsPointer { get; set; } = true;

    /// <summary>Convenience for the alpha byte of <see cref="Color"/>.</summary>
    public byte Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}
