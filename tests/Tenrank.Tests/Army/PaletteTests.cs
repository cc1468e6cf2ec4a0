/*
 * Checks the palette from its sorted entry list through to the pieces it spawns.
 * PaletteSorter.list is static and holds the entries in their current order; the sorter turns that
 * order into layout points, and PieceSpawner creates a piece at an entry, numbering it from a
 * shared counter. Taking a piece also fills the static InfoPanel lists, and scrolling clears the
 * current selection. Apart from the catalogue test, which reads only static tables, the tests need
 * an ArmyRig built first to fill this state.
 */
using System.Numerics;
using Tenrank.App;
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Tests.Army;

/// <summary>The palette: its entries, both sort orders and the layout, spawning and refilling, scrolling.</summary>
public sealed class PaletteTests
{
    /// <summary>
    /// Read anew from the static list at each use, so the same expression gives the new order after
    /// the sort button is pressed.
    /// </summary>
    private static List<string> Names => PaletteSorter.list.Select(e => e.Name).ToList();
    private static List<float> Values => PaletteSorter.list.Select(e => e.Get<PaletteEntry>()!.pointValue).ToList();

    private static string SortLabel(ArmyRig rig) => rig.Named("SortButton").FindChild("Text")!.Get<Label>()!.Text;

    [Fact]
    public void The_screen_opens_sorted_by_points_and_one_press_sorts_by_name()
    {
        var rig = new ArmyRig();
        Assert.Equal(21, PaletteSorter.list.Count);
        Assert.Equal("By Pts", SortLabel(rig));
        Assert.Equal(Values.OrderBy(v => v).ToList(), Values);
        Assert.Equal("Checker", Names[0]);
        // The two dearest entries are put in name order before comparing, so the test leaves open
        // which of them comes last.
        Assert.Equal(["Ninja", "Silencer"], Names.TakeLast(2).OrderBy(n => n, StringComparer.Ordinal));

        rig.Named("SortButton").Get<Button>()!.Click();
        rig.Frame();
        Assert.Equal("By Letter", SortLabel(rig));
        // The expected order uses the current culture's comparison, so the sorter has to compare
        // names the same way on whatever culture runs the test.
        Assert.Equal(Names.OrderBy(n => n, StringComparer.CurrentCulture).ToList(), Names);
        Assert.Equal("Berserker", Names[0]);
        Assert.Equal("Succubus", Names[^1]);

        rig.Named("SortButton").Get<Button>()!.Click();
        rig.Frame();
        Assert.Equal("By Pts", SortLabel(rig));
        Assert.Equal("Checker", Names[0]);
    }

    [Theory]
    // kind code → name shown and price shown
    [InlineData("Pa", "Pawn", "2")]
    [InlineData("Pc", "Ninja", "25")]
    [InlineData("Ch", "Checker", "1")]
    [InlineData("Gi", "Giant", "8")]
    [InlineData("CC", "CopyCat", "6")]
    public void Each_entry_shows_its_kinds_name_and_price_from_the_kind_table(string code, string name, string price)
    {
        _ = new ArmyRig();
        var entry = PieceSpawner.Location(code)!;
        var stuff = entry.Get<PaletteEntry>()!;
        Assert.Equal(name, entry.Name);
        Assert.Equal(name, stuff.PieceNameObj!.Text);
        Assert.Equal(price, stuff.pointsObj!.Text);
        // The sort value is checked against the kind table itself, while the label text is checked
        // against the literal in the test data.
        Assert.Equal(Tenrank.Match.PieceKinds.ByCode(code)!.PointValue, stuff.pointValue);
    }

    [Fact]
    public void Entries_are_laid_out_in_rows_and_one_too_wide_for_the_room_left_starts_the_next()
    {
        var rig = new ArmyRig();
        var sorter = rig.Stage.FindBehaviour<PaletteSorter>()!;
        var list = PaletteSorter.list;
        // Columns are 160 apart from x = -230 and rows 150 apart from y = -20, four entries to a
        // row. Entry 3 is at -230 + 3 × 160 = 250, entry 4 opens the second row at -170, and entry
        // 20 opens row 5 at -20 - 5 × 150 = -770.
        Assert.Equal(new Vector2(-230, -20), sorter.LayoutPointOf(list[0]));
        Assert.Equal(new Vector2(-70, -20), sorter.LayoutPointOf(list[1]));
        Assert.Equal(new Vector2(250, -20), sorter.LayoutPointOf(list[3]));
        Assert.Equal(new Vector2(-230, -170), sorter.LayoutPointOf(list[4]));
        Assert.Equal(new Vector2(-230, -770), sorter.LayoutPointOf(list[20]));

        // A wide spawner no longer fits after the first entry: it opens row 1, and the next entry row 2.
        list[1].Get<PaletteEntry>()!.SpawnerObj!.Size = new Vector2(500, ArmyScreenSide);
        // Layout is run again because the points asked for below must reflect the new width. Rows
        // 1 and 2 then lie at -170 and -320.
        sorter.Layout();
        Assert.Equal(new Vector2(-230, -20), sorter.LayoutPointOf(list[0]));
        Assert.Equal(new Vector2(-230, -170), sorter.LayoutPointOf(list[1]));
        Assert.Equal(new Vector2(-230, -320), sorter.LayoutPointOf(list[2]));
    }

    private const float ArmyScreenSide = Scenes.ArmyScreen.EntrySide;

    [Fact]
    public void A_spawned_piece_takes_the_counter_as_its_number_and_the_counter_grows()
    {
        var rig = new ArmyRig();
        // Set by hand to a value a fresh screen would not have, so the name R4 can only come from
        // the counter.
        PieceSpawner.incrementer = 4;
        var rook = rig.Take("R");
        Assert.Equal("R4", rook.Object.Name);
        Assert.Equal(5, PieceSpawner.incrementer);
        Assert.True(rook.isClicked);
        Assert.True(rook.justSpawned);
        Assert.Equal(13f, rook.points);
        Assert.Same(PieceSpawner.rookSpawnLoc, rook.startSquare);
        Assert.Equal(0f, ArmyRig.Total); // not paid for until placed
    }

    [Fact]
    public void The_info_pages_are_those_of_the_kind_taken_last()
    {
        var rig = new ArmyRig();
        rig.Take("Gh");
        Assert.Equal(4, InfoPanel.StringList.Count);
        Assert.Equal(4, InfoPanel.PictureList.Count);
        Assert.Equal("Vanishes again the next time it moves.", InfoPanel.StringList[2]);

        // The second take has to replace the lists: appending would give 4 + 6 = 10 entries
        // instead of 6.
        rig.Take("Pa");
        Assert.Equal(6, InfoPanel.StringList.Count);
        Assert.Equal(6, InfoPanel.PictureList.Count);
        Assert.Equal("May move 2 squares on its first move.", InfoPanel.StringList[0]);
        Assert.Equal("info/page/pawn5", InfoPanel.PictureList[2]!.Key); // pawn5 and pawn6 come before pawn3
        Assert.Equal("info/page/pawn3", InfoPanel.PictureList[4]!.Key);
    }

    /// <summary>
    /// The number after the kind code plays no part in the choice, so Pc12 refills from the Ninja
    /// entry. The king and a Clone have no entry to refill from, and nothing is left waiting for
    /// them.
    /// </summary>
    [Theory]
    [InlineData("Pc12", "Ninja")]
    [InlineData("Be3", "Berserker")]
    [InlineData("Sl40", "Sludge")]
    [InlineData("Kn7", "Knight")]
    [InlineData("Ki", null)]
    [InlineData("Clone", null)]
    public void A_refill_spawns_the_kind_of_the_identifier(string identifier, string? entry)
    {
        var rig = new ArmyRig();
        BuilderController.Live!.ReSpawner(identifier);
        rig.Frame();
        var waiting = ArmyRig.Waiting;
        if (entry is null) Assert.Null(waiting);
        else Assert.Same(rig.Named(entry), waiting!.startSquare);
    }

    [Fact]
    public void Scrolling_the_palette_removes_a_waiting_piece_and_only_deselects_a_placed_one()
    {
        var rig = new ArmyRig(["Ki 00 1", "R1 31 1"]);
        var scroll = rig.Named("Palette").Get<ScrollView>()!;
        // Taken but unplaced, this piece belongs to the palette's selection, so scrolling removes
        // it together with its info button and clears lastPieceClicked.
        var waiting = rig.Take("Bi");
        scroll.OnWheel(-2);
        rig.Frame(2);
        Assert.True(waiting.Object.IsGone());
        Assert.True(waiting.infoButton.IsGone());
        Assert.Null(BuilderPiece.lastPieceClicked);

        var rook = ArmyRig.Piece("R1");
        // Selects a piece that stands on the board. The scroll may take away its ring and its
        // clicked state, but must leave the object and its square record alone.
        rig.Tap(rook.Object);
        Assert.True(rook.dot.Exists());
        scroll.OnWheel(2);
        rig.Frame(2);
        Assert.True(rook.Object.Exists());
        Assert.False(rook.isClicked);
        Assert.True(rook.dot.IsGone());
        Assert.Equal("R1", ArmyRig.On("31"));
    }

    [Fact]
    public void The_catalogue_lists_every_kind_but_the_king_with_as_many_captions_as_pictures()
    {
        Assert.Equal(21, ArmyCatalogue.Kinds.Count);
        Assert.DoesNotContain(ArmyCatalogue.Kinds, k => k.Code == "Ki");
        foreach (var k in ArmyCatalogue.Kinds)
        {
            // Captions and pictures are matched by position, so a kind with one list longer than
            // the other would break the info panel's pairing.
            Assert.Equal(k.Pages.Count, k.Captions.Count);
            Assert.Contains(k.Code, ArmyCatalogue.PaletteOrder);
            Assert.Contains(k.Code, ArmyCatalogue.RefillOrder);
            Assert.Contains(k.Code, ArmyCatalogue.LoadOrder);
            foreach (var page in k.Pages) Assert.Contains(page, Scenes.Art.InfoArt.PageNames);
        }
        // The loop has already found each kind's code in PaletteOrder. With one code per kind, an
        // equal count of distinct codes therefore means the order names nothing outside the
        // catalogue.
        Assert.Equal(ArmyCatalogue.Kinds.Count, ArmyCatalogue.PaletteOrder.Distinct().Count());
        Assert.Equal(string.Empty, ArmyCatalogue.ByCode("R")!.Captions[0]);
        Assert.StartsWith("Can \"Castle\" with a King", ArmyCatalogue.ByCode("R")!.Captions[1], StringComparison.Ordinal);
        Assert.Equal("Can't move.\nSpawns minions.\n1 turn cooldown.", ArmyCatalogue.ByCode("D")!.Captions[0]);
    }
}
