using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>
/// Opens and closes a kind's info sheet (on the info button), and names the parts of a sheet (on
/// the sheet): its header picture and title, the caption and picture of the page shown, and its
/// video display. The pages belong to the palette piece made last.
/// Its given name is `infoPanel`.
/// </summary>
public sealed class InfoPanel : Behaviour
{
    public Picture? PieceImage;
    public Label? PieceName;
    public Label? PieceInfo;
    public Picture? Picture;
    public Template? infoSheet;

    /// <summary>On a sheet: the video display and the page counter.</summary>
    public VideoPrep? Video;
    public Label? PageText;

    /// <summary>On an info button: what the spawner wrote for the sheet it opens.</summary>
    public Sprite? SheetHeader;
    public string? SheetTitle;

    /// <summary>The number of the page shown, from 1.</summary>
    public static int sheetNum { get => ArmyState.Current.SheetNum; set => ArmyState.Current.SheetNum = value; }

    /// <summary>The info pages of the current palette piece's kind: captions and pictures, in page order.</summary>
    public static List<string?> StringList { get => ArmyState.Current.StringList; set => ArmyState.Current.StringList = value; }
    public static List<Sprite?> PictureList { get => ArmyState.Current.PictureList; set => ArmyState.Current.PictureList = value; }

    /// <summary>The same pages by name; each page's demonstration is found by it.</summary>
    public static List<string> PageNames { get => ArmyState.Current.PageNames; set => ArmyState.Current.PageNames = value; }

    /// <summary>The name of page n (from 1), or null.</summary>
    public static string? PageName(int n) => n >= 1 && n <= PageNames.Count ? PageNames[n - 1] : null;

    /// <summary>The info sheet opened last.</summary>
    public static SceneObject? infoGo { get => ArmyState.Current.InfoSheet; set => ArmyState.Current.InfoSheet = value; }

    public static InfoPanel? OpenSheet => infoGo.Exists() ? infoGo!.Get<InfoPanel>() : null;

    /// <summary>The info button: opens the sheet on its first page.</summary>
    public void LoadInfo()
    {
        VideoPrep.PREP = true;
        sheetNum = 1;
        if (infoSheet is null) return;
        var parent = BuilderController.Live?.ArmyLayer?.Parent;
        var sheet = Stage.Instantiate(infoSheet, System.Numerics.Vector3.Zero, parent);
        if (sheet.Get<InfoPanel>() is { } parts)
        {
            if (parts.PieceImage is not null) parts.PieceImage.Sprite = SheetHeader;
            if (parts.PieceName is not null) parts.PieceName.Text = SheetTitle ?? "";
            parts.ShowPage(1);
            parts.Video?.Begin(PageName(1));
        }
        infoGo = sheet;
    }

    /// <summary>Shows page n (from 1) of the current pages on this sheet.</summary>
    internal void ShowPage(int n)
    {
        var i = n - 1;
        if (i >= 0 && i < StringList.Count && StringList[i] is { } caption && PieceInfo is not null) PieceInfo.Text = caption;
        if (i >= 0 && i < PictureList.Count && Picture is not null) Picture.Sprite = PictureList[i];
        if (PageText is not null)
            PageText.Text = PictureList.Count > 1 ? $"Page {n} of {PictureList.Count}" : "";
    }

    /// <summary>The sheet's close button: the skin panel goes with the sheet.</summary>
    public void exitInfo()
    {
        SkinSelector.SkinSelectorIsOut = false;
        if (SkinSelector.Instance is { } panel) Stage.Remove(panel);
        Stage.Remove(Object);
    }
}
