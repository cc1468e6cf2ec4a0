using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Bot;

/// <summary>
/// The player at the bot's controls. It looks at whatever screen the client shows and does what a
/// person would there: signs up and in on the login screens, queues, invites or answers on the menu,
/// rejoins a running match when offered, and plays on the match screen by pressing its pieces and
/// dropping them on the dots their preview shows. Everything goes through the screens' own
/// controls; the bot only reads the screens and the client's state to decide.
/// </summary>
public sealed partial class BotPlayer
{
    private readonly Stage _stage;
    private readonly BotOptions _options;
    private readonly TextWriter _out;
    private readonly Func<double> _realSeconds;
    private readonly Hands _hands;
    private readonly Random _random;
    private readonly List<MatchResult> _results = new();
    private Client? _watched;
    private bool _connected;

    /// <param name="realSeconds">Real time, for patience; the frame clock may run faster.</param>
    public BotPlayer(Stage stage, BotOptions options, TextWriter output, Func<double> realSeconds, Random random)
    {
        _stage = stage;
        _options = options;
        _out = output;
        _realSeconds = realSeconds;
        _random = random;
        _hands = new Hands(stage);
    }

    /// <summary>The matches played to their end so far.</summary>
    public IReadOnlyList<MatchResult> Results => _results;

    /// <summary>Moves made in the current (or last) match.</summary>
    public int Moves { get; private set; }

    /// <summary>The client's log lines pass through here: they tell when the connection comes and goes.</summary>
    public void Observe(string line)
    {
        if (line == "We have connected to the server :)") _connected = true;
        else if (line.StartsWith("We have been disconnected", StringComparison.Ordinal)
                 || line.StartsWith("Attempting to connect", StringComparison.Ordinal)) _connected = false;
    }

    /// <summary>The whole run: from the login screen until the asked number of matches is played.</summary>
    public IEnumerable<object?> Run()
    {
        if (_stage.CurrentScene is null) _stage.LoadSceneNow("login");
        while (_results.Count < _options.Games)
        {
            StopIfTakenOver();
            WatchClient();
            var part = _stage.CurrentScene switch
            {
                "login" => LoginScreen(),
                "register" => RegisterScreen(),
                "menu" => Menu(),
                "game" => Match(),
                _ => BackToMenu(),
            };
            foreach (var f in part) yield return f;
        }
        foreach (var f in Farewell()) yield return f;
    }

    private void WatchClient()
    {
        var client = Client.Instance;
        if (client is null || ReferenceEquals(client, _watched)) return;
        _watched = client;
        client.Dispatched += OnDispatched;
    }

    private void Say(string line)
    {
        _out.WriteLine(line);
        _out.Flush();
        Log("said " + line);
    }

    // ---------- waiting ----------

    /// <summary>Frames until the condition holds or the screen changes; gives up after the patience.</summary>
    private IEnumerable<object?> Until(Func<bool> condition, string what)
    {
        var scene = _stage.CurrentScene;
        var since = _realSeconds();
        while (!condition() && _stage.CurrentScene == scene)
        {
            StopIfTakenOver();
            if (_realSeconds() - since > _options.Patience)
                throw new BotGaveUpException($"waited {_options.Patience:0} s for {what} on the {scene} screen");
            yield return null;
        }
    }

    /// <summary>Frames for a stretch of frame time, or until the screen changes.</summary>
    private IEnumerable<object?> Pause(double seconds)
    {
        var scene = _stage.CurrentScene;
        var end = _stage.Time + seconds;
        while (_stage.Time < end && _stage.CurrentScene == scene) yield return null;
    }

    /// <summary>Frames while the given screen shows (it may have gone already).</summary>
    private IEnumerable<object?> UntilLeft(string scene, string what) =>
        _stage.CurrentScene == scene ? Until(() => false, what) : Array.Empty<object?>();

    private SceneObject Need(string name) =>
        _stage.Find(name) ?? throw new BotGaveUpException($"no '{name}' on the {_stage.CurrentScene} screen");

    /// <summary>Present and not on its way out this frame.</summary>
    private static bool Live(SceneObject? o) => o is not null && !o.IsGone && !o.IsRemovalPending;

    private static SceneObject? Within(SceneObject? root, string name) =>
        !Live(root) ? null : root!.Descendants().FirstOrDefault(d => d.Name == name && d.Exists());

    /// <summary>Screens the bot has no business on: it goes back to the menu.</summary>
    private IEnumerable<object?> BackToMenu()
    {
        if (_stage.HasScene("menu")) _stage.LoadScene("menu");
        yield return null;
    }

    private void OnDispatched(NetMsg msg, string handler)
    {
        switch (msg)
        {
            case Net_OnCreateAccount created:
                _accountAnswer = created;
                break;
            case Net_OnLoginRequest login:
                _loginAnswer = login;
                break;
            case Net_LoginDisconnect:
                TakenOver();
                break;
            case Net_OpponentDisconnect:
                _opponentAway = true;
                Say("opponent: disconnected");
                break;
            case Net_OnOpponentReconnect:
                _opponentAway = false;
                Say("opponent: back");
                break;
            case Net_OnForfeit:
                _opponentForfeited = true;
                break;
            case Net_OnGetArmy or Net_OnGetAllArmys:
                OnArmyAnswer(msg);
                break;
            case Net_OnRequestAllFriends:
                _friendsListedOn = Lobby;
                break;
        }
    }
}
