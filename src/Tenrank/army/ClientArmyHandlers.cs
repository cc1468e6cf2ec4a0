using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Protocol;

namespace Tenrank.Net;

// The army screen's answers from the server.
public sealed partial class Client
{
    /// <summary>30: the selected slot; the army screen opens on it.</summary>
    private partial void OnGetAllArmys(Net_OnGetAllArmys msg)
    {
        ArmyScene.ClickedArmy = msg.SelectedArmyName;
        ArmyScene.PlayedSlot = msg.SelectedArmyName;
        ArmyScene.PlayedSlotKnown = true;
        ArmyScene.Live?.LoadSelectedArmy(msg.SelectedArmyName);
    }

    /// <summary>28: a slot's army, loaded into the builder; the screen takes input again.</summary>
    private partial void OnGetArmy(Net_OnGetArmy msg)
    {
        BuilderController.savedListOfPieces = msg.piece ?? new List<string?>();
        if (BuilderController.Live is not { } builder) return;
        builder.newLoad();
        Log.Write("new load called.");
        EnableInputs();
    }
}
