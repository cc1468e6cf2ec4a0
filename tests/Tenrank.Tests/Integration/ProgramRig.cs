using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Tests.Net;

namespace Tenrank.Tests.Integration;

/// <summary>
/// The whole program's screens as the catalogue registers them, with the one client connected
/// through the in-memory transport. The test plays the server: it hands frames to the client and
/// reads back every frame the client sent. Frames are 1/30 s; the client handles one incoming
/// message per frame, as it does live.
/// </summary>
public sealed class ProgramRig
{
    public const float Dt = 1f / 30f;

    public Stage Stage { get; }
    public MemoryTransport Server { get; } = MemoryTransport.CreateServer();

    /// <summary>Every client end the client opened, in order (one per connection attempt).</summary>
    public List<MemoryTransport> Endpoints { get; } = new();

    /// <summary>Every message the server received, in order.</summary>
    public List<NetMsg> Received => _end.Received;

    public List<string> Log { get; } = new();
    public string Me { get; }

    private readonly ServerEnd _end;

    public ProgramRig(string me = "alice")
    {
        Me = me;
        _end = new ServerEnd(Server);
        Tenrank.Log.FileEnabled = false;
        Tenrank.Log.Sink = line => { lock (Log) Log.Add(line); };
        ResetClassState();
        Platform.Settings = new MemorySettings();
        Platform.Credentials = new MemoryCredentialStore();
        Platform.DeveloperOptions = false;
        Platform.ServerHost = "127.0.0.1";
        Platform.ServerPort = Client.PORT;
        Platform.TransportFactory = () =>
        {
            var end = Server.CreateClient();
            Endpoints.Add(end);
            return end;
        };

        Stage = new Stage(new ManualClock(new DateTime(2026, 3, 14, 15, 0, 0)), new Random(7));
        SceneCatalog.RegisterAll(Stage);
        Stage.LoadSceneNow("login");
        Frames(2);
        if (ScreenState.Status(Stage) != "Connected!") throw new InvalidOperationException("not connected");
        Client.self = new Account { Username = me, Ranking = 1200 };
    }

    public static void ResetClassState()
    {
        LobbyState.Reset();
        // A match screen another test left standing on its own stage is no match of this program's.
        MatchState.Reset();
        Movement.turn = "";
    }

    public Client Client => Client.Instance ?? throw new InvalidOperationException("no client");

    public string Scene => Stage.CurrentScene ?? "";

    public string? Status => ScreenState.Status(Stage);

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Stage.Frame(Dt);
            Drain();
        }
    }

    /// <summary>Runs frames covering at least this much frame time.</summary>
    public void Seconds(float seconds) => Frames((int)Math.Ceiling(seconds / Dt));

    /// <summary>Opens a screen as the program would (at the end of a frame) and lets it start.</summary>
    public void Open(string scene)
    {
        Stage.LoadScene(scene);
        Frames(2);
    }

    /// <summary>The server sends one message; the client handles it in the next frame.</summary>
    public void Receive(NetMsg msg)
    {
        Drain();
        _end.Send(msg);
        Frames();
    }

    /// <summary>The server closes the client's connection.</summary>
    public void Drop()
    {
        Drain();
        _end.Disconnect();
    }

    public void Drain() => _end.Drain();

    /// <summary>What the client sent since the last call.</summary>
    public List<NetMsg> TakeSent() => _end.Take();

    /// <summary>A press and release at an object's centre, through the pointer router.</summary>
    public void Tap(SceneObject o)
    {
        var at = Stage.Camera.WorldToScreen(o.Position);
        Stage.Input.PointerDown(at);
        Frames();
        Stage.Input.PointerUp(at);
        Frames();
    }

    public SceneObject Named(string name) =>
        Stage.Find(name) ?? throw new InvalidOperationException($"no live object {name} on {Scene}");

    public MenuScene Lobby => MenuScene.IsPresent ? MenuScene.Instance! : throw new InvalidOperationException("no lobby controller on " + Scene);

    /// <summary>The live popups of the lobby's popup layer.</summary>
    public List<SceneObject> Popups => Lobby.Canvas2!.Children.Where(c => c.Exists() && !c.IsRemovalPending).ToList();

    public static Game Game(string player1, string player2, int rank1 = 1200, int rank2 = 950, string turn = "White",
        int time1 = 600, int time2 = 600) =>
        new() { Player1Name = player1, Player2Name = player2, Player1Ranking = rank1, Player2Ranking = rank2, Turn = turn,
                Player1Time = time1, Player2Time = time2 };

    /// <summary>From the menu into a friendly match against <paramref name="opponent"/> with the
    /// local user as White, through the lobby's hand-over, up to the placed pieces.</summary>
    public void StartMatch(string opponent, params string[] pieces)
    {
        Open("menu");
        Receive(new Net_OnJoinGameWithFriend { game = Game(Me, opponent) });
        Frames();
        Receive(new Net_OnStartGameWithFriend());
        Receive(new Net_OnGetGame { piece = pieces.Select(p => (string?)p).ToList(), isDone = true });
        Frames();
        TakeSent();
    }

    /// <summary>Game piece strings of a small position: both kings and a rook each.</summary>
    public string[] SmallArmies(string opponent) => new[]
    {
        $"Ki10 40 1 {Me} 0 0", $"R11 00 1 {Me} 0 0",
        $"Ki12 49 1 {opponent} 0 0", $"R13 79 1 {opponent} 0 0",
    };

    public Label? LabelOf(SceneObject o) => o.Descendants().Select(d => d.Get<Label>()).FirstOrDefault(l => l is not null);
}
