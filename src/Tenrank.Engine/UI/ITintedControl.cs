namespace Tenrank.Engine.UI;

/// <summary>A control whose state (pressed, disabled) tints its object's picture when drawn.</summary>
public interface ITintedControl
{
    Rgba CurrentTint { get; }
}
