using Tenrank.Engine;
using Tenrank.Protocol;

namespace Tenrank.Lobby;

/// <summary>
/// Developer preview of the lobby without a server: with the developer options on and nobody
/// logged in, the menu is filled with <see cref="LobbySample"/> and can open one of its panels or
/// popups at once, named on the command line after "--lobby-view" (friends, addfriend, options,
/// messages, messages-scripts, invite, queue, waiting, declined, requestsent, reconnect, settings).
/// </summary>
public sealed class LobbyPreview : Behaviour
{
    public const string ViewArgument = "--lobby-view";

    public MenuScene? Menu { get; set; }
    public string? View { get; set; }

    public static void Attach(Stage stage, MenuScene menu)
    {
        var o = stage.Create("LobbyPreview");
        var preview = o.Add<LobbyPreview>();
        preview.Menu = menu;
        preview.View = ViewFrom(Environment.GetCommandLineArgs());
    }

    public static string? ViewFrom(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == ViewArgument) return args[i + 1];
        return null;
    }

    protected override void Start()
    {
        if (!LobbySample.Active || Menu is null) return;
        LobbySample.Fill(Menu);
        // A little later, so that the lists have been laid out where a popup opens from them.
        var menu = Menu;
        Invoke("OpenView", 0.1f, () => Open(menu, View));
    }

    public static void Open(MenuScene menu, string? view)
    {
        switch (view)
        {
            case "friends":
                menu.OnFriendsButtonClick();
                break;
            case "addfriend":
                menu.OnFriendsButtonClick();
                menu.ToggleAddFriend();
                break;
            case "options":
                menu.OnFriendsButtonClick();
                menu.uiFriends.FirstOrDefault()?.Get<OnFriendClick>()?.OnClick();
                break;
            case "options-offline":
                menu.OnFriendsButtonClick();
                menu.uiFriends.LastOrDefault()?.Get<OnFriendClick>()?.OnClick();
                break;
            case "messages":
                menu.OnMessagesButtonClick();
                break;
            case "messages-scripts":
                menu.uiConversations.FirstOrDefault(c => c.Name == LobbyNames.Conversation("maximilianwagner"))
                    ?.Get<SelectedConversation>()?.OnClick();
                menu.OnMessagesButtonClick();
                break;
            case "invite":
                menu.IncomingGameRequest("alice");
                break;
            case "queue":
                PlayButton.Instance?.JoinQueue();
                break;
            case "waiting":
                menu.WaitingForResponse();
                break;
            case "declined":
                menu.GameRequest(new Game { Player1Name = LobbySample.OwnName, Player2Name = "alice" });
                menu.InviteDeclined();
                break;
            case "requestsent":
                menu.OnFriendsButtonClick();
                menu.FriendRequestAnswered(FriendRequestAnswer.Sent, "bram");
                break;
            case "settings":
                menu.Stage.Find("SettingsButton")?.Get<Engine.UI.Button>()?.Click();
                break;
            case "reconnect":
                menu.ReconnectGameRequest(new Net_ReconnectToGame { game = new Game { Player1Name = "alice", Player2Name = LobbySample.OwnName } });
                break;
        }
    }
}
