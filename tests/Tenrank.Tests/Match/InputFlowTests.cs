/*
 * Steers the pointer through a match and checks what a press, drag, release or tap does to the
 * piece, its dots, the turn word and the messages sent. Tests build a MatchRig, place pieces from
 * strings such as "R1 00 W" (identifier, square, side) and then point at squares by name, column
 * digit before row digit. The turn, the selection and the piece list are static on Movement and
 * Player, so they describe the rig built last.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Tests.Match;

/// <summary>
/// xUnit runs the tests of one collection one after another; in parallel, the static match state of
/// one test would be overwritten by another.
/// </summary>
[Collection("match")]
public sealed class InputFlowTests
{
    [Fact]
    public void Press_drag_and_drop_on_a_dot_sends_the_move_and_starts_walking()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W");
        var rook = rig.Piece("R1");

        rig.Press("00");
        Assert.True(rook.mouseDown);
        Assert.Same(rig.Player.SelectedPiece, rook.Object.Parent);
        Assert.Equal(new Vector3(1.7f, 1.7f, 1f), rook.animationChildObj!.LocalScale);
        rig.DragTo("05");
        Assert.Equal("05", rook.targetSquare);
        Assert.True(rook.drag);
        Assert.Equal(Movement.findSquare("05").Position, rig.Player.MouseIndicator!.Position);
        rig.Release();

        Assert.Equal(new[] { "UpdatePiece R1 05 0 1" }, rig.Sent);
        Assert.True(rook.shouldMove);
        Assert.Empty(rig.LiveDots());
        Assert.Equal(Vector3.One, rook.animationChildObj.LocalScale);
        // The turn word is read after a frame has run. It stays WhiteMoving during the walk, and
        // the squares' occupants are checked only once it has become Black.
        rig.Frame();
        Assert.Equal("WhiteMoving", Movement.turn);
        rig.RunUntil(() => Movement.turn == "Black");
        Assert.Equal(Movement.findSquare("05").Position, rook.Object.Position);
        Assert.Same(rook.Object, MatchRig.SquareAt("05").PieceOnSquare);
        Assert.Null(MatchRig.SquareAt("00").PieceOnSquare);
        Assert.Equal("R1", Movement.lastPieceMoved);
        Assert.True(rook.pieceMoved);
    }

    [Fact]
    public void The_piece_follows_the_pointer_keeping_the_grab_offset()
    {
        var rig = new MatchRig();
        rig.Place("R1 33 W");
        var rook = rig.Piece("R1");
        var grab = new Vector2(12, -9);
        rig.Press("33", grab);
        var before = rook.Object.Position;
        Assert.Equal(Movement.findSquare("33").Position, before);

        rig.DragTo("36", grab);

        var pointer = rig.Stage.Camera.ScreenToWorld(rig.Stage.Input.PointerPosition);
        // World distance from the square's centre to the point grabbed, 12 and -9 screen units off
        // it. Taking it from the pointer's position gives the piece's expected place, so the piece
        // must not jump to centre itself under the pointer.
        var offset = rig.Stage.Camera.ScreenToWorld(rig.ScreenOf("33") + grab) - Movement.findSquare("33").Position;
        Assert.Equal(pointer.X - offset.X, rook.Object.Position.X, 0.01f);
        Assert.Equal(pointer.Y - offset.Y, rook.Object.Position.Y, 0.01f);
        Assert.Equal(before.Z, rook.Object.Position.Z, 0.001f);
    }

    [Theory]
    [InlineData("33")] // back on its own square
    [InlineData("44")] // a square without a dot
    public void A_drop_off_the_dots_sends_nothing_and_puts_the_piece_back(string dropOn)
    {
        // This rook reaches 9 up and down and 7 sideways. From 33, square 44 is one column and one
        // row away, off both lines, so it gets no dot.
        var rig = new MatchRig(before: p => p.rook = MatchRig.Plain("rook", up: 9, down: 9, left: 7, right: 7));
        rig.Place("R1 33 W");
        var rook = rig.Piece("R1");

        rig.Press("33");
        rig.DragTo(dropOn);
        Assert.Equal("33", rook.targetSquare);
        rig.Release();
        rig.Frames(5);

        Assert.Empty(rig.Sent);
        Assert.Equal(Movement.findSquare("33").Position, rook.Object.Position);
        Assert.False(rook.shouldMove);
        Assert.Equal("White", Movement.turn);
        Assert.Equal(3000, rig.Player.MouseIndicator!.Position.X);
    }

    [Fact]
    public void A_tap_shows_the_preview_a_tap_on_a_dot_moves_and_a_second_tap_on_the_piece_hides_it()
    {
        var rig = new MatchRig();
        rig.Place("R1 33 W");
        var rook = rig.Piece("R1");

        rig.Tap("33");
        Assert.True(rook.isClicked);
        Assert.True(rook.dotsPlaced);
        Assert.NotEmpty(rig.LiveDots());
        Assert.Empty(rig.Sent);

        rig.Tap("33");
        Assert.False(rook.isClicked);
        Assert.False(rook.dotsPlaced);
        Assert.Empty(rig.LiveDots());

        // The second tap removed the dots, so the piece is tapped again before 37, four rows up
        // its column, can be chosen.
        rig.Tap("33");
        rig.Tap("37");
        Assert.Equal(new[] { "UpdatePiece R1 37 0 1" }, rig.Sent);
        rig.RunUntil(() => Movement.turn == "Black");
        Assert.Same(rook.Object, MatchRig.SquareAt("37").PieceOnSquare);
    }

    [Fact]
    public void Pressing_another_own_piece_moves_the_selection_and_tidies_the_first()
    {
        var rig = new MatchRig();
        rig.Place("R1 33 W", "R2 50 W");
        var first = rig.Piece("R1");
        var second = rig.Piece("R2");

        rig.Tap("33");
        Assert.True(first.dotsPlaced);
        // The button is still down during the checks below, so the selection has to change on the
        // press, not on the release.
        rig.Press("50");

        Assert.Same(second.Object, Movement.lastPieceClicked);
        Assert.False(first.dotsPlaced);
        Assert.False(first.isClicked);
        Assert.Empty(first.dots);
        Assert.Same(rig.Player.layer4, first.Object.Parent);
        Assert.All(rig.LiveDots(), d => Assert.Contains(d, second.dots));
        rig.Release();
    }

    [Fact]
    public void Pieces_are_filed_by_row_with_the_nearest_row_in_layer1()
    {
        var white = new MatchRig("White");
        white.Place("R1 00 W", "R2 79 B");
        Assert.Same(white.Player.layer1, white.Piece("R1").Object.Parent);
        Assert.Same(white.Player.layer10, white.Piece("R2").Object.Parent);

        // For White, row 0 is layer1 and row 9 layer10; Black counts from the other edge, so row 4
        // lands in layer 10 - 4 = 6. Starting this match empties the static piece list, which is
        // why White's checks come first.
        var black = new MatchRig("Black");
        black.Place("R1 00 W", "R2 79 B", "R3 34 B");
        Assert.Same(black.Player.layer10, black.Piece("R1").Object.Parent);
        Assert.Same(black.Player.layer1, black.Piece("R2").Object.Parent);
        Assert.Same(black.Player.layer6, black.Piece("R3").Object.Parent);
    }
}
