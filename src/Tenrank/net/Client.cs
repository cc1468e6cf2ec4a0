using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Protocol;

namespace Tenrank.Net;

/// <summary>
/// The program's one connection to the game server. It is made by the login screen, survives every
/// later screen, retries without limit, polls the transport once a frame and routes each message by
/// its op code. Handlers that belong to other screens are the optional partial methods below; their
/// owners implement them in their own folders.
/// </summary>
public sealed partial class Client : Behaviour
{
    public const float VERSION_NUMBER = 1.5f;
    public const int MAX_USER = 100;
    public const int PORT = 26000;
    public const int WEB_PORT = 26001;
    public const int BYTE_SIZE = 1024;

    public const string StorePage = "market://details?id=com.Olvemark.Zendrak";

    /// <summary>The configured game server address.</summary>
    public static string SERVER_IP => Platform.ServerHost;

    /// <summary>The one client; null until the first login screen made it.</summary>
    public static Client? Instance { get; private set; }

    /// <summary>The own account; null until a login succeeds, kept across disconnects.</summary>
    public Account? self;

    /// <summary>The pending delayed clear may empty the status line.</summary>
    public bool clearText;

    public byte reliableChannel;
    public int connectionId;
    public int hostId;
    public byte error;
    public bool isStarted;

    private ITransport? _transport;
    private bool _duplicate;
    private int _endpoints;
    // Class-wide, so that a new client goes on from the node the last one tried.
    private static int _attempts;

    /// <summary>Raised after a message went to its handler, with the handler's name (diagnostics, bots, tests).</summary>
    public event Action<NetMsg, string>? Dispatched;

    /// <summary>Raised after a frame went to the transport.</summary>
    public event Action<NetMsg>? Sent;

    /// <summary>The transport of the current attempt, if one is open.</summary>
    public ITransport? Transport => _transport;

    protected override void Awake()
    {
        Object.SurvivesSceneLoad = true;
        if (Instance is { } first && first != this && IsLiveOnThisStage(first))
        {
            // The login screen was loaded again and brought its own copy: the first one stays.
            _duplicate = true;
            Enabled = false;
            Stage.Remove(Object);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (_duplicate) return;
        Instance = this;
        Init();
    }

    protected override void Tick()
    {
        if (_duplicate) return;
        UpdateMessagePump();
    }

    protected override void OnRemoved()
    {
        if (_duplicate) return;
        Shutdown();
        if (Instance == this) Instance = null;
    }

    private bool IsLiveOnThisStage(Client other) =>
        other.Exists() && !other.Object.IsGone && !other.Object.IsRemovalPending && ReferenceEquals(other.Stage, Stage);

    // ---------- connection ----------

    /// <summary>Opens a fresh endpoint and starts connecting to the configured server.</summary>
    public void Init()
    {
        // A retry releases the previous endpoint before opening the next one.
        ReleaseTransport();

        var factory = Platform.TransportFactory;
        if (factory is null)
        {
            Log.Write("No transport is configured; the client stays offline.");
            return;
        }

        _transport = factory();
        // Each new attempt goes to the next node: the one that failed or dropped us may be gone.
        var nodes = Platform.ServerAddresses;
        if (nodes.Count > 1) (Platform.ServerHost, Platform.ServerPort) = nodes[_attempts++ % nodes.Count];
        hostId = ++_endpoints;
        reliableChannel = 0;
        try
        {
            connectionId = _transport.Connect(SERVER_IP, Platform.ServerPort);
        }
        catch (Exception e)
        {
            // An address that cannot even be tried is a failed attempt like any other.
            Log.Write($"Connect to {SERVER_IP}:{Platform.ServerPort} failed: {e.Message}");
            connectionId = -1;
            Invoke("DCrec", 5f, DCrec);
        }
        Log.Write($"Attempting to connect on {SERVER_IP}...");
        isStarted = true;
        ConnectionText("Connecting to server...");
        DisableInputs();
    }

    /// <summary>Stops the poll and shuts the transport down.</summary>
    public void Shutdown()
    {
        isStarted = false;
        ReleaseTransport();
    }

    private void ReleaseTransport()
    {
        var old = _transport;
        _transport = null;
        if (old is null) return;
        try
        {
            old.Disconnect(connectionId);
            old.Dispose();
        }
        catch (Exception e)
        {
            Log.Write($"Closing the previous endpoint failed: {e.Message}");
        }
    }

    /// <summary>One transport event a frame, never more.</summary>
    public void UpdateMessagePump()
    {
        if (!isStarted || _transport is null) return;

        var recBuffer = new byte[BYTE_SIZE];
        var ev = _transport.Poll();
        switch (ev.Type)
        {
            case NetEventType.Nothing:
                return;
            case NetEventType.Connect:
                Log.Write("We have connected to the server :)");
                ConnectionText("Connected!");
                clearText = true;
                Invoke("clearConnectionText", 5f, clearConnectionText);
                EnableInputs();
                break;
            case NetEventType.Disconnect:
                Log.Write($"We have been disconnected :( error {error}");
                Disconnect();
                break;
            case NetEventType.Data:
                if (ev.Data is { } data) data.AsSpan(0, Math.Min(data.Length, BYTE_SIZE)).CopyTo(recBuffer);
                if (Frame.TryDecode(recBuffer, out var msg, out var reason) && msg is not null)
                    OnData(ev.ConnectionId, reliableChannel, hostId, msg);
                else
                    Log.Write($"Dropped a frame: {reason}");
                break;
            default:
                Log.Write("Unexpected network event type.");
                break;
        }
    }

    /// <summary>A lost or failed connection: back to the login screen from the lobby, then retry.</summary>
    public void Disconnect()
    {
        if (LeaveLobby())
        {
            Invoke("DCrec", 0.5f, DCrec);
            return;
        }
        DCrec();
    }

    /// <summary>A new attempt from scratch; no login is resent.</summary>
    public void DCrec()
    {
        DisableInputs();
        Init();
        ConnectionText("Failed to connect retrying...");
    }

    // On the menu and match screens: drop the popup layer and go to the login screen.
    private bool LeaveLobby()
    {
        var lobby = Stage.FindBehaviour<ILobbyController>();
        if (lobby is null) return false;
        if (lobby.Canvas2 is { } popups) Stage.Remove(popups);
        if (Stage.HasScene("login")) Stage.LoadScene("login");
        else Log.Write("No login screen to return to.");
        return true;
    }

    // ---------- screen status line and input lock ----------

    public void ConnectionText(string text) => ScreenState.SetStatus(Stage, text);
    public void EnableInputs() => ScreenState.SetInputs(Stage, true);
    public void DisableInputs() => ScreenState.SetInputs(Stage, false);

    /// <summary>Empties the status line after "Connected!" unless something since asked to keep it.</summary>
    public void clearConnectionText()
    {
        if (!clearText) return;
        if (Stage.FindBehaviour<LoginRegisterButton>() is null) return;
        ConnectionText("");
    }

    public void LogDcText() => ConnectionText("Someone logged into your account.");

    public void loadLogin()
    {
        if (Stage.HasScene("login")) Stage.LoadScene("login");
    }

    // ---------- sending ----------

    /// <summary>Encodes one message into a fresh frame and hands it to the transport; false when nothing
    /// went out. A message that does not fit a frame is not sent and the reason goes to the status line.</summary>
    public bool SendServer(NetMsg msg)
    {
        if (!Frame.TryEncode(msg, out var frame, out var encodeError))
        {
            var why = encodeError ?? "The message could not be encoded.";
            Log.Write($"Not sent ({msg.GetType().Name}): {why}");
            ConnectionText(why);
            return false;
        }
        if (_transport is null)
        {
            Log.Write($"Not sent ({msg.GetType().Name}): no connection.");
            return false;
        }
        _transport.Send(connectionId, frame); // the send result is not examined: the retry loop covers a dead link
        Sent?.Invoke(msg);
        return true;
    }

    /// <summary>Reads a cooldown, action or slot token: "0" to "4" give 0 to 4, anything else 0.</summary>
    public static byte ConvertStringToByte(string? text) => text switch
    {
        "1" => 1,
        "2" => 2,
        "3" => 3,
        "4" => 4,
        _ => 0,
    };
}
