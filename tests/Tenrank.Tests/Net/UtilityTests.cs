/*
 * Pins down the text helpers of Utility with tables of inputs and exact answers: the username and
 * email patterns, the SHA-256 digest and the random string. The tests are independent and need no
 * rig or set-up. The random string has no fixed answer, so its length and alphabet are checked
 * instead.
 */
using Tenrank.Net;

namespace Tenrank.Tests.Net;

public sealed class UtilityTests
{
    /// <summary>
    /// The accepted rows are 1 to 16 ASCII letters or digits in either case. Null and empty text
    /// are answered with false, not an exception. A carriage return is not covered by the
    /// line-break allowance of '$', so "\r\n" at the end fails where "\n" passes.
    /// </summary>
    [Theory]
    [InlineData("Alice", true)]
    [InlineData("alice", true)]
    [InlineData("a", true)]
    [InlineData("0123456789abcdef", true)]    // 16: the longest
    [InlineData("0123456789abcdefg", false)]  // 17
    [InlineData("alice_1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("al ice", false)]
    [InlineData(" alice", false)]
    [InlineData("alice@x.com", false)]
    [InlineData("al.ice", false)]
    [InlineData("Ålice", false)]              // ASCII letters only
    [InlineData("alice\n", true)]             // '$' matches before one final line break
    [InlineData("alice\n\n", false)]
    [InlineData("alice\r\n", false)]
    [InlineData("\nalice", false)]
    public void IsUsername_follows_the_pattern(string? text, bool expected) =>
        Assert.Equal(expected, Utility.IsUsername(text));

    /// <summary>
    /// Dots in the local part must separate atoms that are not empty, which is why "a..b", ".ab"
    /// and "ab." fail. After the @ comes either four groups of digits or a name with a final label
    /// of letters: "1.2.3" and "1.2.3.4.5" have the wrong number of groups for the first and end in
    /// a digit, which rules out the second.
    /// </summary>
    [Theory]
    [InlineData("alice@example.com", true)]
    [InlineData("Alice.Smith@Example.COM", true)]
    [InlineData("first.middle.last@mail.example.org", true)]
    [InlineData("alice+games@example.com", true)]
    [InlineData("!#$%&'*+-/=?^_`{|}~@example.com", true)] // every special of an atom
    [InlineData("a.b+c@sub-domain.example.io", true)]
    [InlineData("user@127.0.0.1", true)]
    [InlineData("user@1.22.255.999", true)]   // 1–3 digits a group; the value is not checked
    [InlineData("user@1234.0.0.1", false)]
    [InlineData("user@1.2.3", false)]
    [InlineData("user@1.2.3.4.5", false)]
    [InlineData("josé@exämple.de", true)]     // Unicode word characters in the local part and labels
    [InlineData("用户@例え.jp", true)]
    [InlineData("user@example.рф", false)]    // the final label is ASCII letters
    [InlineData("user@example.c", false)]     // final label of 1 letter
    [InlineData("user@example.co", true)]
    [InlineData("user@example.info", true)]   // 4 letters
    [InlineData("user@example.museum", false)] // 6 letters
    [InlineData("user@example.c0m", false)]
    [InlineData("user@example", false)]
    [InlineData("user@.com", false)]
    [InlineData("user@-x-.com", true)]        // hyphens anywhere in a label
    [InlineData("a..b@example.com", false)]
    [InlineData(".ab@example.com", false)]
    [InlineData("ab.@example.com", false)]
    [InlineData("a b@example.com", false)]
    [InlineData("a(b)@example.com", false)]
    [InlineData("@example.com", false)]
    [InlineData("alice", false)]
    [InlineData("alice@@example.com", false)]
    [InlineData("alice@example.com\n", true)] // '$' matches before one final line break
    [InlineData("alice@example.com\n\n", false)]
    [InlineData("alice@example.com ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsEmail_follows_the_pattern(string? text, bool expected) =>
        Assert.Equal(expected, Utility.IsEmail(text));

    /// <summary>
    /// A digest is 32 bytes, so 64 hex characters, and Assert.Equal minds the case, so upper-case
    /// output would fail. The "é" row fixes the encoding: in a one-byte encoding the same letter
    /// would give another digest.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq",
        "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    [InlineData("The quick brown fox jumps over the lazy dog",
        "d7a8fbb307d7809469ca9abcb0082e4f8d5651e46d3cdb762d02d0bf37c9e592")]
    [InlineData("é", "4a99557e4033c3539de2eb65472017cad5f9557f7a0625a09f1c3f6e2ba69c4c")] // UTF-8, two bytes
    [InlineData("hunter2", "f52fbd32b2b3b86ff88ef6c490628285f482af15ddcb29541f94bcf526a3f6c7")]
    public void Sha256FromString_gives_the_lower_case_hex_digest(string text, string expected) =>
        Assert.Equal(expected, Utility.Sha256FromString(text));

    /// <summary>
    /// The two calls are compared with each other, so null must yield a digest and must not throw.
    /// </summary>
    [Fact]
    public void Sha256FromString_reads_null_as_the_empty_text() =>
        Assert.Equal(Utility.Sha256FromString(""), Utility.Sha256FromString(null));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64)]
    public void GenerateRandom_draws_only_from_the_alphabet(int length)
    {
        // At length 0 there are no characters for Assert.All to look at, so the length check alone
        // decides that row.
        var text = Utility.GenerateRandom(length);
        Assert.Equal(length, text.Length);
        Assert.All(text, c => Assert.Contains(c, Utility.RANDOM_CHARS));
    }
}
