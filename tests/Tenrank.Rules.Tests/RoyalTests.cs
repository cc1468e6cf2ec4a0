/*
 * Checks the king and the jester through the text helpers: Actions for what may be done, Play for
 * the events, and Where for the squares afterwards. An O token is a castling and names the square
 * where the king lands. A trailing 0 1 in a piece string gives cooldown 0 and action 1, which
 * marks a king or rook as moved and a ghost as hidden.
 */
using Tenrank.Rules;
using static Tenrank.Rules.Tests.Fixture;

namespace Tenrank.Rules.Tests;

/// <summary>King and jester: steps, castling, and what their fall means.</summary>
public sealed class RoyalTests
{
    /// <summary>
    /// The king lands on the square next to the rook: with the rook on 70 that is O60. With the
    /// rook on 60 it would be 50, a plain step, so no castling is listed.
    /// </summary>
    [Theory]
    [InlineData("king castles right with an unmoved rook", "Ki 40 W|R1 70 W", "Ki", "30 31 41 50 51 O60")]
    [InlineData("and left, beside the rook", "Ki 40 W|R1 00 W", "Ki", "30 31 41 50 51 O10")]
    [InlineData("a rook two away gives only the step", "Ki 40 W|R1 60 W", "Ki", "30 31 41 50 51")]
    [InlineData("a moved rook gives nothing", "Ki 40 W|R1 70 W 0 1", "Ki", "30 31 41 50 51")]
    [InlineData("a moved king does not castle", "Ki 40 W 0 1|R1 70 W", "Ki", "30 31 41 50 51")]
    [InlineData("a piece between stops the scan", "Ki 40 W|Kn2 60 W|R1 70 W", "Ki", "30 31 41 50 51")]
    [InlineData("never with the enemy's rook", "Ki 40 W|R1 70 B", "Ki", "30 31 41 50 51")]
    [InlineData("a hidden ghost between stops it too", "Ki 40 W|Gh2 60 B 0 1|R1 70 W", "Ki", "30 31 41 50 51")]
    [InlineData("the king sees the whole row", "Ki 00 W|R1 70 W", "Ki", "01 10 11 O60")]
    [InlineData("the jester one square less", "J1 00 W|R1 70 W", "J1", "01 10 11")]
    [InlineData("neighbours: enemy captured, hidden plain, own none", "Ki 44 W|R1 45 B|Gh2 43 B 0 1|Pa3 54 W", "Ki",
        "33 34 35 43 53 55 x45")]
    public void Preview(string _, string pieces, string id, string expected)
    {
        Assert.Equal(expected, Actions(Board(pieces), id));
    }

    [Fact]
    public void Castling_moves_both_and_passes_the_turn_once()
    {
        var p = Board("Ki 40 W|R1 70 W|R2 79 B");
        Assert.Equal("Ki>60, R1>50, turn Black #1", Play(p, "Ki", "O60"));
        Assert.Equal("Ki 60 W|R1 50 W", Where(p, "Ki", "R1"));
        Assert.Equal(1, p.TurnCount);

        var q = Board("Ki 40 W|R1 00 W|R2 79 B");
        // The rook crosses to the king's other side: the king goes to 10 beside the rook on 00,
        // and the rook ends on 20.
        Assert.Equal("Ki>10, R1>20, turn Black #1", Play(q, "Ki", "O10"));
    }

    [Fact]
    public void Taking_the_king_ends_the_match_and_no_turn_passes()
    {
        var p = Board("R1 40 W|Ki 47 B");
        Assert.Equal("R1>47, Ki died (captured by R1), Black lost (king taken)", Play(p, "R1", "x47"));
        Assert.True(p.IsDecided);
        Assert.Equal(Side.Black, p.Loser);
        Assert.Equal("", p.TurnWord);
        // A capture that decides the match leaves the count at 0, because no turn follows it.
        Assert.Equal(0, p.TurnCount);
    }

    [Fact]
    public void Taking_the_jester_ends_nothing()
    {
        var p = Board("R1 40 W|J2 47 B|Ki 77 B");
        Assert.Equal("R1>47, J2 died (captured by R1), turn Black #1", Play(p, "R1", "x47"));
        Assert.False(p.IsDecided);
    }
}
