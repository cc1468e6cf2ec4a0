using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Lobby;
using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>The "friends" screen: the friend list opened on its own, with a way back to the menu.</summary>
public static class FriendsScreen
{
    public const string Name = "friends";

    public static void Build(Stage stage)
    {
        var top = stage.Camera.WorldHeight / 2f;
        var canvas = MenuSubScreen(stage, Name, "Your friends");

        // The panels stand below the heading on this screen.
        var menu = LobbyPanels.Build(stage, canvas, new Vector2(0, -20), 900);
        LobbyPanels.PanelButtons(stage, canvas, menu, new Vector2(-235, -top + 120), new Vector2(235, -top + 120));
        // The list is what this screen is for: it opens with the friends panel shown, and the back
        // arrow is the way out (the panel's own close button would only leave an empty screen).
        menu.OnFriendsButtonClick();
        if (menu.FriendsGO?.FindChild("CloseButton") is { } close) close.ActiveSelf = false;

        if (Platform.DeveloperOptions) LobbyPreview.Attach(stage, menu);
    }
}
