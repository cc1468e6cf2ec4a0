using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>The skins button: opens the skin panel, or closes it when it is open.</summary>
public sealed class OpenSkinsPanel : Behaviour
{
    public Template? Panel;

    public void onClick()
    {
        if (SkinSelector.SkinSelectorIsOut)
        {
            SkinSelector.SkinSelectorIsOut = false;
            if (SkinSelector.Instance is { } open) Stage.Remove(open);
            return;
        }
        SkinSelector.SkinSelectorIsOut = true;
        if (Panel is null) return;
        var parent = BuilderController.Live?.ArmyLayer?.Parent;
        var panel = Stage.Instantiate(Panel, System.Numerics.Vector3.Zero, parent);
        // Registered at once as well, so a second press before the panel's first frame still closes it.
        SkinSelector.Instance = panel;
    }
}
