using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Scenes;
using Tenrank.Tests.Net;

namespace Tenrank.Tests.Lobby;

/// <summary>
/// The real menu screen with a logged-in client connected through the in-memory transport: the
/// test plays the server, handing frames to the client and reading back every frame it sent.
/// Frames are 1/30 s; the client handles one incoming message per frame, as it does live.
/// </summary>
public sealed class LobbyRig
{
    public const float Dt = 1f / 30f;

    private readonly ServerEnd _server;

    public Stage Stage { get; }
    public Client Client { get; }
    public string Me { get; }
    public List<string> Log { get; } = new();

    /// <summary>Every message the client sent, decoded from the frames that reached the server.</summary>
    public List<NetMsg> Sent => _server.Received;

    public LobbyRig(string me = "tester", string firstScene = MenuScreen.Name, Action? beforeMenu = null)
    {
        Me = me;
        Tenrank.Log.FileEnabled = false;
        Tenrank.Log.Sink = line => { lock (Log) Log.Add(line); };
        ResetClassState();
        beforeMenu?.Invoke();

        var (clientEnd, serverEnd) = MemoryTransport.CreatePair();
        _server = new ServerEnd(serverEnd);
        Platform.TransportFactory = () => clientEnd;
        Platform.DeveloperOptions = false;

        Stage = new Stage(new ManualClock(new DateTime(2026, 3, 14, 15, 0, 0)), new Random(3));
        Stage.RegisterScene(MenuScreen.Name, MenuScreen.Build);
        Stage.RegisterScene(FriendsScreen.Name, FriendsScreen.Build);
        foreach (var other in new[] { "login", "army", "demo" })
            Stage.RegisterScene(other, s => s.Create(other + "Screen"));
        // The match screen carries the lobby controller too; here with nothing else of the match.
        Stage.RegisterScene("game", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.Add<Group>();
            var menu = LobbyPanels.Build(s, canvas);
            LobbyPanels.PanelButtons(s, canvas, menu, new Vector2(-200, -500), new Vector2(200, -500));
        });

        var holder = Stage.Create("Client");
        Client = holder.Add<Client>();
        Client.self = new Account { Username = me, Ranking = 1000 };

        Stage.LoadSceneNow(firstScene);
        Frame(3); // the client connects; the menu starts and asks for its lists
        Drain();
    }

    public static void ResetClassState()
    {
        LobbyState.Reset();
        MenuScene.TimeZone = TimeZoneInfo.Utc;
        MenuScene.TimeCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        // What an earlier match left behind, for the hand-over to replace.
        MatchState.Reset();
        Player.reconnect = true;
        Player.Player1Name = Player.Player2Name = "";
        Player.Player1Ranking = Player.Player2Ranking = "";
        Player.playerColor = "";
        Player.savedListOfPieces = new List<string> { "left over" };
    }

    public MenuScene Menu => MenuScene.Instance ?? throw new InvalidOperationException("no lobby controller");

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Stage.Frame(Dt);
    }

    /// <summary>The server sends one message; the client handles it in the next frame.</summary>
    public void Receive(NetMsg msg)
    {
        Drain();
        _server.Send(msg);
        Frame();
        Drain();
    }

    /// <summary>Reads what the client sent so far into <see cref="Sent"/>.</summary>
    public void Drain() => _server.Drain();

    /// <summary>What the client sent since the last call, after draining.</summary>
    public List<NetMsg> TakeSent() => _server.Take();

    public T SentOne<T>() where T : NetMsg => Assert.Single(TakeSent().OfType<T>());

    // ---------- the screen ----------

    public SceneObject Named(string name) =>
        Stage.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object {name}");

    public void Click(Button button) => button.Click();

    /// <summary>A press and release at an object's centre, through the pointer router.</summary>
    public void Tap(SceneObject o)
    {
        var at = Stage.Camera.WorldToScreen(o.Position);
        Stage.Input.PointerDown(at);
        Frame();
        Stage.Input.PointerUp(at);
        Frame();
    }

    public SceneObject? Friend(string name) => Menu.uiFriends.FirstOrDefault(o => o.Name == name && o.Exists());
    public SceneObject? Request(string name) => Menu.uiFriendRequests.FirstOrDefault(o => o.Name == name + "request" && o.Exists());
    public SceneObject? Conversation(string name) => Menu.uiConversations.FirstOrDefault(o => o.Name == name + "conversation" && o.Exists());

    public string SectionOf(SceneObject entry)
    {
        var sections = Menu.friendContainer!.Get<FriendContent>()!;
        if (ReferenceEquals(entry.Parent, sections.Online)) return "Online";
        if (ReferenceEquals(entry.Parent, sections.Offline)) return "Offline";
        if (ReferenceEquals(entry.Parent, sections.FriendRequest)) return "FriendRequest";
        return "none";
    }

    public static Rgba MarkOf(SceneObject entry) => entry.Child(1)!.Get<Picture>()!.Color;

    public Rgba Indicator => Menu.UnreadMessageIndicator!.Get<Picture>()!.Color;

    public static Account Account(string name, bool online = true, bool game = false, bool queue = false) =>
        new() { Username = name, IsOnline = online, IsInGame = game, IsInQueue = queue };

    /// <summary>A chat line as the server delivers it: <paramref name="from"/> wrote to <paramref name="to"/>.</summary>
    public static Net_OnSendMessage Line(string from, string to, string text, int hour = 15, int minute = 5) => new()
    {
        MyUsername = from,
        Message = new Message { message = text, friendName = to, TimeSent = new DateTime(2026, 3, 14, hour, minute, 0, DateTimeKind.Utc) },
    };

    public static Game Game(string player1, string player2, int rank1 = 1200, int rank2 = 950) =>
        new() { Player1Name = player1, Player2Name = player2, Player1Ranking = rank1, Player2Ranking = rank2, Player1Time = 600, Player2Time = 600 };
}
