using System.Globalization;
using Tenrank.Engine;

namespace Tenrank.Net;

/// <summary>
/// Where the game server is: the command line's <c>--server HOST[:PORT]</c>, else the environment
/// variable <c>TENRANK_SERVER</c>, else the stored setting "ServerAddress". None of them means the
/// program serves itself on this machine. Each may list several addresses, comma-separated (the
/// nodes of a cluster): the client tries them in turn.
/// </summary>
public sealed record ServerAddress(string Host, int Port, string Source)
{
    public const string EnvironmentVariable = "TENRANK_SERVER";
    public const string SettingKey = "ServerAddress";
    public const string Option = "--server";

    /// <summary>The address of the local server the program starts when none is configured.</summary>
    public static ServerAddress Local { get; } = new("127.0.0.1", Client.PORT, "local");

    public override string ToString() => (Host.Contains(':') ? $"[{Host}]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The first address given, in order of precedence; null with no error when none is given.
    /// A given address that does not parse is an error, never silently skipped for the next source.
    /// </summary>
    public static ServerAddress? Resolve(string? option, string? environment, ISettings? settings, out string? error) =>
        ResolveList(option, environment, settings, out error)?[0];

    /// <summary>Every address of the first source given, in its order; null with no error when none is given.</summary>
    public static IReadOnlyList<ServerAddress>? ResolveList(string? option, string? environment, ISettings? settings, out string? error)
    {
        error = null;
        foreach (var (text, source) in new[]
                 {
                     (option, "command line"),
                     (environment, EnvironmentVariable),
                     (settings?.GetString(SettingKey), "setting " + SettingKey),
                 })
        {
            if (string.IsNullOrWhiteSpace(text)) continue;
            if (TryParseList(text, source, out var addresses, out error)) return addresses;
            error = $"{source}: {error}";
            return null;
        }
        return null;
    }

    /// <summary>Reads addresses separated by commas, each as <see cref="TryParse"/> does; at least one.</summary>
    public static bool TryParseList(string text, string source, out IReadOnlyList<ServerAddress> addresses, out string? error)
    {
        var list = new List<ServerAddress>();
        addresses = list;
        error = null;
        foreach (var part in text.Split(','))
        {
            if (!TryParse(part, source, out var address, out error)) return false;
            list.Add(address!);
        }
        return true;
    }

    /// <summary>Reads HOST, HOST:PORT, [IPv6] or [IPv6]:PORT; the port defaults to 26000.</summary>
    public static bool TryParse(string text, string source, out ServerAddress? address, out string? error)
    {
        address = null;
        error = null;
        var s = text.Trim();
        string host;
        string? port = null;
        if (s.StartsWith('['))
        {
            var close = s.IndexOf(']');
            if (close < 0) { error = $"'{text}' has no closing ']'"; return false; }
            host = s[1..close];
            if (!host.Contains(':')) { error = $"'{text}': brackets are for IPv6 addresses"; return false; }
            var rest = s[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') { error = $"'{text}' has text after ']'"; return false; }
                port = rest[1..];
            }
        }
        else
        {
            var colon = s.LastIndexOf(':');
            if (colon >= 0 && s.IndexOf(':') != colon) { error = $"'{text}': write an IPv6 address in brackets"; return false; }
            host = colon >= 0 ? s[..colon] : s;
            if (colon >= 0) port = s[(colon + 1)..];
        }

        if (host.Length == 0 || !IsHostName(host)) { error = $"'{text}' is not a host name or address"; return false; }

        var number = Client.PORT;
        if (port is not null &&
            (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number is < 1 or > 65535))
        {
            error = $"'{text}' has no port from 1 to 65535";
            return false;
        }
        address = new ServerAddress(host, number, source);
        return true;
    }

    /// <summary>The value after <see cref="Option"/> in a list of arguments; an error when it has none.</summary>
    public static string? FindOption(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == Option)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = "--server needs HOST[:PORT]";
                    return null;
                }
                found = args[++i];
            }
            else if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                found = args[i][(Option.Length + 1)..];
            }
        }
        return found;
    }

    // Letters, digits, dots, hyphens (names and IPv4), or an IPv6 literal's hex digits and colons.
    private static bool IsHostName(string host)
    {
        if (host.Contains(':')) return System.Net.IPAddress.TryParse(host, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        foreach (var c in host)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-')) return false;
        return !host.StartsWith('-') && !host.StartsWith('.');
    }
}
