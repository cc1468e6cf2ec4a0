namespace Tenrank.Engine.Graphics;

/// <summary>
/// Widths from the advances of DejaVu Sans (the face the desktop host draws with), one per printable
/// ASCII character, with bold a fixed factor wider. Close enough to lay text out where no font is
/// loaded; kerning and characters outside ASCII are only estimated.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    // Advance per character from ' ' to '~', in thousandths of the font size.
    private static readonly short[] Advances =
    {
        318, 401, 460, 838, 636, 950, 780, 275, 390, 390, 500, 838, 318, 361, 318, 337,
        636, 636, 636, 636, 636, 636, 636, 636, 636, 636, 337, 337, 838, 838, 838, 531,
        1000, 684, 686, 698, 770, 632, 575, 775, 752, 295, 295, 656, 557, 863, 748, 787,
        603, 787, 695, 635, 611, 732, 684, 989, 685, 611, 685, 390, 337, 390, 838, 500,
        500, 613, 635, 550, 635, 615, 352, 635, 634, 278, 278, 579, 278, 974, 634, 612,
        635, 635, 411, 521, 392, 634, 592, 818, 592, 592, 525, 636, 337, 636, 838,
    };

    /// <summary>For characters outside the table: a little above the lower-case average.</summary>
    public const float OtherAdvance = 0.65f;

    public const float BoldFactor = 1.12f;

    public float Width(string text, float fontSize, bool bold)
    {
        var em = 0f;
        foreach (var ch in text)
        {
            if (char.IsLowSurrogate(ch)) continue; // counted with its high half
            em += ch is >= ' ' and <= '~' ? Advances[ch - ' '] / 1000f : OtherAdvance;
        }
        return em * fontSize * (bold ? BoldFactor : 1f);
    }
}
