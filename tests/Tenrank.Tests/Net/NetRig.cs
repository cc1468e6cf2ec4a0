using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Net;

/// <summary>
/// A stage with small stand-in screens and a scripted server on the in-memory transport: the
/// "login" screen carries a client, a status line, an input lock and a login controller; "menu"
/// carries a lobby controller with its popup layer; "army" carries neither.
/// </summary>
public sealed class NetRig : IDisposable
{
    public const float Dt = 1f / 30f;

    public Stage Stage { get; } = new(new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0)));
    public MemoryTransport Server { get; } = MemoryTransport.CreateServer();

    /// <summary>Every client end the client opened, in order.</summary>
    public List<MemoryTransport> Endpoints { get; } = new();

    /// <summary>Decoded messages the server received, in order.</summary>
    public List<NetMsg> Received { get; } = new();

    public List<string> OpenedUrls { get; } = new();
    public Func<string, bool> OpenUrl { get; set; } = _ => true;

    private int _serverConnection = -1;

    /// <summary>The server's id of the client's current connection.</summary>
    public int ServerConnectionId { get { DrainServer(); return _serverConnection; } }

    /// <param name="realScreens">Use the program's own "login" and "register" screens.</param>
    /// <param name="settings">Stored settings to start from (a restart keeps them).</param>
    public NetRig(bool realScreens = false, ISettings? settings = null, ICredentialStore? credentials = null)
    {
        // A match decided in an earlier test would hold back every in-match message.
        Tenrank.Match.MatchState.Reset();
        Platform.Settings = settings ?? new MemorySettings();
        Platform.Credentials = credentials ?? new MemoryCredentialStore();
        Platform.ServerHost = "127.0.0.1";
        Platform.ServerPort = Client.PORT;
        Platform.TransportFactory = () =>
        {
            var end = Server.CreateClient();
            Endpoints.Add(end);
            return end;
        };
        Platform.OpenUrl = url =>
        {
            OpenedUrls.Add(url);
            return OpenUrl(url);
        };
        if (realScreens)
        {
            Stage.RegisterScene("login", Scenes.LoginScreen.Build);
            Stage.RegisterScene("register", Scenes.RegisterScreen.Build);
        }
        else Stage.RegisterScene("login", LoginStandIn);
        Stage.RegisterScene("menu", s => Screen(s, "menu", lobby: true));
        Stage.RegisterScene("army", s => Screen(s, "army", lobby: false));
    }

    public Client Client => Client.Instance ?? throw new InvalidOperationException("no client");

    public string? Status => ScreenState.Status(Stage);
    public bool InputsEnabled => ScreenState.InputsEnabled(Stage);

    /// <summary>Loads "login" and runs frames until the client is connected.</summary>
    public NetRig Connected()
    {
        Stage.LoadSceneNow("login");
        Frames(2);
        if (Status != "Connected!") throw new InvalidOperationException($"not connected: {Status}");
        return this;
    }

    public NetRig LoggedIn(string username = "alice")
    {
        Client.self = new Account { Username = username };
        return this;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Stage.Frame(Dt);
            DrainServer();
        }
    }

    /// <summary>Runs frames covering at least this much frame time.</summary>
    public void Seconds(float seconds) => Frames((int)Math.Ceiling(seconds / Dt) + 1);

    public void Send(NetMsg msg)
    {
        DrainServer();
        if (!Frame.TryEncode(msg, out var frame, out var error)) throw new InvalidOperationException(error);
        if (!Server.Send(_serverConnection, frame)) throw new InvalidOperationException("no open connection");
    }

    /// <summary>The server closes the client's connection.</summary>
    public void Drop()
    {
        DrainServer();
        Server.Disconnect(_serverConnection);
    }

    public void DrainServer()
    {
        while (Server.TryPoll(out var e))
        {
            switch (e.Type)
            {
                case NetEventType.Connect: _serverConnection = e.ConnectionId; break;
                case NetEventType.Data:
                    if (Frame.TryDecode(e.Data ?? [], out var msg, out var reason)) Received.Add(msg!);
                    else throw new InvalidOperationException("server got an undecodable frame: " + reason);
                    break;
            }
        }
    }

    /// <summary>Client ends that are still connected to the server.</summary>
    public int OpenEndpoints => Endpoints.Count(e => e.ConnectedCount > 0);

    private static void LoginStandIn(Stage s)
    {
        s.Create("Client").Add<Client>();
        var canvas = s.Create("Canvas");
        canvas.Add<Group>();
        s.Create("AuthenticationMessageText", canvas).Add<Label>();
        s.Create("LoginController", canvas).Add<LoginRegisterButton>();
    }

    private static void Screen(Stage s, string name, bool lobby)
    {
        var canvas = s.Create("Canvas");
        canvas.Add<Group>();
        s.Create(name + "Screen", canvas);
        if (!lobby) return;
        var controller = s.Create("MenuScene", canvas).Add<FakeLobby>();
        controller.Canvas2 = s.Create("Canvas2", canvas);
        s.Create("Invitation", controller.Canvas2);
    }

    public void Dispose()
    {
        foreach (var e in Endpoints) e.Dispose();
        Server.Dispose();
        Platform.TransportFactory = null;
        Platform.OpenUrl = _ => false;
        LoginRegisterButton.NewAccount = null;
    }
}

/// <summary>Stands in for the menu's lobby controller.</summary>
public sealed class FakeLobby : Behaviour, ILobbyController
{
    public SceneObject? Canvas2 { get; set; }
}
