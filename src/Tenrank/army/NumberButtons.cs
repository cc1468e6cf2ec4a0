using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>Radio behaviour of the slot buttons: the button of the slot shown stays pressed (not interactable).</summary>
public sealed class NumberButtons : Behaviour
{

    /// <summary>The slot button shown as pressed; one removed with an earlier screen reads as none.</summary>
    public static SceneObject? LastClickedButton
    {
        get => ArmyState.Current.LastClickedSlot.Exists() ? ArmyState.Current.LastClickedSlot : null;
        set => ArmyState.Current.LastClickedSlot = value;
    }

    public void OnClick()
    {
        var last = LastClickedButton;
        if (ReferenceEquals(last, Object)) return;
        if (last?.Get<Button>() is { } previous) previous.Interactable = true;
        if (Object.Get<Button>() is { } own) own.Interactable = false;
        LastClickedButton = Object;
    }
}
