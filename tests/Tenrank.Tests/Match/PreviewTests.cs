/*
 * Checks what pressing a piece shows: which squares get a dot, in what order and colour, and when
 * a press gives none. A test builds a MatchRig, places pieces from strings of id, square, side and
 * optional cooldown, presses a square and reads the dots back through LiveDots. The first dot sits
 * on the pressed piece's own square, so DotSquares skips it and ray squares start at index 1.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Match;

namespace Tenrank.Tests.Match;

/// <summary>
/// xUnit runs tests of one collection one after another, which matters here because they read
/// static state such as Movement.lastPieceClicked.
/// </summary>
[Collection("match")]
public sealed class PreviewTests
{
    private static Rgba ColorOf(SceneObject dot) => dot.Get<Picture>()!.Color;

    private static string[] DotSquares(MatchRig rig) =>
        rig.LiveDots().Skip(1).Select(d => Board.ClosestSquare(d.Position)!.Name).ToArray();

    [Fact]
    public void A_rook_on_00_of_an_empty_board_shows_seventeen_dots()
    {
        // Both reaches run exactly to the board's edge: nine squares up to 09, seven right to 70,
        // plus the home dot, makes seventeen.
        var rig = new MatchRig(before: p => p.rook = MatchRig.Plain("rook", up: 9, right: 7));
        rig.Place("R1 00 W");

        rig.Press("00");

        var dots = rig.LiveDots();
        Assert.Equal(17, dots.Count);
        Assert.Equal(Movement.HomeDotColor, ColorOf(dots[0]));
        Assert.Equal("00", Board.ClosestSquare(dots[0].Position)!.Name);
        Assert.Null(MatchRig.SquareAt("00").DotOnSquare);
        Assert.All(dots.Skip(1), d => Assert.Equal(new Rgba(255, 255, 255, 150), ColorOf(d)));
        // upright, downleft, upleft, downright, down, up, left, right: up first here, then right
        Assert.Equal(new[] { "01", "02", "03", "04", "05", "06", "07", "08", "09", "10", "20", "30", "40", "50", "60", "70" },
            DotSquares(rig));
        Assert.Equal(17, rig.Piece("R1").dots.Count);
    }

    [Fact]
    public void The_eight_rays_are_walked_in_their_fixed_order()
    {
        var rig = new MatchRig();
        // Own pieces two squares out leave each ray one square long.
        rig.Place("Q1 44 W", "R2 66 W", "R3 22 W", "R4 26 W", "R5 62 W", "R6 42 W", "R7 46 W", "R8 24 W", "R9 64 W");
        rig.Press("44");
        // The first digit is the column and the second the row, so 55 is upright of 44, 33
        // downleft and 35 upleft.
        Assert.Equal(new[] { "55", "33", "35", "53", "43", "45", "34", "54" }, DotSquares(rig));
    }

    [Fact]
    public void An_invisible_enemy_neither_stops_a_ray_nor_turns_its_dot_red()
    {
        var rig = new MatchRig(before: p => p.bishop = MatchRig.Plain("bishop", upright: 7));
        rig.Place("Bi1 00 W", "Gh2 22 B", "R3 44 B");
        rig.Piece("Gh2").isVisable = false;

        rig.Press("00");

        var dots = rig.LiveDots();
        Assert.Equal(new[] { "11", "22", "33", "44" }, DotSquares(rig));
        // Index 2 is square 22, after home and 11; index 4 is 44, where the visible enemy ends the
        // ray although the bishop's reach of 7 would go on to 77.
        Assert.NotEqual(Movement.CaptureDotColor, ColorOf(dots[2]));
        Assert.Equal(Movement.CaptureDotColor, ColorOf(dots[4]));
        Assert.Same(dots[4], MatchRig.SquareAt("44").DotOnSquare);
    }

    [Theory]
    [InlineData("R2 03 W", new[] { "01", "02" })]
    [InlineData("R2 01 W", new string[0])]
    [InlineData("R2 03 B", new[] { "01", "02", "03" })]
    public void Own_pieces_stop_a_ray_before_them_and_enemies_on_them(string blocker, string[] expected)
    {
        var rig = new MatchRig();
        // An own piece beside it closes the rook's row, leaving its column.
        rig.Place("R1 00 W", "R9 10 W", blocker);
        rig.Press("00");
        Assert.Equal(expected, DotSquares(rig));
    }

    [Fact]
    public void Pressing_a_piece_whose_colour_is_not_to_act_does_nothing()
    {
        // This device plays Black while White is to act, so the press on its own rook is refused
        // for the turn, not for ownership.
        var rig = new MatchRig("Black");
        rig.Place("R1 00 W", "R2 79 B");
        rig.Press("79");
        var rook = rig.Piece("R2");
        Assert.False(rook.mouseDown);
        Assert.Null(Movement.lastPieceClicked);
        Assert.Empty(rig.LiveDots());
    }

    [Fact]
    public void An_own_piece_on_cooldown_is_selected_but_neither_previews_nor_follows_the_pointer()
    {
        var rig = new MatchRig();
        rig.Place("R1 33 W 2");
        var rook = rig.Piece("R1");
        var start = rook.Object.Position;

        rig.Press("33");
        rig.DragTo("36");

        Assert.Same(rook.Object, Movement.lastPieceClicked);
        Assert.Empty(rig.LiveDots());
        // Checked before the release, while the pointer still holds the piece, so a piece put back
        // on release could not hide a drag.
        Assert.Equal(start, rook.Object.Position);
        rig.Release();
        Assert.Empty(rig.Sent);
    }

    [Fact]
    public void Opponent_pieces_cannot_be_pressed_and_own_pieces_hide_their_enemy_marker()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        Assert.True(rig.Piece("R1").picture!.AcceptsPointer);
        Assert.False(rig.Piece("R1").EnemyIndicator!.ActiveSelf);
        Assert.False(rig.Piece("R2").picture!.AcceptsPointer);
        Assert.True(rig.Piece("R2").EnemyIndicator!.ActiveSelf);
    }
}
