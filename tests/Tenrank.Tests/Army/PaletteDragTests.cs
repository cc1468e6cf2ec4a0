/*
 * Drives the palette with real pointer gestures through an ArmyRig and checks which of three
 * outcomes follows: a piece placed, the list scrolled, or a piece left waiting. A gesture starts
 * at a position read from the live scene, and the result is read from the static army state (the
 * waiting piece, the squares, the total) and from the height of the scroll content. Those static
 * lookups describe the scene a rig has opened, so the rig is built before any position is asked
 * for.
 */
using System.Numerics;
using Tenrank.App;
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Tests.Army;

/// <summary>The pointer on the palette: a drag from an entry carries a new piece, a drag from the
/// palette's background scrolls, a tap takes the kind.</summary>
public sealed class PaletteDragTests
{
    private static SceneObject Card(string code) => PieceSpawner.Location(code)!.Get<PaletteEntry>()!.SpawnerObj!;

    private static float ContentY(ArmyRig rig) => rig.Named("Palette").Get<ScrollView>()!.Content!.Position.Y;

    [Theory]
    [InlineData("Pa", "31", 2f)]
    [InlineData("Ch", "02", 1f)]
    [InlineData("Sq", "70", 5f)]
    public void Press_and_drag_from_an_entry_puts_a_new_piece_of_its_kind_on_the_square(string code, string square, float price)
    {
        var rig = new ArmyRig();
        // Taken before the gesture and compared exactly afterwards, so a drag that both carries a
        // piece and scrolls the list fails.
        var contentY = ContentY(rig);

        rig.Drag(Card(code).Position, ArmyRig.Square(square).Position);

        var placed = ArmyRig.Square(square).Get<ArmySquareClick>()!.PieceOnSquare;
        Assert.NotNull(placed);
        Assert.StartsWith(code, placed!.Name);
        Assert.False(placed.Get<BuilderPiece>()!.justSpawned);
        Assert.Equal(price, ArmyRig.Total);
        Assert.Equal(contentY, ContentY(rig));
        // Placing refills the entry, as a placement from a tapped entry does.
        Assert.Same(PieceSpawner.Location(code), ArmyRig.Waiting?.startSquare);
    }

    [Fact]
    public void A_drag_from_an_entry_replaces_the_piece_waiting_from_another()
    {
        var rig = new ArmyRig();
        var bishop = rig.Take("Bi");

        rig.Drag(Card("Pa").Position, ArmyRig.Square("41").Position);

        Assert.True(bishop.Object.IsGone());
        Assert.StartsWith("Pa", ArmyRig.On("41"));
        Assert.Equal(2f, ArmyRig.Total);
    }

    [Fact]
    public void A_drag_from_an_entry_back_onto_the_palette_leaves_the_board_as_it_was()
    {
        var rig = new ArmyRig(["Ki 00 1", "R1 31 1"]);
        var from = Card("Pa").Position;

        // Let go 60 units below the entry, which is still palette. The total stays at the rook's
        // 13, as the king costs nothing.
        rig.Drag(from, from + new Vector3(0, -60, 0));

        Assert.Equal(["Ki 00 1", "R1 31 1"], ArmyRig.Strings);
        Assert.Equal(13f, ArmyRig.Total);
    }

    [Fact]
    public void A_drag_from_the_palettes_background_scrolls_and_takes_no_piece()
    {
        var rig = new ArmyRig();
        var contentY = ContentY(rig);
        // The gap between two neighbouring entries of the first row.
        var a = PieceSpawner.Location("Ch")!.Position;
        var b = PieceSpawner.Location("Pa")!.Position;
        // The midpoint is a gap only if both entries share a row, so that is checked first.
        Assert.Equal(a.Y, b.Y, 3);
        var gap = (a + b) / 2f;
        // Proves the press will land beside the entries; on an entry the same drag would carry a
        // piece.
        Assert.Null(rig.Stage.Pointer.HitTest(rig.Screen(gap))?.Get<EntryDrag>());

        rig.Drag(gap, gap + new Vector3(0, 150, 0));

        Assert.True(ContentY(rig) > contentY + 1f, $"content stayed at {ContentY(rig)}");
        Assert.Null(ArmyRig.Waiting);
        Assert.Equal(0f, ArmyRig.Total);
    }

    [Fact]
    public void A_tap_on_an_entry_takes_its_kind_and_leaves_it_waiting()
    {
        var rig = new ArmyRig();
        var contentY = ContentY(rig);

        rig.Tap(Card("Kn"));

        var waiting = ArmyRig.Waiting;
        Assert.NotNull(waiting);
        Assert.Same(PieceSpawner.Location("Kn"), waiting!.startSquare);
        Assert.Equal(contentY, ContentY(rig));
        Assert.Equal(0f, ArmyRig.Total);
    }
}
