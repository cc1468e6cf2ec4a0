using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Army;

/// <summary>The army screen's way out: back to the menu, saving the army being edited.
/// Its given name is `backButton`.</summary>
public sealed class BackButton : Behaviour
{
    /// <summary>An army that cannot be saved keeps the screen once, with the reason shown; going back
    /// again leaves it unsaved.</summary>
    private bool _told;

    public void backButtonClick()
    {
        var army = BuilderController.ArmyStrings();
        var refused = ArmyFootprint.Problem(army) is not null;
        if (refused && !_told)
        {
            _told = ArmyScene.RefusedSave(Stage, army, "Back again leaves it unsaved.");
            return;
        }
        LoadScene.Go(Stage, "menu");
        // The menu's notice line tells what became of the army.
        if (!refused) FadingNotice.ForNextScreen = ArmyScene.Save(ArmyScene.ClickedArmy, army);
    }
}
