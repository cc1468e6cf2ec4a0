/*
 * Covers the pawn from preview to played action: steps, diagonal captures, en passant, promotion
 * and stepping onto a hidden ghost. The preview rows only list legal actions, while the other
 * tests play moves on a Position and then look at its events, actions or written text. En passant
 * and the exposed byte depend on the previous turn, so those tests play several moves in order on
 * one board.
 */
using Tenrank.Rules;
using static Tenrank.Rules.Tests.Fixture;

namespace Tenrank.Rules.Tests;

public sealed class PawnTests
{
    [Theory]
    [InlineData("unmoved, free road", "Pa1 11 W", "12 13")]
    [InlineData("enemy straight ahead", "Pa1 11 W|R2 12 B", "")]
    [InlineData("own piece straight ahead", "Pa1 11 W|R2 12 W", "")]
    [InlineData("piece two ahead", "Pa1 11 W|R2 13 B", "12")]
    [InlineData("hidden ghost ahead does not block", "Pa1 11 W|Gh2 12 B 0 1", "12 13")]
    [InlineData("own hidden ghost ahead blocks", "Pa1 11 W|Gh2 12 W 0 1", "")]
    [InlineData("captures on both diagonals", "Pa1 11 W|R2 02 B|R3 22 B", "12 13 x02 x22")]
    [InlineData("no capture of own or hidden", "Pa1 11 W|R2 02 W|Gh3 22 B 0 1", "12 13")]
    [InlineData("blocked but may capture", "Pa1 11 W|R2 12 B|R3 22 B", "x22")]
    [InlineData("moved: one step only", "Pa1 14 W 0 1", "15")]
    [InlineData("row before the edge", "Pa1 18 W 0 1|R2 29 B", "19 x29")]
    [InlineData("on the far row: nothing", "Pa1 19 W 0 1", "")]
    [InlineData("goop diagonally is a capture", "Pa1 11 W|GOOP3 22 W", "12 13 x22")]
    [InlineData("black steps toward row 0", "Pa1 68 B", "66 67")]
    [InlineData("black captures downward", "Pa1 68 B|R2 77 W|R3 57 W", "66 67 x57 x77")]
    public void Preview(string _, string pieces, string expected)
    {
        // The side to move comes from the last letter of the first piece, so a Black pawn listed
        // first must be written without cooldown and action byte. Text ending in a digit counts as
        // White.
        var turn = pieces.Split('|')[0].EndsWith('B') ? "Black" : "White";
        Assert.Equal(expected, Actions(Board(pieces, turn), "Pa1"));
    }

    [Fact]
    public void En_passant_is_open_only_on_the_turn_right_after_the_double_step()
    {
        // Black's Pa2 passes over 66 on its way from 67 to 65 and ends beside Pa1 on 55, which may
        // then take it by moving to 66.
        const string pieces = "Pa1 55 W 0 1|Pa2 67 B|R3 00 W|R4 79 B";
        var p = Board(pieces, "Black");
        Play(p, "Pa2", "65");
        Assert.Equal("56 e66", Actions(p, "Pa1"));
        Assert.Equal("Pa1>66, Pa2 died (en passant by Pa1), turn Black #2", Play(p, "Pa1", "e66"));

        // Same double step, but one move by each side follows. It is White's turn again with both
        // pawns in place, and the chance is gone.
        var q = Board(pieces, "Black");
        Play(q, "Pa2", "65");
        Play(q, "R3", "01");
        Play(q, "R4", "78");
        Assert.Equal("56", Actions(q, "Pa1"));

        // Here Pa2 reaches 65 by a single step from 66. The pawns stand as before, so only the
        // length of the step explains the missing e66.
        var single = Board(pieces.Replace("Pa2 67", "Pa2 66"), "Black");
        Play(single, "Pa2", "65");
        Assert.Equal("56", Actions(single, "Pa1"));
    }

    [Fact]
    public void The_double_step_goes_out_as_byte_2_then_1()
    {
        // Pa1 is the first piece read, so its text is at index 0. Byte 2 marks the fresh double
        // step and drops to 1 once Black has moved.
        var p = Board("Pa1 11 W|R2 79 B");
        Play(p, "Pa1", "13");
        Assert.EndsWith(" 0 2", GamePieceStrings.Write(p, White, Black)[0]);
        Play(p, "R2", "78");
        Assert.EndsWith(" 0 1", GamePieceStrings.Write(p, White, Black)[0]);
    }

    [Fact]
    public void A_pawn_on_the_far_row_becomes_a_queen_with_the_number_given()
    {
        // The capture from 18 to 29 lands on White's far row, row 9, so the kill and the promotion
        // happen in one action, and 417 ends up in the queen's identifier.
        var p = Board("Pa1 18 W 0 1|R2 29 B");
        Assert.Equal("Pa1>29, R2 died (captured by Pa1), Pa1 died (promoted), Queen417 on 29, Pa1 becomes Queen417, turn Black #1",
            Play(p, "Pa1", "x29", spawnNumber: 417));
        Assert.Equal("Queen417 29 W", Where(p, "Queen417"));
        Assert.Equal(Kind.Queen, p[p.Find("Queen417")].Kind);
    }

    /// <summary>
    /// The second row is a double step over an empty 12 onto the ghost on 13.
    /// </summary>
    [Theory]
    [InlineData("Pa1 11 W|Gh2 12 B 0 1", "12")]
    [InlineData("Pa1 11 W|Gh2 13 B 0 1", "13")]
    public void A_pawn_stepping_onto_a_hidden_ghost_dies_and_shows_it(string pieces, string to)
    {
        var p = Board(pieces);
        Assert.Equal($"Pa1>{to}, Pa1 died (stepped on hidden by Gh2), Gh2 shows, turn Black #1", Play(p, "Pa1", to));
        Assert.False(p[p.Find("Gh2")].Hidden);
    }
}
