using System.Text;

namespace Tenrank.Server;

/// <summary>
/// Client text as it may appear in a log line: quoted, cut short, and with control characters
/// written as escapes, so a line break or terminal sequence sent by a client cannot forge or
/// garble the lines around it.
/// </summary>
internal static class LogText
{
    public static string Quote(string? text, int keep = 32)
    {
        if (text is null) return "null";
        var shown = Escape(text.Length <= keep ? text : text[..keep]);
        return text.Length <= keep ? $"'{shown}'" : $"'{shown}...' ({text.Length} chars)";
    }

    public static string Escape(string text)
    {
        if (!text.Any(NeedsEscape)) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (NeedsEscape(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
