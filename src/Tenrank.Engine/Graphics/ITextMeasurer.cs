namespace Tenrank.Engine.Graphics;

/// <summary>How wide a run of text is, in the same units as its font size (world units for labels).
/// The host sets the stage's measurer from the font it draws with; headless stages estimate.</summary>
public interface ITextMeasurer
{
    float Width(string text, float fontSize, bool bold);
}
