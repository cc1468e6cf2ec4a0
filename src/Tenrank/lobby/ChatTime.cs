using System.Globalization;

namespace Tenrank.Lobby;

/// <summary>The time shown beside a chat line: the send time in local time, as the culture's short
/// time without its day-half designator (3:05 PM shows as 3:05).</summary>
public static class ChatTime
{
    public static string Format(DateTime sent) => Format(sent, TimeZoneInfo.Local, CultureInfo.CurrentCulture);

    public static string Format(DateTime sent, TimeZoneInfo zone, CultureInfo culture)
    {
        // The server stamps its lines in universal time; a stamp without a kind is read as such.
        var utc = sent.Kind switch
        {
            DateTimeKind.Utc => sent,
            DateTimeKind.Local => sent.ToUniversalTime(),
            _ => DateTime.SpecifyKind(sent, DateTimeKind.Utc),
        };
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        // Taking the designator out of the pattern, rather than cutting characters off the text,
        // keeps a 24-hour time ("15:05") whole.
        return local.ToString(WithoutDesignator(culture.DateTimeFormat.ShortTimePattern), culture).Trim();
    }

    private static string WithoutDesignator(string pattern)
    {
        var sb = new System.Text.StringBuilder(pattern.Length);
        var quoted = false;
        foreach (var c in pattern)
        {
            if (c == '\'') quoted = !quoted;
            if (!quoted && c == 't') continue;
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }
}
