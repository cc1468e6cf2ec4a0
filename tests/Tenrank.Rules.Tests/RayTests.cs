/*
 * Checks the moves of the sliding pieces on a board whose squares are two digits, the first 0 to 7
 * and the second 0 to 9. Board builds a position from a piece string, Actions lists one piece's
 * legal actions as text, and Play carries one out and returns its events. In that text a bare
 * square is a plain move and an x marks a capture.
 */
using Tenrank.Rules;
using static Tenrank.Rules.Tests.Fixture;

namespace Tenrank.Rules.Tests;

/// <summary>Rook, bishop and queen: the eight rays with their ranges.</summary>
public sealed class RayTests
{
    /// <summary>
    /// The queen's row shows the rule: from 44 she gets 45 and then x46, since a visible enemy ends
    /// the ray with a capture, but nothing towards 55, where her own side stands.
    /// </summary>
    [Theory]
    [InlineData("empty board, rook in the corner", "R1 00 W", "01 02 03 04 05 06 07 08 09 10 20 30 40 50 60 70")]
    [InlineData("own piece beside stops the ray", "R1 00 W|Pa2 01 W", "10 20 30 40 50 60 70")]
    [InlineData("visible enemy stops it with a capture", "R1 00 W|Pa2 03 B", "01 02 10 20 30 40 50 60 70 x03")]
    [InlineData("hidden ghost is passed over", "R1 00 W|Gh2 02 B 0 1|Pa3 05 B", "01 02 03 04 10 20 30 40 50 60 70 x05")]
    [InlineData("own hidden ghost still blocks", "R1 00 W|Gh2 02 W 0 1", "01 10 20 30 40 50 60 70")]
    [InlineData("goop is an enemy", "R1 00 W|GOOP5 03 W", "01 02 10 20 30 40 50 60 70 x03")]
    [InlineData("bishop: hidden ghost then a visible enemy", "Bi1 00 W|Gh2 11 B 0 1|R3 22 B", "11 x22")]
    [InlineData("queen in the middle", "Q1 44 W|Pa2 55 W|Pa3 33 B|Pa4 46 B",
        "04 08 14 17 24 26 34 35 40 41 42 43 45 53 54 62 64 71 74 x33 x46")]
    public void Rays_stop_where_they_should(string _, string pieces, string expected)
    {
        var p = Board(pieces);
        Assert.Equal(expected, Actions(p, pieces.Split(' ')[0]));
    }

    [Fact]
    public void A_capture_kills_the_piece_and_passes_the_turn()
    {
        var p = Board("R1 00 W|Pa2 03 B");
        Assert.Equal("R1>03, Pa2 died (captured by R1), turn Black #1", Play(p, "R1", "x03"));
        Assert.Equal("R1 03 W|Pa2 -", Where(p, "R1", "Pa2"));
        Assert.Equal(Side.Black, p.ToMove);
        Assert.Equal("Black", p.TurnWord);
    }

    /// <summary>
    /// The token is 02, not x02: the list does not give the hidden ghost away, yet the move still
    /// takes it.
    /// </summary>
    [Fact]
    public void Moving_onto_a_hidden_ghost_kills_it()
    {
        var p = Board("R1 00 W|Gh2 02 B 0 1");
        Assert.Equal("R1>02, Gh2 died (captured by R1), turn Black #1", Play(p, "R1", "02"));
    }

    [Fact]
    public void Nothing_is_legal_for_the_side_not_to_move_or_once_the_match_is_decided()
    {
        var p = Board("R1 00 W|R2 77 B");
        Assert.Equal("", Actions(p, "R2"));
        p.Decide(Side.White, EndReason.Timeout);
        Assert.Equal("", Actions(p, "R1"));
        Assert.Equal("", SideActions(p));
        Assert.Equal("", p.TurnWord);
    }
}
