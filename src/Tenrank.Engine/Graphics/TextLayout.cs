namespace Tenrank.Engine.Graphics;

/// <summary>Breaks text into lines: at its own line breaks, and, when a width is given, between
/// words (or inside a word longer than the width). Layout and the host's drawing both break text
/// here, so that they agree on the lines.</summary>
public static class TextLayout
{
    /// <summary>Distance between the tops of two lines, as a multiple of the font size.</summary>
    public const float LineHeight = 1.18f;

    /// <summary>Height of <paramref name="lineCount"/> lines: the first line's size, then a line height each.</summary>
    public static float Height(int lineCount, float fontSize) =>
        lineCount <= 0 ? 0 : fontSize + (lineCount - 1) * fontSize * LineHeight;

    public static List<string> Lines(string text, float maxWidth, ITextMeasurer measurer, float fontSize, bool bold) =>
        Lines(text, maxWidth, s => measurer.Width(s, fontSize, bold));

    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // A word wider than the line is cut where it no longer fits.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && measure(line[..cut]) > maxWidth) cut--;
                    // Never between a letter and its marks; a run of marks alone is cut anywhere.
                    var safe = SafeCut(line, cut);
                    if (safe > 0) cut = safe;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    public const string Ellipsis = "\u2026";

    /// <summary>The text as it fits the width: whole, or cut with an ellipsis that shows it was cut.
    /// With <paramref name="cut"/> the ellipsis is shown even where the text fits (lines left out after it).</summary>
    public static string Fit(string text, float maxWidth, Func<string, float> measure, bool cut = false)
    {
        if (!cut && (maxWidth <= 0 || float.IsPositiveInfinity(maxWidth) || measure(text) <= maxWidth)) return text;
        var end = text.Length;
        while (end > 0 && measure(text[..end].TrimEnd() + Ellipsis) > maxWidth)
            end = SafeCut(text, end - 1);
        return text[..end].TrimEnd() + Ellipsis;
    }

    /// <summary>The nearest place at or before <paramref name="at"/> that splits neither a surrogate
    /// pair nor a letter from the marks on it.</summary>
    public static int SafeCut(string text, int at)
    {
        while (at > 0 && at < text.Length)
        {
            var c = text[at];
            if (char.IsLowSurrogate(c)) { at--; continue; }
            int cp = char.IsHighSurrogate(c) && at + 1 < text.Length && char.IsLowSurrogate(text[at + 1])
                ? char.ConvertToUtf32(c, text[at + 1]) : c;
            if (!TextShaping.IsCombining(cp)) break;
            at--;
        }
        return at;
    }
}
