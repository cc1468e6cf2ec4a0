/*
 * Each click raises the shared infoPanel.sheetNum, shows that page on the open sheet, if any, and
 * starts its video; at PictureList.Count the button removes itself.
 */
using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>The sheet's next-page button; pages only advance, and the last page has no button.</summary>
public sealed class videoPage : Behaviour
{
    public SceneObject? YellowOutline;

    protected override void Start()
    {
        if (infoPanel.sheetNum >= infoPanel.PictureList.Count) Stage.Remove(Object);
    }

    public void OnClick()
    {
        // Makes videoPrep's Tick keep the picture hidden until the player reports the new video
        // prepared.
        videoPrep.PREP = true;
        infoPanel.sheetNum += 1;
        if (infoPanel.OpenSheet is { } sheet)
        {
            sheet.ShowPage(infoPanel.sheetNum);
            sheet.Video?.Begin(infoPanel.PageName(infoPanel.sheetNum));
        }
        if (infoPanel.sheetNum >= infoPanel.PictureList.Count) Stage.Remove(Object);
    }

    protected override void OnRemoved()
    {
        if (YellowOutline is not null) Stage.Remove(YellowOutline);
    }
}
