/*
 * Tests the geometry of the board, the lookup of squares by name and by point, and what a click on
 * a square does. Creating a MatchRig sets up the static table Board.squares for the local player's
 * colour, and the tests read that table directly or through Movement.findSquare. The table holds
 * eight columns of ten squares, followed by one extra list with the compare square, so loops over
 * the playing squares stop after eight. The click tests place a rook, tap squares and inspect its
 * preview, the log and the sent messages.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Tests.Match;

/// <summary>
/// The board table is static and set up by each rig. xUnit does not run tests of one collection in
/// parallel, so no other test in it can replace the table halfway through.
/// </summary>
[Collection("match")]
public sealed class BoardTests
{
    [Theory]
    [InlineData("34", 3, 4)]
    [InlineData("00", 0, 0)]
    [InlineData("79", 7, 9)]
    [InlineData("70", 7, 0)]
    public void A_square_name_is_column_then_row(string name, int column, int row)
    {
        // The rig is created only for its effect on the static table, so its reference is not
        // kept.
        new MatchRig();
        var sq = Movement.findSquare(name);
        Assert.Same(Board.squares[column][row], sq);
        Assert.Equal(name, sq.Name);
        Assert.Equal(column, Movement.CharToInt(name[0]));
        Assert.Equal(row, Movement.CharToInt(name[1]));
    }

    [Fact]
    public void The_table_holds_the_eight_columns_then_the_compare_list()
    {
        var rig = new MatchRig();
        Assert.Equal(9, Board.squares.Count);
        // Despite its name, row4 is a column: it sits at index 3 and holds ten squares.
        Assert.Same(rig.Board.row4, Board.squares[3]);
        Assert.All(Board.squares.Take(8), column => Assert.Equal(10, column.Count));
        Assert.Same(rig.Board.CompareSquare, Board.squares[8]);
    }

    [Theory]
    [InlineData("00", -290f, -343f, 83f, 82f)]
    [InlineData("70", 291f, -343f, 83f, 82f)]
    [InlineData("04", -274f, -34.2f, 78.2f, 74.8f)]
    [InlineData("09", -254f, 306.8f, 72.2f, 65.8f)]
    [InlineData("79", 251.4f, 306.8f, 72.2f, 65.8f)]
    public void Rows_shrink_and_shift_with_distance(string name, float x, float y, float width, float height)
    {
        new MatchRig();
        var sq = Movement.findSquare(name);
        Assert.Equal(x, sq.Position.X, 0.01f);
        Assert.Equal(y, sq.Position.Y, 0.01f);
        Assert.Equal(width, sq.Size.X, 0.01f);
        Assert.Equal(height, sq.Size.Y, 0.01f);
    }

    /// <summary>
    /// A square in row r is 83 - 1.2r wide and 82 - 1.8r high, and the row starts 4r further right.
    /// For 04 that gives x = -290 + 16 = -274 and y = 74.8 * 4 - 343 + 0.8 * 4 * 3 = -34.2, as in
    /// the table above. The last term makes the step between rows shrink evenly, from 80.2 at the
    /// bottom to 64.2 at the top.
    /// </summary>
    [Fact]
    public void Every_row_follows_the_closed_form()
    {
        new MatchRig();
        for (var c = 0; c < 8; c++)
        for (var r = 0; r < 10; r++)
        {
            var sq = Board.squares[c][r];
            Assert.Equal((83 - 1.2f * r) * c - 290 + 4 * r, sq.Position.X, 0.02f);
            Assert.Equal((82 - 1.8f * r) * r - 343 + 0.8f * r * (r - 1), sq.Position.Y, 0.02f);
        }
    }

    [Fact]
    public void Black_sees_the_board_turned_half_a_turn_with_the_same_names()
    {
        new MatchRig("White");
        var white = new Dictionary<string, (Vector3 Pos, Vector2 Size)>();
        // Positions and sizes are structs, so the dictionary keeps White's values when the second
        // rig sets up the table for Black.
        foreach (var sq in Board.squares.Take(8).SelectMany(c => c)) white[sq.Name] = (sq.Position, sq.Size);

        new MatchRig("Black");
        foreach (var sq in Board.squares.Take(8).SelectMany(c => c))
        {
            var c = Movement.CharToInt(sq.Name[0]);
            var r = Movement.CharToInt(sq.Name[1]);
            // Half a turn maps column c to 7 - c and row r to 9 - r: Black's 23 must lie exactly
            // where White has 56.
            var mirror = white[Board.SquareName(7 - c, 9 - r)];
            Assert.Equal(mirror.Pos, sq.Position);
            Assert.Equal(mirror.Size, sq.Size);
        }
        // 00 stands top right where White has 79; 79 bottom left; lower squares are larger.
        var s00 = Movement.findSquare("00");
        var s79 = Movement.findSquare("79");
        Assert.True(s00.Position.X > 0 && s00.Position.Y > 0);
        Assert.True(s79.Position.X < 0 && s79.Position.Y < 0);
        Assert.True(s79.Size.X > s00.Size.X && s79.Size.Y > s00.Size.Y);
    }

    /// <summary>
    /// Columns are searched from 0 upwards and rows within a column likewise, and a later square
    /// must be strictly nearer to win. So 30 beats both 40, in the next column, and 31, in the next
    /// row.
    /// </summary>
    [Fact]
    public void A_point_exactly_between_two_squares_goes_to_the_earlier_in_column_major_order()
    {
        new MatchRig();
        var a = Movement.findSquare("30").Position;
        var b = Movement.findSquare("40").Position;
        Assert.Equal("30", Board.ClosestSquare((a + b) / 2)!.Name);
        var below = Movement.findSquare("31").Position;
        Assert.Equal("30", Board.ClosestSquare((a + below) / 2)!.Name);
    }

    /// <summary>
    /// The compare square takes part in the search like any other, so a caller can get back a
    /// square that is not on the playing field.
    /// </summary>
    [Fact]
    public void A_point_nearer_the_compare_square_than_any_square_returns_it()
    {
        var rig = new MatchRig();
        var compare = rig.Board.CompareSquare[0];
        Assert.Same(compare, Board.ClosestSquare(compare.Position + new Vector3(10, 10, 0)));
        Assert.Equal("77", Board.ClosestSquare(Movement.findSquare("77").Position + new Vector3(3, -2, 5))!.Name);
    }

    [Fact]
    public void Clicking_a_square_without_a_dot_drops_the_shown_preview()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W");
        rig.Tap("00");
        var rook = rig.Piece("R1");
        Assert.True(rook.dotsPlaced);
        Assert.NotEmpty(rig.LiveDots());

        // 55 shares neither column nor row with the rook on 00 and carries no dot. The tap
        // therefore ends the preview without a move, and nothing is sent.
        rig.Tap("55");

        Assert.False(rook.dotsPlaced);
        Assert.Empty(rig.LiveDots());
        Assert.Contains("55", rig.Log);
        Assert.Empty(rig.Sent);
    }

    [Fact]
    public void Clicking_a_square_with_no_preview_only_logs_its_name()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W");
        rig.Tap("44");
        var rook = rig.Piece("R1");
        // The target is still the rook's own square, so the tap was not taken as a move order.
        Assert.Equal("00", rook.targetSquare);
        Assert.False(rook.doOnce);
        Assert.Contains("44", rig.Log);
        Assert.Empty(rig.Sent);
    }
}
