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
                    if (char.IsLowSurrogate(line[cut]) && cut > 1) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
