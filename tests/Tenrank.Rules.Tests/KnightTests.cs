/*
 * Compares the knight's sorted legal actions with the expected tokens for four boards.
 */
using static Tenrank.Rules.Tests.Fixture;

namespace Tenrank.Rules.Tests;

public sealed class KnightTests
{
    /// <summary>
    /// From 00 only 12 and 21 are on the board. An own piece removes its square, a visible enemy
    /// adds x, and a hidden ghost looks like an empty square.
    /// </summary>
    [Theory]
    [InlineData("corner", "Kn1 00 W", "12 21")]
    [InlineData("surrounded, still jumps", "Kn1 44 W|Pa2 43 W|Pa3 45 W|Pa4 34 W|Pa5 54 W|Pa6 33 W|Pa7 35 W|Pa8 53 W|Pa9 55 W",
        "23 25 32 36 52 56 63 65")]
    [InlineData("own piece on an L square, enemy and hidden on others", "Kn1 00 W|Pa2 12 W|R3 21 B", "x21")]
    [InlineData("hidden ghost on an L square gets a plain move", "Kn1 00 W|Gh2 21 B 0 1", "12 21")]
    public void Preview(string _, string pieces, string expected)
    {
        Assert.Equal(expected, Actions(Board(pieces), "Kn1"));
    }
}
