using System.Text.RegularExpressions;

namespace Tenrank.Server.Accounts;

/// <summary>
/// The username and e-mail rules the client applies before sending, enforced again here.
/// The anchors are strict (\z): a trailing line break never makes it into a stored name.
/// </summary>
public static partial class AccountRules
{
    public const int MaxPasswordLength = 256;
    public const int MaxEmailLength = 254;

    [GeneratedRegex("^[a-zA-Z0-9]{1,16}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex UsernameRegex();

    // Local part: dot-joined atoms of word characters and the usual specials; domain: labels and a
    // 2-4 letter top label, or a dotted IPv4 quad.
    [GeneratedRegex(
        "^[\\w!#$%&'*+\\-/=?^_`{|}~]+(\\.[\\w!#$%&'*+\\-/=?^_`{|}~]+)*@(([\\w-]+\\.)+[a-zA-Z]{2,4}|([0-9]{1,3}\\.){3}[0-9]{1,3})\\z",
        RegexOptions.CultureInvariant)]
    private static partial Regex EmailRegex();

    public static bool IsUsername(string? text) => text is not null && UsernameRegex().IsMatch(text);

    public static bool IsEmail(string? text) =>
        text is not null && text.Length <= MaxEmailLength && EmailRegex().IsMatch(text);

    /// <summary>Names are kept and compared in lower case, as the client sends them.</summary>
    public static string Normalize(string text) => text.ToLowerInvariant();
}
