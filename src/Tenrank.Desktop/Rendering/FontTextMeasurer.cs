using Tenrank.Engine.Graphics;

namespace Tenrank.Desktop.Rendering;

/// <summary>Measures world-unit text with the loaded fonts at the pixel size the logical window
/// shows it, so that layout and drawing wrap alike whatever the window's size.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontBook _fonts;
    private readonly float _pixelsPerUnit;

    public FontTextMeasurer(FontBook fonts, float pixelsPerUnit)
    {
        _fonts = fonts;
        _pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
    }

    public float Width(string text, float fontSize, bool bold) =>
        _fonts.Measure(text, fontSize * _pixelsPerUnit, bold) / _pixelsPerUnit;
}
