/*
 * Checks the giant, a piece that fills a two by two block named by its lowest column and row: on
 * 22 it holds 22, 23, 32 and 33. It moves two squares at a time, so a step up from 22 lands on 24.
 * The tests follow that block through preview, dragging, landing and death, mostly by comparing
 * all the squares that point to the giant. Landing is run on both devices, since the opponent's
 * must reach the same board from the message alone.
 */
using static Tenrank.Tests.Pieces.RealKindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>The giant's block, its body-length moves and the crush where it lands.</summary>
[Collection("match")]
public sealed class GiantTests
{
    /// <summary>The names of the offered moves, in placing order, after the home dot.</summary>
    private static string Offered(MatchRig rig, string square)
    {
        rig.Press(square);
        // The dots are read while the piece is still pressed. The first is the home dot, so the
        // names start from the second.
        var dots = rig.LiveDots();
        var home = dots[0].Get<Tenrank.Engine.UI.Picture>()!.Color;
        var names = string.Join(" ", dots.Skip(1).Select(d => d.Name));
        rig.Release();
        rig.Tap(square);
        Assert.Equal(Movement.HomeDotColor, home);
        return names;
    }

    /// <summary>
    /// The whole landing block counts. A friend on 25 blocks the move up although 24 is free, and a
    /// friendly ghost on 43 blocks the move right. Enemies there block nothing.
    /// </summary>
    [Theory]
    [InlineData("Gi1 00 W", "up right")]
    [InlineData("Gi1 22 W", "down up left right")]
    [InlineData("Gi1 68 W", "down left")]
    [InlineData("Gi1 22 W|Pa2 25 W", "down left right")]
    [InlineData("Gi1 22 W|Pa2 25 B", "down up left right")]
    [InlineData("Gi1 22 W|Gh2 43 W", "down up left")]
    [InlineData("Gi1 22 W|Gh2 43 B", "down up left right")]
    public void Preview(string pieces, string expected)
    {
        var rig = Real();
        rig.Place(pieces.Split('|'));
        // Takes characters 4 and 5 of the first entry, so the giant must come first with a
        // three-character name.
        Assert.Equal(expected, Offered(rig, pieces[4..6]));
    }

    [Fact]
    public void The_giant_holds_all_four_squares_of_its_block()
    {
        var rig = Real();
        rig.Place("Gi1 22 W");
        Assert.Equal("Gi1:22+23+32+33", Squares(rig, "Gi1"));
        Assert.Equal(Movement.getClosestIntersection("22"), rig.Piece("Gi1").Object.Position);
    }

    /// <summary>
    /// Moving up covers 24, 25, 34 and 35, so the piece on 24 and the one on the far corner 35 must
    /// both die in a single turn.
    /// </summary>
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void Landing_crushes_every_piece_on_the_new_block_on_both_devices(string local)
    {
        var rig = Real(local);
        rig.Place("Gi1 22 W", "Pa2 24 B", "R3 35 B", "R9 79 B");
        if (local == "White") Move(rig, "22", "24");
        else Replay(rig, "Gi1 24 0 1");

        Assert.True(Dying(rig, "Pa2"));
        Assert.True(Dying(rig, "R3"));
        Assert.Equal("Gi1:24+25+34+35", Squares(rig, "Gi1"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(local == "White" ? new[] { "UpdatePiece Gi1 24 0 1" } : Array.Empty<string>(), Updates(rig));
    }

    /// <summary>
    /// 35 lies in the block above and 42 in the block to the right, so each picks that move. 77
    /// lies in no offered block, so the giant goes back, nothing is sent and White keeps the turn.
    /// </summary>
    [Theory]
    [InlineData("35", "Gi1:24+25+34+35")]
    [InlineData("42", "Gi1:42+43+52+53")]
    [InlineData("77", "Gi1:22+23+32+33")]
    public void Dropping_over_any_square_of_an_offered_block_chooses_it(string dropOn, string squares)
    {
        var rig = Real();
        rig.Place("Gi1 22 W", "R9 79 B");
        // Held at its centre, the giant's centre follows the pointer onto the square.
        var centre = rig.Stage.Camera.WorldToScreen(rig.Piece("Gi1").Object.Position);
        // The offset shifts the press from the middle of square 22 to the giant's centre.
        rig.Press("22", centre - rig.ScreenOf("22"));
        rig.DragTo(dropOn);
        rig.Release();
        Settle(rig);

        Assert.Equal(squares, Squares(rig, "Gi1"));
        var moved = dropOn != "77";
        Assert.Equal(moved ? "Black" : "White", Movement.turn);
        Assert.Equal(moved ? 1 : 0, Updates(rig).Length);
    }

    [Fact]
    public void Two_moves_in_a_row_each_walk_to_their_block()
    {
        var rig = Real();
        rig.Place("Gi1 22 W", "R9 79 B");
        Move(rig, "22", "24");
        Replay(rig, "R9 78 0 1");
        Move(rig, "24", "44");

        Assert.Equal("Gi1:44+45+54+55", Squares(rig, "Gi1"));
        // The squares alone could be right while the giant is drawn elsewhere, so the place where
        // the second walk ends is checked too.
        Assert.Equal(Movement.getClosestIntersection("44"), rig.Piece("Gi1").Object.Position);
    }

    [Fact]
    public void A_killed_giant_does_nothing_more_and_its_attacker_takes_the_square()
    {
        var rig = Real();
        rig.Place("Gi1 22 W", "R2 72 B", "R4 00 W");
        Move(rig, "00", "01");
        // The rook strikes 32, which is part of the block but not the square the giant is named
        // by.
        Replay(rig, "R2 32 0 1");

        Assert.True(Dying(rig, "Gi1"));
        Assert.Equal("R2:32", Squares(rig, "R2"));
        Assert.Equal("White", Movement.turn);
        rig.Frames(150);
        Assert.False(rig.Has("Gi1"));
        // The attacker took only 32, so 23 shows that the dead giant also let go of its other
        // squares.
        Assert.Null(Movement.PieceOn("23"));
    }
}
