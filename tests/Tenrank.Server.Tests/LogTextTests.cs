/*
 * Checks that client text stays on one line, both when LogText.Quote wraps it and when
 * ArmyRules.Validate gives its reason for refusing a piece.
 */
using Tenrank.Server.Armies;

namespace Tenrank.Server.Tests;

/// <summary>Client text that reaches a log line cannot break it.</summary>
public sealed class LogTextTests
{
    public static TheoryData<string?, string> Quoted => new()
    {
        { null, "null" },
        { "Pa21 33 0 0", "'Pa21 33 0 0'" },
        { "a\nINFO amy logged in", "'a\\u000aINFO amy logged in'" },
        { "\r\u001b[2J\u0000", "'\\u000d\\u001b[2J\\u0000'" },
        { "x\u2028y", "'x\\u2028y'" },
        { new string('q', 40), $"'{new string('q', 32)}...' (40 chars)" },
        { "ünïcode ok", "'ünïcode ok'" },
    };

    [Theory]
    [MemberData(nameof(Quoted))]
    public void Client_text_is_quoted_with_control_characters_escaped(string? text, string expected) =>
        Assert.Equal(expected, LogText.Quote(text));

    [Theory]
    [InlineData("Ki 40 1\nforged line")]
    [InlineData("Q1 00 3\r\n")]
    [InlineData("Zz\u001b[31m 00 1")]
    [InlineData("Ki 40\n1")]
    public void Army_refusal_reasons_keep_to_one_line(string piece)
    {
        var reason = ArmyRules.Validate([piece]);
        Assert.NotNull(reason);
        Assert.DoesNotContain(reason, char.IsControl);
    }
}
