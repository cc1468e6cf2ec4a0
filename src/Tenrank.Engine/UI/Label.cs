using Tenrank.Engine.Graphics;

namespace Tenrank.Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text drawn inside its object's rectangle. Font size is in world units.</summary>
public sealed class Label : Behaviour
{
    public string Text { get; set; } = "";
    public Rgba Color { get; set; } = Rgba.White;
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Bold { get; set; }
    /// <summary>Wrap onto several lines within the rectangle's width.</summary>
    public bool Wrap { get; set; }
}
