using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Army;

/// <summary>The army screen's way out: back to the menu, saving the army being edited.</summary>
public sealed class backButton : Behaviour
{
    public void backButtonClick()
    {
        LoadScene.Go(Stage, "menu");
        Client.Instance?.SendSaveArmy(ArmyScene.ClickedArmy, SpawnPieceFromSave.ArmyStrings());
    }
}
