/*
 * Checks the two pieces that hold more than one square: the giant, which fills a 2x2 block, and
 * the copycat, whose clone stands on the same row at column 7 minus its own. Each test loads an
 * army from strings of piece, square and skin, drags or places a piece through ArmyRig, then reads
 * squares, positions, points and saved strings. A move must succeed for all the squares a piece
 * needs or leave everything as it was. A refused piece returns to its place if it was on the board
 * and is discarded if it came from the palette. The army area used here is columns 0 to 7 and rows
 * 0 to 2.
 */
using System.Numerics;
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Tests.Army;

/// <summary>The giant's 2x2 block and the copycat's mirrored pair.</summary>
public sealed class MultiSquareTests
{
    /// <summary>
    /// The average of the squares' centres. For the four squares of a block that is the corner they
    /// share, where a giant stands. At least one square must be given, since the sum is divided by
    /// their number.
    /// </summary>
    private static Vector3 Meeting(params string[] squares) =>
        squares.Select(s => ArmyRig.Square(s).Position).Aggregate(Vector3.Zero, (a, b) => a + b) / squares.Length;

    /// <summary>
    /// Sorts the names ordinally, so column comes before row and the lower-left square is first.
    /// Callers rely on that both to compare blocks and to find the anchor.
    /// </summary>
    private static string[] Block(BuilderPiece giant) =>
        ((GiantArmyBuilder)giant).BlockSquares.Select(s => s.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    // ---------- the giant ----------

    [Theory]
    // where the giant is let go (over a square's centre, nudged) → the block it takes
    [InlineData("72", 5f, 5f, new[] { "61", "62", "71", "72" })]   // column 7 snaps to columns 6 and 7
    [InlineData("70", -5f, -5f, new[] { "60", "61", "70", "71" })]
    [InlineData("00", -5f, -5f, new[] { "00", "01", "10", "11" })]
    [InlineData("32", 10f, 10f, new[] { "31", "32", "41", "42" })]
    public void A_giant_snaps_to_the_nearest_block_of_the_army_area(string over, float dx, float dy, string[] block)
    {
        // The king is on 50, outside all four blocks tried, so nothing but the edges of the area
        // limits the snap. Over 32, for instance, the nudge points up and right, but row 3 is out
        // of the area, so the block drops to rows 1 and 2.
        var rig = new ArmyRig(["Ki 50 1"]);
        var giant = rig.Take("Gi");
        rig.Drag(giant, ArmyRig.Square(over).Position + new Vector3(dx, dy, 0));

        Assert.Equal(block, Block(giant));
        // Each of the four squares must name the giant, not just the anchor, or another piece
        // could be put on part of it.
        foreach (var s in block) Assert.Equal(giant.Object.Name, ArmyRig.On(s));
        Assert.Equal(Meeting(block), giant.Object.Position);
        Assert.Equal(8f, ArmyRig.Total);
        Assert.Equal(block[0], giant.lastSquare!.Name); // the lower-left square is its anchor
        Assert.Contains($"{giant.Object.Name} {block[0]} 1", ArmyRig.Strings);
    }

    [Fact]
    public void A_placed_giant_moved_over_a_taken_block_goes_back_to_its_own()
    {
        var rig = new ArmyRig(["Ki 00 1", "Gi1 30 1", "Pa2 60 1"]);
        var giant = ArmyRig.Piece("Gi1");
        Assert.Equal(new[] { "30", "31", "40", "41" }, Block(giant));

        // Only 60 of these four squares is taken, by the pawn; one is enough to refuse the whole
        // block.
        rig.Drag(giant, Meeting("50", "60", "51", "61"));

        Assert.Equal(new[] { "30", "31", "40", "41" }, Block(giant));
        Assert.Equal(Meeting("30", "40", "31", "41"), giant.Object.Position);
        Assert.Equal("Pa2", ArmyRig.On("60"));
        Assert.Equal("The Giant needs four free squares.", rig.Notice);

        // Moving the drop point up by 80 shifts the block one row, to 51, 52, 61 and 62, which
        // leaves out the pawn's 60.
        rig.Drag(giant, Meeting("50", "60", "51", "61") + new Vector3(0, 80, 0)); // rows 1-2: free
        Assert.Equal(new[] { "51", "52", "61", "62" }, Block(giant));
        // Two opposite corners of the old block are checked, to show that the squares left behind
        // are given up.
        Assert.Null(ArmyRig.On("30"));
        Assert.Null(ArmyRig.On("41"));
    }

    [Fact]
    public void A_palette_giant_let_go_over_a_taken_block_is_discarded_and_costs_nothing()
    {
        var rig = new ArmyRig(["Ki 00 1", "Pa1 11 1"]);
        var giant = rig.Take("Gi");
        rig.Drag(giant, Meeting("00", "10", "01", "11"));

        Assert.True(giant.Object.IsGone());
        // Only the pawn's 2 points are left; the giant's 8 must not stay in the total after it is
        // discarded.
        Assert.Equal(2f, ArmyRig.Total);
        Assert.Equal("Ki", ArmyRig.On("00"));
        Assert.Equal("Pa1", ArmyRig.On("11"));
        // Square 10 was free within the refused block, so it would show a giant that had claimed
        // some of its squares before being turned away.
        Assert.Null(ArmyRig.On("10"));
    }

    [Fact]
    public void A_loaded_giant_stands_on_the_meeting_point_of_its_block_and_records_all_four_squares()
    {
        var rig = new ArmyRig(["Ki 00 1", "Gi1 30 2"]);
        var giant = ArmyRig.Piece("Gi1");

        // The saved string names only the anchor, 30. The load must work out the other three
        // squares and stand the picture between them, not on the centre of 30.
        Assert.Equal(Meeting("30", "40", "31", "41"), giant.Object.Position);
        foreach (var s in new[] { "30", "40", "31", "41" }) Assert.Equal("Gi1", ArmyRig.On(s));
        Assert.Equal(["Ki 00 1", "Gi1 30 2"], ArmyRig.Strings);
        Assert.Equal(8f, ArmyRig.Total);
    }

    [Fact]
    public void A_piece_dropped_on_a_giant_square_goes_back_and_a_palette_piece_is_discarded()
    {
        var rig = new ArmyRig(["Ki 00 1", "Gi1 30 1", "R2 70 1"]);
        // Square 41 is the giant's upper-right corner, far from its anchor, and must be as closed
        // to other pieces as 30 is.
        rig.Drag(ArmyRig.Piece("R2"), "41");
        Assert.Equal("R2", ArmyRig.On("70"));
        Assert.Equal(ArmyRig.Square("70").Position, ArmyRig.Piece("R2").Object.Position);

        var bishop = rig.Place("Bi", "31");
        Assert.True(bishop.Object.IsGone());
        Assert.Equal("Gi1", ArmyRig.On("31"));
        // Rook 13 and giant 8 make 21, so the discarded bishop added nothing.
        Assert.Equal(21f, ArmyRig.Total);
    }

    [Fact]
    public void A_giant_dragged_off_the_board_is_removed_with_its_points()
    {
        var rig = new ArmyRig(["Ki 00 1", "Gi1 30 1"]);
        // Row 4 is above the army's rows, so letting go there takes the giant out of the army.
        rig.Drag(ArmyRig.Piece("Gi1"), "44");

        Assert.Equal(0f, ArmyRig.Total);
        Assert.Null(ArmyRig.On("30"));
        Assert.Equal(["Ki 00 1"], ArmyRig.Strings);
    }

    [Theory]
    [InlineData("70")]   // column 7: the block would leave the board
    [InlineData("02")]   // row 2: likewise
    public void A_saved_giant_whose_block_leaves_the_board_is_not_loaded(string square)
    {
        // From 70 the block would need column 8, from 02 it would need row 3. The pawn comes after
        // the giant in the list, so it also shows that the load carries on past the piece it
        // drops.
        var rig = new ArmyRig(["Ki 00 1", $"Gi1 {square} 1", "Pa2 41 1"]);
        Assert.Equal(["Ki 00 1", "Pa2 41 1"], ArmyRig.Strings);
        Assert.Equal(2f, ArmyRig.Total);
        // A load that stopped halfway could leave the screen locked, so the inputs are checked as
        // well.
        Assert.True(ScreenIsUsable(rig));
    }

    private static bool ScreenIsUsable(ArmyRig rig) => Tenrank.Net.ScreenState.InputsEnabled(rig.Stage);

    // ---------- the copycat ----------

    [Fact]
    public void A_palette_copycat_placed_on_12_makes_its_clone_on_62_and_tints_the_host()
    {
        var rig = new ArmyRig();
        var host = rig.Place("CC", "12");

        Assert.Equal(host.Object.Name, ArmyRig.On("12"));
        // The clone keeps the row and mirrors the column: 7 - 1 = 6, so 12 gives 62.
        Assert.Equal("Clone", ArmyRig.On("62"));
        var clone = ((CopyCatArmy)host).CloneHalf!;
        Assert.Equal(ArmyRig.Square("62").Position, clone.Object.Position);
        Assert.Equal(CopyCatArmy.HostTint, host.animationChildObj!.Get<Picture>()!.Color);
        // The 6 points pay for the pair; the clone adds none of its own.
        Assert.Equal(6f, ArmyRig.Total);
        Assert.Contains("Clone 62 1", ArmyRig.Strings);
        Assert.NotNull(ArmyRig.Waiting); // the palette is refilled
    }

    [Theory]
    [InlineData("62")] // the mirror is taken
    [InlineData("12")] // the square itself is taken
    public void A_palette_copycat_is_discarded_when_its_square_or_mirror_is_taken(string taken)
    {
        // The pawn stands either on the drop square or on its mirror. In the first case 12 itself
        // is free, yet the host must still go, because it cannot stand without its clone.
        var rig = new ArmyRig(["Ki 00 1", $"Pa1 {taken} 1"]);
        var host = rig.Place("CC", "12");

        Assert.True(host.Object.IsGone());
        Assert.Equal("Pa1", ArmyRig.On(taken));
        Assert.Equal(2f, ArmyRig.Total);
        Assert.DoesNotContain(ArmyRig.Strings, s => s!.StartsWith("Clone", StringComparison.Ordinal));
    }

    [Fact]
    public void Removing_the_clone_removes_the_host_and_its_six_points_come_back()
    {
        var rig = new ArmyRig(["Ki 00 1", "CC1 12 1"]);
        Assert.Equal(6f, ArmyRig.Total);
        Assert.Equal("Clone", ArmyRig.On("62"));

        // Row 3 is outside the army area, so this drag removes the clone. The host has to leave
        // with it, or half a pair would remain.
        rig.Drag(ArmyRig.Piece("Clone"), "63");

        Assert.Equal(0f, ArmyRig.Total);
        Assert.Null(ArmyRig.On("12"));
        Assert.Null(ArmyRig.On("62"));
        Assert.Equal(["Ki 00 1"], ArmyRig.Strings);
    }

    [Fact]
    public void Dragging_the_clone_moves_the_host_onto_the_mirror()
    {
        var rig = new ArmyRig(["Ki 00 1", "CC1 12 2"]);
        // The clone moves from 62 to 61, and the host must follow to column 7 - 6 = 1 on the same
        // row, which is 11.
        rig.Drag(ArmyRig.Piece("Clone"), "61");

        Assert.Equal("Clone", ArmyRig.On("61"));
        Assert.Equal("CC1", ArmyRig.On("11"));
        Assert.Null(ArmyRig.On("12"));
        Assert.Null(ArmyRig.On("62"));
        Assert.Equal(ArmyRig.Square("11").Position, ArmyRig.Piece("CC1").Object.Position);
        // Both halves are written with their new squares and keep skin 2.
        Assert.Equal(["Ki 00 1", "CC1 11 2", "Clone 61 2"], ArmyRig.Strings);
    }

    [Theory]
    // where the half is dragged → refused because...
    [InlineData("Clone", "70")] // ...its mirror, 00, holds the king
    [InlineData("CC1", "00")]   // ...the square holds the king
    [InlineData("CC1", "42")]   // ...42 holds the clone (and its mirror is the host's own square)
    [InlineData("Clone", "32")] // ...32 holds the host
    public void A_move_of_either_half_onto_a_taken_square_or_mirror_is_refused(string half, string target)
    {
        // The host is on 32 and the clone on 42, since 7 - 3 = 4. With the halves side by side,
        // either can be dragged onto the other, which must be refused like any other taken square.
        var rig = new ArmyRig(["Ki 00 1", "CC1 32 1"]);
        rig.Drag(ArmyRig.Piece(half), target);

        Assert.Equal("CC1", ArmyRig.On("32"));
        Assert.Equal("Clone", ArmyRig.On("42"));
        Assert.Equal("Ki", ArmyRig.On("00"));
        // The pictures are compared as well as the squares, because a refused drag has already
        // moved the piece on screen.
        Assert.Equal(ArmyRig.Square("32").Position, ArmyRig.Piece("CC1").Object.Position);
        Assert.Equal(ArmyRig.Square("42").Position, ArmyRig.Piece("Clone").Object.Position);
        Assert.Equal(6f, ArmyRig.Total);
    }

    [Fact]
    public void A_piece_dropped_on_either_half_of_the_pair_goes_back()
    {
        var rig = new ArmyRig(["Ki 00 1", "CC1 12 1", "Kn2 30 1"]);
        // 62 holds the clone, so this shows that the second half guards its square just as the
        // host does.
        rig.Drag(ArmyRig.Piece("Kn2"), "62");
        Assert.Equal("Kn2", ArmyRig.On("30"));
        Assert.Equal("Clone", ArmyRig.On("62"));
        Assert.Equal("The CopyCat holds that square.", rig.Notice);
    }

    [Fact]
    public void The_clone_is_saved_with_the_hosts_skin_and_a_load_skips_it()
    {
        // The strings hold both halves, but the host makes its own clone on 52 (7 - 2 = 5).
        // Loading the saved one too would put two clones on the same square.
        var rig = new ArmyRig(["Ki 00 1", "CC1 22 2", "Clone 52 2", "Pa3 01 1"]);
        var clone = ArmyRig.Piece("Clone");
        Assert.Equal("2", clone.selectedSkin);
        // The set in use is compared with the clone's own second skin, so a right skin number with
        // the wrong picture fails.
        Assert.Same(clone.skin2, clone.animator!.Set);
        // The clone was third in the loaded army but comes last here, so the order of strings is
        // not kept for it.
        Assert.Equal(["Ki 00 1", "CC1 22 2", "Pa3 01 1", "Clone 52 2"], ArmyRig.Strings);
        Assert.Single(BuilderController.listOfpieces, o => o.Name == "Clone");
    }
}
