using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Tenrank.Net;

/// <summary>Input rules of the login and register screens, and the password digest.</summary>
public static class Utility
{
    public const string USERNAME_PATTERN = "^[a-zA-Z0-9]{1,16}$";

    // Local part: atoms of word characters and the mail specials joined by single dots.
    // Domain: word/hyphen labels ending in a 2–4 letter label, or a dotted IPv4 literal.
    // '$' (no options) also matches before one final line break; the server decides beyond that.
    public const string EMAIL_PATTERN =
        @"^[\w!#$%&'*+\-/=?^`{|}~]+(\.[\w!#$%&'*+\-/=?^`{|}~]+)*" +
        @"@((([\w-]+\.)+[a-zA-Z]{2,4})|([0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}))$";

    public const string RANDOM_CHARS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private static readonly Regex Username = new(USERNAME_PATTERN, RegexOptions.CultureInvariant);
    private static readonly Regex Email = new(EMAIL_PATTERN, RegexOptions.CultureInvariant);

    public static bool IsUsername(string? text) => text is not null && Username.IsMatch(text);

    public static bool IsEmail(string? text) => text is not null && Email.IsMatch(text);

    /// <summary>Lower-case hex SHA-256 of the UTF-8 bytes: always 64 characters. Null reads as the empty text.</summary>
    public static string Sha256FromString(string? text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>That many characters, each drawn uniformly from <see cref="RANDOM_CHARS"/>.</summary>
    public static string GenerateRandom(int length) =>
        length <= 0 ? "" : RandomNumberGenerator.GetString(RANDOM_CHARS, length);
}
