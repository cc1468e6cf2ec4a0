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

    /// <summary>The lines the text is drawn as: broken at its own line breaks and, when wrapping,
    /// to the rectangle's width as the stage's measurer has it. Laid out again only when something
    /// it depends on has changed, since it is asked every frame; the list is not to be changed.</summary>
    public IReadOnlyList<string> Lines()
    {
        var width = Wrap && Object.Size.X > 0 ? Object.Size.X : float.PositiveInfinity;
        var measurer = Stage.TextMeasurer;
        if (_lines is null || !ReferenceEquals(_linesText, Text) || _linesWidth != width || _linesSize != FontSize
            || _linesBold != Bold || !ReferenceEquals(_linesMeasurer, measurer))
        {
            _lines = TextLayout.Lines(Text, width, measurer, FontSize, Bold);
            (_linesText, _linesWidth, _linesSize, _linesBold, _linesMeasurer) = (Text, width, FontSize, Bold, measurer);
        }
        return _lines;
    }

    private List<string>? _lines;
    private string? _linesText;
    private float _linesWidth, _linesSize;
    private bool _linesBold;
    private object? _linesMeasurer;

    /// <summary>Height the drawn lines take, in world units before scaling.</summary>
    public float TextHeight() => TextLayout.Height(Text.Length == 0 ? 0 : Lines().Count, FontSize);
}
