/*
 * Checks the rules a builder piece follows when it is taken, tapped or dropped on the board. A
 * drop looks for the nearest square: an empty one takes the piece, an occupied one leads to a swap
 * for a placed piece or a replacement for one from the palette, and rows 3 and 4 count as off the
 * board. Pieces from the palette are paid for only on placement, against a cap of 100, and a
 * successful placement refills the palette. The total, the piece list and the last piece clicked
 * are static, so the tests rely on a new ArmyRig to start them afresh.
 */
using System.Numerics;
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Tests.Army;

/// <summary>Placing, moving, swapping, replacing and removing builder pieces, and the points cap.</summary>
public sealed class PlacementTests
{
    // 95 points. A loaded piece is named by its place in the list, as these already are.
    private static readonly string[] NinetyFive =
        ["Ki 30 1", "Q1 00 1", "Q2 10 1", "Q3 20 1", "Q4 40 1", "R5 50 1", "Pa6 60 1", "Sq7 70 1", "Ch8 01 1", "Ch9 11 1", "Sq10 21 1"];

    [Fact]
    public void A_kind_dragged_from_the_palette_is_placed_paid_for_and_refilled()
    {
        var rig = new ArmyRig();
        var pawn = rig.Take("Pa");
        Assert.Equal("Pa1", pawn.Object.Name); // the loaded king took number 0
        // Held in a local so the button itself can still be checked once the drop has removed it.
        var info = pawn.infoButton;
        Assert.True(info.Exists());

        rig.Drag(pawn, "31");

        Assert.Equal("Pa1", ArmyRig.On("31"));
        Assert.False(pawn.justSpawned);
        Assert.Equal(ArmyRig.Square("31").Position, pawn.Object.Position);
        Assert.Equal(2f, ArmyRig.Total);
        Assert.True(info.IsGone());
        Assert.Same(BuilderController.Live!.layer2, pawn.Object.Parent); // row 1 draws in its own layer
        // The refill takes the next number from the counter and waits at the pawn entry, ready for
        // another placement.
        var fresh = ArmyRig.Waiting;
        Assert.NotNull(fresh);
        Assert.Equal("Pa2", fresh!.Object.Name);
        Assert.Equal(PieceSpawner.pawnSpawnLoc!.Position, fresh.Object.Position);
        Assert.Contains("Pa1 Added to board!", rig.Log);
    }

    [Fact]
    public void Tapping_squares_in_turn_places_one_piece_of_the_selected_kind_on_each()
    {
        var rig = new ArmyRig();
        rig.Take("Pa");
        rig.Tap(ArmyRig.Square("12"));
        // No second take is needed: placing Pa1 refilled the palette with Pa2, which is the
        // selected piece when this square is tapped.
        rig.Tap(ArmyRig.Square("22"));

        Assert.Equal("Pa1", ArmyRig.On("12"));
        Assert.Equal("Pa2", ArmyRig.On("22"));
        Assert.Equal(4f, ArmyRig.Total);
        Assert.Equal(["Ki 00 1", "Pa1 12 1", "Pa2 22 1"], ArmyRig.Strings);
    }

    [Fact]
    public void A_placed_piece_dragged_onto_another_swaps_squares_with_it_and_the_total_stays()
    {
        var rig = new ArmyRig(["Ki 00 1", "R1 10 1", "Pa2 21 1"]);
        Assert.Equal(15f, ArmyRig.Total);

        // Both pieces are already paid for, so a swap only exchanges their squares; charging the
        // rook again would make 28.
        rig.Drag(ArmyRig.Piece("R1"), "21");

        Assert.Equal("R1", ArmyRig.On("21"));
        Assert.Equal("Pa2", ArmyRig.On("10"));
        Assert.Equal(ArmyRig.Square("10").Position, ArmyRig.Piece("Pa2").Object.Position);
        Assert.Equal(15f, ArmyRig.Total);
        Assert.Contains("R1 is swapping positions with Pa2", rig.Log);
    }

    [Theory]
    // points placed before, what the knight lands on, total after, the knight kept
    [InlineData("52", 95f, false)]    // an empty square: 101 is over the cap
    [InlineData("60", 99f, true)]     // a 2-point pawn: 95 − 2 + 6
    [InlineData("01", 100f, true)]    // a 1-point checker: exactly the cap
    public void A_palette_piece_is_refused_over_the_cap_and_may_replace_a_cheaper_piece(string square, float total, bool kept)
    {
        // Four queens at 17, a rook at 13, a pawn at 2, two squires' entries Sq at 5 and two
        // checkers at 1 make 68 + 13 + 2 + 10 + 2 = 95, as the king is free.
        var rig = new ArmyRig(NinetyFive);
        Assert.Equal(95f, ArmyRig.Total);
        // Read before the drop, because a replacement overwrites the square's record and the log
        // line names the piece that was there.
        var occupant = ArmyRig.On(square);

        var knight = rig.Place("Kn", square);

        Assert.Equal(total, ArmyRig.Total);
        Assert.Equal(kept, knight.Object.Exists());
        if (kept)
        {
            Assert.Equal(knight.Object.Name, ArmyRig.On(square));
            Assert.Contains($"{knight.Object.Name} is replacing {occupant}", rig.Log);
            Assert.NotNull(ArmyRig.Waiting); // refilled
        }
        else
        {
            Assert.Null(ArmyRig.On(square));
            Assert.Contains("COSTS TOO MANY POINTS!", rig.Log);
            Assert.Equal("COSTS TOO MANY POINTS!", rig.Notice);
            Assert.Null(ArmyRig.Waiting); // no fresh palette piece after a refusal
        }
    }

    [Fact]
    public void A_refused_piece_leaves_the_occupant_recorded_on_its_square()
    {
        // 95 points; a 13-point rook dropped on a 2-point pawn would make 106.
        var rig = new ArmyRig(NinetyFive);
        var rook = rig.Place("R", "60");

        Assert.True(rook.Object.IsGone());
        // The cap has to be checked before the pawn is taken off its square; clearing the square
        // first would lose the pawn from the saved strings although the rook was refused.
        Assert.Equal("Pa6", ArmyRig.On("60"));
        Assert.Equal(95f, ArmyRig.Total);
        Assert.Contains("Pa6 60 1", ArmyRig.Strings);
    }

    /// <summary>
    /// The second digit of a square is its row. Rows 0 to 2 are the board, so 23 and 54 are both
    /// outside it, and the total falls from 15 to 2 as the rook's 13 come back.
    /// </summary>
    [Theory]
    [InlineData("23")]
    [InlineData("54")]
    public void A_placed_piece_let_go_off_the_board_is_removed_and_its_points_come_back(string offBoard)
    {
        var rig = new ArmyRig(["Ki 00 1", "R1 20 1", "Pa2 31 1"]);
        rig.Drag(ArmyRig.Piece("R1"), offBoard);

        Assert.DoesNotContain(BuilderController.listOfpieces, o => o.Name == "R1");
        Assert.Null(ArmyRig.On("20"));
        Assert.Equal(2f, ArmyRig.Total);
        Assert.Contains("R1 is off the Board", rig.Log);
        Assert.Equal(["Ki 00 1", "Pa2 31 1"], ArmyRig.Strings);
    }

    [Fact]
    public void A_palette_piece_let_go_off_the_board_costs_nothing_and_the_palette_is_refilled()
    {
        var rig = new ArmyRig();
        var bishop = rig.Take("Bi");
        rig.Drag(bishop, "44");

        Assert.True(bishop.Object.IsGone());
        Assert.Equal(0f, ArmyRig.Total);
        // The discarded bishop was Bi1, and its number is not used again.
        Assert.Equal("Bi2", ArmyRig.Waiting!.Object.Name);
        Assert.Equal(["Ki 00 1"], ArmyRig.Strings);
    }

    [Fact]
    public void A_palette_piece_dropped_on_the_king_is_discarded_and_the_king_keeps_his_square()
    {
        var rig = new ArmyRig(["Ki 30 1"]);
        var queen = rig.Place("Q", "30");

        Assert.True(queen.Object.IsGone());
        Assert.Equal("Ki", ArmyRig.On("30"));
        // The queen's 17 points were not yet in the total, so discarding her leaves it at 0.
        Assert.Equal(0f, ArmyRig.Total);
        Assert.Contains("You cannot replace the King...", rig.Log);
        Assert.Equal(["Ki 30 1"], ArmyRig.Strings);
    }

    [Fact]
    public void The_king_dragged_off_the_board_comes_back_and_dragged_onto_a_rook_swaps_with_it()
    {
        var rig = new ArmyRig(["Ki 30 1", "R1 51 1"]);
        var king = ArmyRig.Piece("Ki");

        // Row 3 is off the board, where another placed piece would be removed. The king returns to
        // the square he is recorded on, and the next drag shows that he can still be moved
        // normally.
        rig.Drag(king, "33");
        Assert.True(king.Object.Exists());
        Assert.Equal("Ki", ArmyRig.On("30"));
        Assert.Equal(ArmyRig.Square("30").Position, king.Object.Position);
        Assert.Contains("Ki is off the Board YOY CANNOT DELETE THE KING", rig.Log);

        rig.Drag(king, "51");
        Assert.Equal("Ki", ArmyRig.On("51"));
        Assert.Equal("R1", ArmyRig.On("30"));
    }

    [Fact]
    public void Taking_a_second_kind_while_one_waits_unplaced_removes_the_first()
    {
        var rig = new ArmyRig();
        var rook = rig.Take("R");
        var bishop = rig.Take("Bi");

        // The info button belongs to the waiting piece and has to go with it, or it would stay on
        // the palette with no piece behind it.
        Assert.True(rook.Object.IsGone());
        Assert.True(rook.infoButton.IsGone());
        Assert.Same(bishop, ArmyRig.Waiting);
        Assert.Same(bishop.Object, BuilderPiece.lastPieceClicked);
    }

    [Fact]
    public void Pressing_a_placed_piece_in_place_shows_its_selection_ring_and_again_hides_it()
    {
        var rig = new ArmyRig(["Ki 00 1", "Kn1 41 1"]);
        var knight = ArmyRig.Piece("Kn1");

        // A press and release without movement toggles the selection and leaves the piece on its
        // square.
        rig.Tap(knight.Object);
        Assert.True(knight.isClicked);
        Assert.True(knight.dot.Exists());
        Assert.Equal(ArmyRig.Square("41").Position, knight.dot!.Position);

        rig.Tap(knight.Object);
        Assert.False(knight.isClicked);
        Assert.True(knight.dot.IsGone());
        Assert.Equal("Kn1", ArmyRig.On("41"));
    }

    [Fact]
    public void Selecting_another_piece_drops_the_ring_of_the_one_before()
    {
        var rig = new ArmyRig(["Ki 00 1", "Kn1 41 1", "Bi2 61 1"]);
        var knight = ArmyRig.Piece("Kn1");
        rig.Tap(knight.Object);
        // The ring is kept in a local so that this very object can be checked after the selection
        // moves on.
        var ring = knight.dot;

        rig.Tap(ArmyRig.Piece("Bi2").Object);

        Assert.False(knight.isClicked);
        Assert.True(ring.IsGone());
        Assert.True(ArmyRig.Piece("Bi2").dot.Exists());
    }

    [Fact]
    public void A_selected_placed_piece_moves_to_a_tapped_empty_square()
    {
        var rig = new ArmyRig(["Ki 00 1", "Kn1 41 1"]);
        var knight = ArmyRig.Piece("Kn1");
        rig.Tap(knight.Object);
        rig.Tap(ArmyRig.Square("72"));

        Assert.Equal("Kn1", ArmyRig.On("72"));
        Assert.Null(ArmyRig.On("41"));
        Assert.False(knight.isClicked);
        // Each board row draws in a layer of its own, so moving from row 1 to row 2 must also
        // change the parent, to layer3.
        Assert.Same(BuilderController.Live!.layer3, knight.Object.Parent);
    }

    [Fact]
    public void A_tap_that_reaches_an_occupied_square_replaces_by_the_drop_rules_instead_of_stacking()
    {
        var rig = new ArmyRig(["Ki 00 1", "Pa1 31 1"]);
        rig.Take("Kn");
        // A piece covers its square, so a tap reaches the square's own handler only past its edge.
        ArmyRig.Square("31").Get<ArmySquareClick>()!.onSquareClick();
        // The result follows the drop rules: the pawn's 2 points are returned and the knight's 6
        // are charged, giving 6, not 8. With two pieces loaded, the knight is number 2.
        rig.Frame(2);

        Assert.Equal("Kn2", ArmyRig.On("31"));
        Assert.Equal(6f, ArmyRig.Total);
        Assert.Equal(["Ki 00 1", "Kn2 31 1"], ArmyRig.Strings);
    }

    [Fact]
    public void A_tap_on_an_empty_square_that_would_pass_the_cap_places_nothing()
    {
        var rig = new ArmyRig(NinetyFive);
        var knight = rig.Take("Kn");
        rig.Tap(ArmyRig.Square("52"));

        // A refused tap discards the waiting knight just as a refused drop does, since 95 + 6 =
        // 101.
        Assert.True(knight.Object.IsGone());
        Assert.Null(ArmyRig.On("52"));
        Assert.Equal(95f, ArmyRig.Total);
        Assert.Equal("COSTS TOO MANY POINTS!", rig.Notice);
    }

    [Theory]
    // a point equally near "50" and another square keeps "50", where the search starts
    [InlineData("40")]
    [InlineData("60")]
    [InlineData("51")]
    public void The_nearest_square_search_keeps_50_on_a_tie(string other)
    {
        _ = new ArmyRig();
        // Exactly halfway between the two squares, so another square replaces 50 only if it is
        // strictly nearer. A comparison that also accepted equal distances would return the other
        // one.
        var midway = (ArmyRig.Square("50").Position + ArmyRig.Square(other).Position) / 2f;
        Assert.Equal("50", BuilderPiece.NearestSquare(midway).Name);
    }

    [Theory]
    [InlineData(-1000f, 215f, "00")]
    [InlineData(1000f, 380f, "72")]
    [InlineData(0f, -400f, "34")]   // deep in the palette: off the board
    public void The_nearest_square_search_reaches_the_edges_and_the_rows_off_the_board(float x, float y, string expected)
    {
        _ = new ArmyRig();
        var found = BuilderPiece.NearestSquare(new Vector3(x, y, 0));
        // The row digit is compared in each case. At x = 0 the column is left unchecked, so the 3
        // in "34" is not a promise.
        Assert.Equal(expected[1], found.Name[1]);
        if (x != 0) Assert.Equal(expected, found.Name);
    }

    [Fact]
    public void While_the_total_is_over_the_cap_no_piece_follows_the_pointer()
    {
        var rig = new ArmyRig(["Ki 00 1", "Pa1 31 1"]);
        var pawn = ArmyRig.Piece("Pa1");
        var start = pawn.Object.Position;
        // The total is forced past the cap, a state the placement rules would refuse to reach. Raw
        // pointer input is used below because the position has to be read while the button is
        // still down, in the middle of a drag.
        BuilderPiece.pointsTotal = 101;
        rig.Stage.Input.PointerDown(rig.Screen(start));
        rig.Frame();
        rig.Stage.Input.PointerPosition = rig.Screen(ArmyRig.Square("62").Position);
        rig.Frame(2);
        Assert.Equal(start, pawn.Object.Position);
        rig.Stage.Input.PointerUp(rig.Screen(ArmyRig.Square("62").Position));
        rig.Frame(2);
    }

    [Fact]
    public void The_points_label_shows_the_total_as_a_whole_number()
    {
        var rig = new ArmyRig(["Ki 00 1", "Q1 10 1", "R2 20 1", "Kn3 30 1", "Pa4 40 1"]);
        // 17 + 13 + 6 + 2 = 38 with a free king, and the checker placed next adds 1.
        Assert.Equal("38", rig.Named("PointsText").Get<Label>()!.Text);
        rig.Place("Ch", "61");
        Assert.Equal("39", rig.Named("PointsText").Get<Label>()!.Text);
    }

    [Fact]
    public void A_shadow_is_unseen_on_the_palette_and_follows_the_picture_once_placed()
    {
        var rig = new ArmyRig();
        var rook = rig.Take("R");
        var sprite = rook.animationChildObj!;
        var shadow = sprite.FindChild("Shadow")!;
        // Measured from the sprite, so the check holds wherever the palette puts the piece. The
        // shadow already has its offset here and is hidden only by an alpha of 0.
        Assert.Equal(new System.Numerics.Vector3(rook.ShadowOffsetX, rook.ShadowOffsetY, 0), shadow.Position - sprite.Position);
        Assert.Equal(0, shadow.Get<Picture>()!.Color.A);

        rig.Drag(rook, "22");
        rig.Frame();
        Assert.Equal(ShadowArmy.Shade, shadow.Get<Picture>()!.Color);
        // The shadow has to use the same sprite and size as the picture, or its outline would no
        // longer match the piece above it.
        Assert.Same(sprite.Get<Picture>()!.Sprite, shadow.Get<Picture>()!.Sprite);
        Assert.Equal(sprite.Size, shadow.Size);
        Assert.Equal(new System.Numerics.Vector2(rook.size, rook.size), sprite.Size); // the board look's size
    }
}
