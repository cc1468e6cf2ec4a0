using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.LobbyUi;

namespace Tenrank.Scenes;

/// <summary>The "friends" screen: the friend list opened on its own, with a way back to the menu.</summary>
public static class FriendsScreen
{
    public const string Name = "friends";

    public static void Build(Stage stage)
    {
        var camera = stage.Camera;
        var top = camera.WorldHeight / 2f;
        Image(stage, null, "Backdrop", Vector2.Zero, new Vector2(camera.WorldWidth, camera.WorldHeight), UiKit.ScreenBackdrop(Name));
        var canvas = stage.Create("Canvas");
        canvas.Add<Group>();

        var back = IconButton(stage, canvas, "BackButton", new Vector2(-270, top - 70), 90, "back", UiKit.Royal, () => { });
        back.AddListener(back.Object.Add<LoadScene>().Menu);
        Text(stage, canvas, "Heading", new Vector2(0, top - 70), new Vector2(420, 70), "Your friends", 44, UiKit.Light, bold: true);

        // The panels stand below the heading on this screen.
        var menu = LobbyPanels.Build(stage, canvas, new System.Numerics.Vector2(0, -20), 900);
        LobbyPanels.PanelButtons(stage, canvas, menu, new Vector2(-235, -top + 120), new Vector2(235, -top + 120));
        // The list is what this screen is for: it opens with the friends panel shown.
        menu.OnFriendsButtonClick();

        if (Platform.DeveloperOptions) LobbyPreview.Attach(stage, menu);
    }
}
