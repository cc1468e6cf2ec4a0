/*
 * Drives the info sheets of the army screen through ArmyRig, pressing the same buttons a player
 * would. A piece is taken from the palette, its info button opens a sheet, and from there tests
 * turn pages, watch the video get ready or pick a skin. The open sheet, page number, skin panel
 * and video flag are static, so one sheet is followed at a time. A click is usually followed by a
 * frame, in which removals and new objects take effect.
 */
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Tests.Army;

/// <summary>Info sheets, their pages and demonstration video, and the skin panel.</summary>
public sealed class InfoSheetTests
{
    /// <summary>
    /// The piece taken stays waiting on the palette while its sheet is open, so a test can still
    /// reach it through ArmyRig.Waiting.
    /// </summary>
    private static InfoPanel Open(ArmyRig rig, string code)
    {
        var piece = rig.Take(code);
        piece.infoButton!.Get<Button>()!.Click();
        rig.Frame();
        return InfoPanel.OpenSheet ?? throw new InvalidOperationException("no sheet");
    }

    /// <summary>
    /// Recognised by its VideoPage component. A button already marked for removal does not count,
    /// so null means there is no further page.
    /// </summary>
    private static SceneObject? NextButton(InfoPanel sheet) =>
        sheet.Object.Descendants().FirstOrDefault(d => d.Get<VideoPage>() is not null && d.Exists() && !d.IsRemovalPending);

    /// <summary>
    /// Needs a sheet that still has a next page. The button is looked up anew for each press, and
    /// the frame lets the page change settle.
    /// </summary>
    private static void Next(ArmyRig rig, InfoPanel sheet)
    {
        NextButton(sheet)!.Get<Button>()!.Click();
        rig.Frame();
    }

    [Theory]
    // kind → pages, the first caption
    [InlineData("Gi", 1, "Takes up 4 squares.")]
    [InlineData("Si", 1, "Can't move.\nDisables an enemy from being used for 2 turns.\n2 turn cooldown.")]
    [InlineData("Pa", 6, "May move 2 squares on its first move.")]
    [InlineData("Ch", 5, "Cannot move backwards.")]
    public void A_sheet_opens_on_page_one_with_the_kinds_title_picture_and_caption(string code, int pages, string caption)
    {
        var rig = new ArmyRig();
        var sheet = Open(rig, code);
        // Title and picture are compared with the catalogue, while the caption is spelled out in
        // the test data. The page count only decides whether a next button is expected.
        var kind = ArmyCatalogue.ByCode(code)!;

        Assert.Equal(1, InfoPanel.sheetNum);
        Assert.Equal(kind.Name, sheet.PieceName!.Text);
        Assert.Equal("info/header/" + code, sheet.PieceImage!.Sprite!.Key);
        Assert.Equal(caption, sheet.PieceInfo!.Text);
        Assert.Equal("info/page/" + kind.Pages[0], sheet.Picture!.Sprite!.Key);
        Assert.Equal(pages > 1, NextButton(sheet) is not null); // a one-page sheet has no next button
        Assert.Equal("infoPanel(Clone)", sheet.Object.Name);
    }

    [Fact]
    public void The_pawns_next_button_turns_five_pages_and_is_gone_on_page_six_with_its_outline()
    {
        var rig = new ArmyRig();
        var sheet = Open(rig, "Pa");
        // Fetched while the button exists: on page six there is no button left to reach the
        // outline through.
        var outline = NextButton(sheet)!.Get<VideoPage>()!.YellowOutline;
        for (var page = 2; page <= 6; page++)
        {
            Assert.NotNull(NextButton(sheet));
            Next(rig, sheet);
            Assert.Equal(page, InfoPanel.sheetNum);
            // Pages count from 1 and captions from 0, so page 2 shows Captions[1].
            Assert.Equal(ArmyCatalogue.ByCode("Pa")!.Captions[page - 1], sheet.PieceInfo!.Text);
        }
        Assert.Null(NextButton(sheet));
        Assert.True(outline.IsGone());
        Assert.StartsWith("(En passant)", sheet.PieceInfo!.Text, StringComparison.Ordinal);
        // Picture keys do not follow page numbers: page six shows pawn4.
        Assert.Equal("info/page/pawn4", sheet.Picture!.Sprite!.Key);
    }

    [Fact]
    public void The_rooks_first_page_has_an_empty_caption_and_its_second_the_castling_rule()
    {
        var rig = new ArmyRig();
        var sheet = Open(rig, "R");
        Assert.Equal("", sheet.PieceInfo!.Text);
        Next(rig, sheet);
        Assert.StartsWith("Can \"Castle\" with a King", sheet.PieceInfo!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_video_stays_hidden_until_its_player_is_prepared_and_each_page_prepares_it_again()
    {
        var rig = new ArmyRig();
        var piece = rig.Take("Kn");
        // Clicked by hand instead of through Open, which would run a frame and hide the state
        // right after the click.
        piece.infoButton!.Get<Button>()!.Click();
        var sheet = InfoPanel.OpenSheet!;
        var display = sheet.Video!;
        var player = display.vp!;
        // The flag is raised by the click itself and falls once the player is ready and the
        // picture is shown.
        Assert.True(VideoPrep.PREP);
        Assert.False(player.IsPrepared);

        rig.Frame(); // the display's first frame: still waiting for its player
        Assert.False(display.Object.Get<Picture>()!.Enabled);
        rig.Frame(2);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
        Assert.True(display.Object.Get<Picture>()!.Enabled);
        Assert.False(VideoPrep.PREP);
        // Only the start of the key is compared, as the rest depends on which picture of the video
        // is showing.
        Assert.StartsWith("info/video/knight1/", display.Object.Get<Picture>()!.Sprite!.Key, StringComparison.Ordinal);

        // The knight's sheet is closed first, so that OpenSheet then refers to the pawn's.
        sheet.exitInfo();
        rig.Frame();
        var pawnSheet = Open(rig, "Pa");
        // Lets the first page's video become ready. Otherwise the unprepared player below would
        // prove nothing about turning the page.
        rig.Frame(3);
        var pawnVideo = pawnSheet.Video!;
        // Pressed directly because Next runs a frame, and the flag and player must be seen before
        // it.
        NextButton(pawnSheet)!.Get<Button>()!.Click();
        Assert.True(VideoPrep.PREP);
        Assert.False(pawnVideo.vp!.IsPrepared);
        rig.Frame();
        Assert.False(pawnVideo.Object.Get<Picture>()!.Enabled);
        // Turning a page takes two frames to show the video: still hidden after the first, playing
        // after the second.
        rig.Frame();
        Assert.True(pawnVideo.Object.Get<Picture>()!.Enabled);
        Assert.True(pawnVideo.vp.IsPlaying);
        Assert.False(VideoPrep.PREP);
        // The second page plays its own demonstration, not the first page's again.
        Assert.StartsWith("info/video/pawn2/", pawnVideo.Object.Get<Picture>()!.Sprite!.Key, StringComparison.Ordinal);
    }

    [Fact]
    public void The_skins_button_opens_the_skin_panel_and_a_second_press_closes_it()
    {
        var rig = new ArmyRig();
        Open(rig, "Kn");
        var skins = rig.Named("Skins").Get<Button>()!;
        skins.Click();
        rig.Frame();
        Assert.True(SkinSelector.SkinSelectorIsOut);
        // Kept in a local because the static reference is cleared on closing, and the object
        // itself is checked afterwards.
        var panel = SkinSelector.Instance;
        Assert.True(panel.Exists());
        Assert.Equal("piece/Kn/2/w", panel!.Get<SkinSelector>()!.Preview2!.Sprite!.Key);

        skins.Click();
        rig.Frame();
        Assert.False(SkinSelector.SkinSelectorIsOut);
        Assert.True(panel.IsGone());
        // The second press closes only the panel; the info sheet below it stays open.
        Assert.NotNull(InfoPanel.OpenSheet);
    }

    [Fact]
    public void Closing_the_sheet_while_the_skin_panel_is_open_closes_both()
    {
        var rig = new ArmyRig();
        var sheet = Open(rig, "Kn");
        rig.Named("Skins").Get<Button>()!.Click();
        rig.Frame();
        var panel = SkinSelector.Instance;

        // Searched under the sheet, so it is the sheet's own Close button that is pressed, with
        // the panel still out.
        sheet.Object.FindChild("Close")!.Get<Button>()!.Click();
        rig.Frame();

        Assert.True(sheet.Object.IsGone());
        Assert.True(panel.IsGone());
        Assert.False(SkinSelector.SkinSelectorIsOut);
    }

    [Theory]
    [InlineData("One", "1")]
    [InlineData("Two", "2")]
    public void Choosing_a_skin_sets_it_on_the_waiting_piece_and_closes_panel_and_sheet(string button, string skin)
    {
        var rig = new ArmyRig();
        var sheet = Open(rig, "Bo");
        // The very piece whose sheet is open. It is held here because it no longer waits on the
        // palette once dropped on the board.
        var bomb = ArmyRig.Waiting!;
        rig.Named("Skins").Get<Button>()!.Click();
        rig.Frame();
        rig.Named(button).Get<Button>()!.Click();
        rig.Frame();

        // Choosing changes the waiting piece at once, before it has a square.
        Assert.Equal(skin, bomb.selectedSkin);
        Assert.True(sheet.Object.IsGone());
        Assert.Null(SkinSelector.Instance);
        Assert.Equal($"piece/Bo/{skin}/w", bomb.animationChildObj!.Get<Picture>()!.Sprite!.Key);

        // Square 52 is free: the rig's default army has just a king on 00. Placing the piece must
        // keep the chosen skin.
        rig.Drag(bomb, "52");
        Assert.Same(skin == "1" ? bomb.skin1 : bomb.skin2, bomb.animator!.Set);
        // An army string is name, square and skin parted by spaces, like the default "Ki 00 1".
        // Contains is used because the king's string is in the list too.
        Assert.Contains($"{bomb.Object.Name} 52 {skin}", ArmyRig.Strings);
    }

    [Fact]
    public void The_how_to_sheet_shows_its_picture_and_closes_itself()
    {
        var rig = new ArmyRig();
        rig.Named("HelpButton").Get<Button>()!.Click();
        rig.Frame();
        var sheet = rig.Stage.Find("HelpSheet")!;
        // The picture must be the sheet's first child, as it is fetched by position.
        Assert.Equal("army/howto", sheet.Child(0)!.Get<Picture>()!.Sprite!.Key);
        sheet.FindChild("Close")!.Get<Button>()!.Click();
        rig.Frame();
        Assert.True(sheet.IsGone());
    }
}
