/*
 * Builds the menu from the top down: backdrop, profile card, crest, main buttons, lobby panels,
 * then the bottom row. Positions near the edges are computed from the camera's world height; those
 * in the middle are fixed. The main buttons are created with an empty click action, because the
 * real handler belongs to a component that can only be added once the button's object exists. The
 * lobby panels come before the buttons that work them, and PLAY is given a template for the queue
 * popup.
 */
using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>The "menu" screen: the player's name, ranking and player counts, the play, army and
/// practice buttons, and the friends and messages panels with their popups.</summary>
public static class MenuScreen
{
    public const string Name = "menu";

    public static void Build(Stage stage)
    {
        var camera = stage.Camera;
        var height = camera.WorldHeight;
        Picture(stage, null, "Backdrop", Vector2.Zero, new Vector2(camera.WorldWidth, height), UiKit.ScreenBackdrop(Name), Clicks.PassThrough);

        var canvas = stage.Create("Canvas");
        canvas.Add<Group>();

        // The player's card across the top.
        var top = height / 2f;
        // The card's centre lies 95 below the top edge and its half height is 75, which leaves a
        // gap of 20 above it.
        var card = Picture(stage, canvas, "ProfileCard", new Vector2(0, top - 95), new Vector2(660, 150),
            LobbySprites.Rounded(660, 150, 34), Clicks.PassThrough, new Rgba(20, 14, 36, 150));
        Picture(stage, card, "Avatar", new Vector2(-262, 0), new Vector2(104, 104), UiKit.IconButton("army", UiKit.Royal), Clicks.PassThrough);
        var own = Text(stage, card, "Username", new Vector2(-70, 24), new Vector2(280, 56), "", 40, UiKit.Light, TextAlign.Left, bold: true);
        // The name's box spans x -210 to 70, from the avatar's right edge to where the player
        // counts begin, so a longer name has no room to run on.
        own.Ellipsis = true;
        own.Object.Add<OnMenuSceneLoad>();
        Text(stage, card, "RankingCaption", new Vector2(-140, -30), new Vector2(140, 36), "Ranking", 24, new Rgba(255, 240, 220, 180), TextAlign.Left);
        Text(stage, card, "ranking", new Vector2(-30, -30), new Vector2(160, 40), "", 32, UiKit.Gold, TextAlign.Left, bold: true);
        Text(stage, card, "PlayersOnline", new Vector2(190, 24), new Vector2(240, 34), "", 22, UiKit.Light, TextAlign.Right);
        Text(stage, card, "PlayersInqueue", new Vector2(190, -24), new Vector2(240, 34), "", 22, UiKit.Light, TextAlign.Right);

        // The crest and the name of the game.
        Picture(stage, canvas, "Crest", new Vector2(0, 250), new Vector2(230, 230), PieceArt.Token("Ki", 1, true), Clicks.PassThrough);
        Text(stage, canvas, "Title", new Vector2(0, 85), new Vector2(640, 110), "TENRANK", 96, UiKit.Light, bold: true);

        var play = Button(stage, canvas, "PlayButton", new Vector2(0, -90), new Vector2(450, 150), UiKit.Primary, "PLAY", 58, () => { }, "play");
        // The popup's template is set before the handler is attached, so no click reaches the
        // handler without it.
        var playButton = play.Object.Add<PlayButton>();
        playButton.QueueObjectPrefab = QueuePanel();
        play.AddListener(playButton.OnCliick);

        var army = Button(stage, canvas, "ArmyButton", new Vector2(0, -250), new Vector2(450, 120), UiKit.Royal, "ARMY", 44, () => { }, "army");
        army.AddListener(army.Object.Add<LoadScene>().ArmyBuilder);

        var demoButton = Button(stage, canvas, "DemoButton", new Vector2(0, -385), new Vector2(450, 120), UiKit.Secondary, "PRACTICE", 44, () => { }, "practice");
        demoButton.AddListener(demoButton.Object.Add<DemoButton>().demoButton);

        var menu = LobbyPanels.Build(stage, canvas);

        // The panel buttons stay above the panels so that they close them again.
        LobbyPanels.PanelButtons(stage, canvas, menu, new Vector2(-235, -top + 120), new Vector2(235, -top + 120));
        // Shares its height with the two panel buttons and sits midway between their x of -235 and
        // 235.
        IconButton(stage, canvas, "SettingsButton", new Vector2(0, -top + 120), 110, "settings", UiKit.Plain,
            () => SettingsPanel.Open(stage, SettingsLayout.MenuPanel));
        // Centred 68 below the button's centre, which is 13 past its radius of 55.
        Text(stage, canvas, "SettingsCaption", new Vector2(0, -top + 120 - 68), new Vector2(200, 34), "Settings", 24, UiKit.Light, bold: true);

        if (Platform.DeveloperOptions) LobbyPreview.Attach(stage, menu);
    }

    private static Template QueuePanel() => new("QueuePanel", o =>
    {
        var stage = o.Stage;
        // Modal hands back the card, and the contents are parented to it rather than to the root,
        // so their positions are relative to the card.
        LobbyPanels.Modal(o, new Vector2(540, 560), out var card);
        Text(stage, card, "Title", new Vector2(0, 190), new Vector2(480, 60), "Finding an opponent", 38, UiKit.Ink, bold: true);
        var spin = Picture(stage, card, "Spinner", new Vector2(0, 60), new Vector2(140, 140), LobbySprites.Spinner(), Clicks.PassThrough);
        spin.Add<Spinner>();
        Text(stage, card, "Caption", new Vector2(0, -60), new Vector2(460, 40), "Ranked match · you will be paired soon", 24, UiKit.InkSoft);
        var leave = Button(stage, card, "LeaveQueue", new Vector2(0, -175), new Vector2(340, 100), UiKit.Danger, "Leave queue", 32, () => { }, "close");
        leave.AddListener(leave.Object.Add<LeaveQueue>().LeaveQueueOnClick);
    });
}
