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

    /// <summary>Most lines drawn; a text with more ends its last line with an ellipsis. 0 for no cap.</summary>
    public int MaxLines { get; set; }

    /// <summary>A line wider than the rectangle is cut with an ellipsis instead of running past it.</summary>
    public bool Ellipsis { get; set; }

    /// <summary>The lines the text is drawn as: broken at its own line breaks and, when wrapping,
    /// to the rectangle's width as the stage's measurer has it. Laid out again only when something
    /// it depends on has changed, since it is asked every frame; the list is not to be changed.</summary>
    public IReadOnlyList<string> Lines()
    {
        var width = Wrap && Object.Size.X > 0 ? Object.Size.X : float.PositiveInfinity;
        var measurer = Stage.TextMeasurer;
        var room = Object.Size.X > 0 ? Object.Size.X : float.PositiveInfinity;
        var key = (width, room, FontSize, Bold, MaxLines, Ellipsis);
        if (_lines is null || !ReferenceEquals(_linesText, Text) || _linesKey != key || !ReferenceEquals(_linesMeasurer, measurer))
        {
            _lines = Layout(width, room, measurer);
            (_linesText, _linesKey, _linesMeasurer) = (Text, key, measurer);
        }
        return _lines;
    }

    private List<string> Layout(float width, float room, ITextMeasurer measurer)
    {
        var lines = TextLayout.Lines(Text, width, measurer, FontSize, Bold);
        if (!Ellipsis && (MaxLines <= 0 || lines.Count <= MaxLines)) return lines;
        float Measure(string s) => measurer.Width(s, FontSize, Bold);
        if (MaxLines > 0 && lines.Count > MaxLines)
        {
            lines.RemoveRange(MaxLines, lines.Count - MaxLines);
            lines[^1] = TextLayout.Fit(lines[^1], room, Measure, cut: true);
        }
        if (Ellipsis)
            for (var i = 0; i < lines.Count; i++) lines[i] = TextLayout.Fit(lines[i], room, Measure);
        return lines;
    }

    private List<string>? _lines;
    private string? _linesText;
    private (float, float, float, bool, int, bool) _linesKey;
    private object? _linesMeasurer;

    /// <summary>Height the drawn lines take, in world units before scaling.</summary>
    public float TextHeight() => TextLayout.Height(Text.Length == 0 ? 0 : Lines().Count, FontSize);
}
