using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>Opens a sheet with one fixed picture (the builder's how-to), and closes it.
/// Its given name is `infoExit`.</summary>
public sealed class InfoExit : Behaviour
{
    public Sprite? image;
    public Template? infoSheet;

    public void LoadInfo()
    {
        if (infoSheet is null) return;
        var parent = BuilderController.Live?.ArmyLayer?.Parent;
        var sheet = Stage.Instantiate(infoSheet, System.Numerics.Vector3.Zero, parent);
        if (sheet.Child(0)?.Get<Picture>() is { } picture) picture.Sprite = image;
    }

    /// <summary>Removes the object this behaviour is on (the sheet's close button takes its sheet).</summary>
    public void ExitButton() => Stage.Remove(Object);
}
