using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>The sheet's next-page button; pages only advance, and the last page has no button.
/// Its given name is `videoPage`.</summary>
public sealed class VideoPage : Behaviour
{
    public SceneObject? YellowOutline;

    protected override void Start()
    {
        if (InfoPanel.sheetNum >= InfoPanel.PictureList.Count) Stage.Remove(Object);
    }

    public void OnClick()
    {
        VideoPrep.PREP = true;
        InfoPanel.sheetNum += 1;
        if (InfoPanel.OpenSheet is { } sheet)
        {
            sheet.ShowPage(InfoPanel.sheetNum);
            sheet.Video?.Begin(InfoPanel.PageName(InfoPanel.sheetNum));
        }
        if (InfoPanel.sheetNum >= InfoPanel.PictureList.Count) Stage.Remove(Object);
    }

    protected override void OnRemoved()
    {
        if (YellowOutline is not null) Stage.Remove(YellowOutline);
    }
}
