/*
 * Records the pictures InfoArt supplies for the information pages: a still per page, a header per
 * kind and the frames of a short demonstration. The stills are checked against the list kept here,
 * while the demonstrations take their page names from ArmyCatalogue. Signatures show that pictures
 * differ, and recorded extents show that they stay within their sprite.
 */
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Art;

public sealed class InfoArtTests
{
    // The page pictures the builder's catalogue names, kind by kind.
    private static readonly string[] CataloguePages =
    {
        "rook1", "rook2", "sludge1", "sludge2", "sludge3", "copycat1", "copycat2", "berserker1", "berserker2",
        "succubus1", "succubus2", "succubus3", "silencer1", "giant1", "sniper1", "sniper2",
        "checker1", "checker2", "checker3", "checker4", "checker5", "squire1", "mage1", "mage2", "devil1", "devil2",
        "bomb1", "bomb2", "prince1", "prince2", "ninja1", "jester1", "jester2", "ghost1", "ghost2", "ghost3", "ghost4",
        "queen1", "pawn1", "pawn2", "pawn5", "pawn6", "pawn3", "pawn4", "knight1", "bishop1",
    };

    [Fact]
    public void Every_page_of_the_catalogue_has_a_picture_of_its_own()
    {
        // Both sides are sorted, so order does not matter, but a missing, extra or repeated name
        // fails. A new page therefore has to be added to the list above as well.
        Assert.Equal(CataloguePages.OrderBy(n => n), InfoArt.PageNames.OrderBy(n => n));
        // Page returns a sprite for an unknown name too. Its signature stands for a page without a
        // drawing of its own, and no listed page may match it.
        var empty = RecordingCanvas.Record(InfoArt.Page("no-such-page")).Signature;
        var drawings = CataloguePages.Select(n => RecordingCanvas.Record(InfoArt.Page(n)).Signature).ToList();
        Assert.Equal(CataloguePages.Length, drawings.Distinct().Count());
        Assert.DoesNotContain(empty, drawings);
    }

    [Fact]
    public void Pages_and_headers_stay_inside_their_pictures()
    {
        // Stills and headers obey the same limit, with half a unit allowed at each edge.
        foreach (var sprite in CataloguePages.Select(InfoArt.Page).Concat(PieceArtTests.AllKinds.Select(InfoArt.Header)))
        {
            var rec = RecordingCanvas.Record(sprite);
            Assert.True(rec.MinX >= -0.5f && rec.MinY >= -0.5f && rec.MaxX <= sprite.Width + 0.5f && rec.MaxY <= sprite.Height + 0.5f,
                $"{sprite.Key} reaches ({rec.MinX}, {rec.MinY}) – ({rec.MaxX}, {rec.MaxY})");
        }
    }

    [Theory]
    [InlineData("pawn5", 2)]
    [InlineData("checker3", 2)]
    [InlineData("sniper1", 1)]
    [InlineData("queen1", 0)]
    public void Capture_pages_ring_each_victim_in_red(string page, int rings)
    {
        // Only stroked circles whose first colour equals Rgba.Red are counted, so filled circles
        // and other shades do not add to the number. The case with 0 rings makes sure a page
        // without a capture shows none.
        var red = RecordingCanvas.Record(InfoArt.Page(page)).Calls
            .Count(c => c.Op == "strokecircle" && c.Colors[0] == Tenrank.Engine.Rgba.Red);
        Assert.Equal(rings, red);
    }

    [Fact]
    public void Each_kind_has_its_own_header()
    {
        var headers = PieceArtTests.AllKinds.Select(k => RecordingCanvas.Record(InfoArt.Header(k)).Signature).ToList();
        Assert.Equal(headers.Count, headers.Distinct().Count());
    }

    /// <summary>
    /// Reads the names from the catalogue itself, so a page added there gets a case without any
    /// change here.
    /// </summary>
    public static TheoryData<string> AllPages()
    {
        var data = new TheoryData<string>();
        foreach (var kind in Tenrank.Army.ArmyCatalogue.Kinds)
            foreach (var page in kind.Pages) data.Add(page);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPages))]
    public void Every_page_has_a_short_demonstration_that_moves_and_stays_in_its_picture(string page)
    {
        var frames = InfoArt.VideoFrames(page);
        // The cast keeps the fraction of a second. At 20 frames per second, for example, 40 to 150
        // frames would be accepted, both ends included.
        var seconds = frames.Count / (float)InfoArt.VideoFrameRate;
        Assert.InRange(seconds, 2f, 7.5f);
        var drawings = frames.Select(f => RecordingCanvas.Record(f)).ToList();
        // Something changes along the way: at least a sixth of the frames differ from the one before.
        var changes = drawings.Zip(drawings.Skip(1), (a, b) => a.Signature != b.Signature).Count(x => x);
        // The division drops the remainder: 100 frames need at least 16 changes among their 99
        // neighbouring pairs. This allows pauses but not a still picture.
        Assert.True(changes >= frames.Count / 6, $"{page} changes in only {changes} of {frames.Count} frames");
        foreach (var (f, rec) in frames.Zip(drawings))
            Assert.True(rec.MinX >= -0.5f && rec.MinY >= -0.5f && rec.MaxX <= f.Width + 0.5f && rec.MaxY <= f.Height + 0.5f, $"{f.Key} spills out");
        // A second request must hand back the same frame objects and not build them anew.
        Assert.Same(frames[0], InfoArt.VideoFrames(page)[0]);
    }

    [Fact]
    public void A_page_without_a_demonstration_has_no_frames()
    {
        // A kind's name and an unknown name both give an empty list, not null or an exception, so
        // callers can test the count alone.
        Assert.Empty(InfoArt.VideoFrames("GOOP"));
        Assert.Empty(InfoArt.VideoFrames("nonesuch"));
    }
}
