using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;

namespace Tenrank.Army;

/// <summary>
/// Shows which slot the next match is played with: a badge rides on that slot's button and the
/// line under the title names it. It follows <see cref="ArmyScene.PlayedSlot"/>, so a save that
/// selects another slot moves it at once; until the server has named the slot it shows nothing.
/// </summary>
public sealed class PlayedSlotMark : Behaviour
{
    public List<SceneObject> Buttons = new();
    public SceneObject? Badge;
    public Label? Line;

    /// <summary>Where the badge sits on its button.</summary>
    public Vector3 Offset;

    /// <summary>The slot the mark shows, or null while it shows none.</summary>
    public byte? Shown { get; private set; }

    protected override void Tick()
    {
        var button = ArmyScene.PlayedSlotKnown
            ? Buttons.FirstOrDefault(b => b.Exists() && Client.ConvertStringToByte(b.Name) == ArmyScene.PlayedSlot)
            : null;
        Shown = button is null ? null : ArmyScene.PlayedSlot;
        if (Badge is not null)
        {
            Badge.ActiveSelf = button is not null;
            if (button is not null) Badge.Position = button.Position + Offset;
        }
        if (Line is not null && button is not null) Line.Text = ArmyScene.SlotName(ArmyScene.PlayedSlot) + " plays next · 100 points each";
    }
}
