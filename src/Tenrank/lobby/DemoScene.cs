using System.Globalization;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Lobby;

/// <summary>
/// The controller of the practice screen "demo": "Play against the computer" starts a computer
/// player on the same server under the account this profile keeps for it (made on the first press,
/// and registered anew when the server no longer knows it). The computer asks the user to be
/// friends and invites them; this screen accepts both for the user, who asked for exactly that,
/// and hands the match over to the match screen. The status line says what is going on meanwhile.
/// </summary>
public sealed class DemoScene : Behaviour, ILobbyController
{
    public const string ButtonText = "Play against the computer";

    /// <summary>Frame seconds the computer player has to sign in and invite the user.</summary>
    public const double StartPatience = 90;

    /// <summary>How much faster than real time the computer player runs: 1, as the user plays; a
    /// test may speed both sides up alike.</summary>
    public static double BotSpeed { get; set; } = 1;

    // The card's caption already says what the button does; the idle line says how the match goes.
    // The computer player invites, and the inviter plays White.
    public const string IdleText = "You play Black with the army you saved last; the computer moves first.";
    public const string StartingText = "Starting the computer player...";
    public const string SigningInText = "The computer player is signing in...";
    public const string InvitingText = "The computer player is inviting you...";
    public const string StartingMatchText = "Invitation accepted. The match is starting...";
    public const string NoLoginText = "Log in first to play against the computer.";
    public const string LateText = "The computer player did not come in time. Try again.";
    public const string BusyText = "The computer player is playing in another window of this game. Try again when it is done.";

    /// <summary>Bot starts one press may take: the kept account, the same registered anew, a new account.</summary>
    public const int MaxLaunches = 3;

    /// <summary>The computer player of the last press; it outlives the screen while it plays.</summary>
    public static IBotRun? Bot { get; private set; }

    /// <summary>The account the computer player was given.</summary>
    public static string? BotName { get; private set; }

    // The profile's lock on the computer player's account, held while a computer player of this program runs.
    private static readonly object ClaimGate = new();
    private static IDisposable? _claim;

    public Label? StatusText { get; set; }
    public Button? PlayButton { get; set; }
    public SceneObject? Spinner { get; set; }

    /// <summary>The screen's popup layer; as on the menu, a lost connection leads back to the login screen.</summary>
    public SceneObject? Canvas2 { get; set; }

    /// <summary>The level chooser: how strong the computer player plays.</summary>
    public PracticeLevels? Levels { get; set; }

    private Client? _client;
    private double _startedAt;
    private bool _waiting;
    private bool _handedOver;
    private PracticeOpponent.Account? _account;
    private bool _register;
    private bool _newAccount;
    private int _launches;

    public static DemoScene? Instance { get; private set; }

    public bool Waiting => _waiting;

    protected override void Start()
    {
        Instance = this;
        _client = Client.Instance;
        if (_client is not null) _client.Dispatched += OnMessage;
        ShowWaiting(false);
        SetStatus(Client.Instance?.self is null ? NoLoginText : IdleText);
    }

    protected override void OnRemoved()
    {
        if (_client is not null) _client.Dispatched -= OnMessage;
        // Leaving before the match began: the computer player has nobody to play with.
        if (_waiting && !_handedOver) StopBot();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Tick()
    {
        if (!_waiting || Bot is not { } bot) return;
        if (bot.HasExited)
        {
            Log.Write("computer player ended before the match: " + string.Join(" | ", bot.Output.TakeLast(5)));
            if (bot.ExitCode == BotProcess.ExitRefused && TryAnotherAccount()) return;
            Fail($"The computer player stopped (code {bot.ExitCode}). Try again.");
        }
        else if (Stage.Time - _startedAt > StartPatience)
        {
            StopBot();
            Fail(LateText);
        }
    }

    /// <summary>Bound to the button: starts a computer player that invites the user.</summary>
    public void PlayAgainstComputer()
    {
        if (_waiting) return;
        var me = Client.Instance?.self?.Username;
        if (string.IsNullOrEmpty(me))
        {
            SetStatus(NoLoginText);
            return;
        }
        StopBot();
        if (!HoldClaim())
        {
            SetStatus(BusyText);
            return;
        }
        var stored = PracticeOpponent.Stored();
        _account = stored ?? PracticeOpponent.Renew();
        _newAccount = stored is null;
        _register = _newAccount;
        _launches = 0;
        if (Launch(me) is { } error)
        {
            SetStatus(error);
            return;
        }
        _startedAt = Stage.Time;
        _waiting = true;
        ShowWaiting(true);
        SetStatus(StartingText);
    }

    /// <summary>The server refused the computer player's login: a kept account it no longer knows
    /// (a fresh database) is registered anew; a name someone else holds now gives way to a new account.</summary>
    private bool TryAnotherAccount()
    {
        if (_launches >= MaxLaunches || _newAccount || Client.Instance?.self?.Username is not { } me) return false;
        if (!_register)
        {
            Log.Write($"the server does not know the computer player {_account!.Name}: registering it");
            _register = true;
        }
        else
        {
            Log.Write($"the computer player's name {_account!.Name} is taken: making a new account");
            _account = PracticeOpponent.Renew();
            _newAccount = true;
        }
        if (!HoldClaim())
        {
            Fail(BusyText);
            return true;
        }
        if (Launch(me) is { } error) Fail(error);
        return true;
    }

    /// <summary>Starts the computer player under the account of this press; the reason when it could not.</summary>
    private string? Launch(string me)
    {
        var account = _account!;
        var args = new List<string>
        {
            "--server", Platform.ServerAddresses.Count > 1
                ? string.Join(",", Platform.ServerAddresses.Select(a => new ServerAddress(a.Host, a.Port, "this game").ToString()))
                : new ServerAddress(Platform.ServerHost, Platform.ServerPort, "this game").ToString(),
            "--user", account.Name,
        };
        if (_register) args.Add("--register");
        args.AddRange(
        [
            "--invite", me,
            "--army", "random",
            "--level", (Levels?.Chosen ?? 1).ToString(CultureInfo.InvariantCulture),
            "--games", "1",
            "--speed", BotSpeed.ToString(CultureInfo.InvariantCulture),
            "--parent", Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
        ]);
        _launches++;
        var (run, error) = BotProcess.Launch(args, account.Password);
        if (run is null)
        {
            ReleaseClaim(null);
            return error ?? "The computer player could not be started.";
        }
        lock (ClaimGate)
        {
            Bot = run;
            BotName = account.Name;
        }
        run.AtExit(() => ReleaseClaim(run));
        Log.Write($"playing against the computer player {account.Name}{(_register ? " (registering it)" : "")}");
        return null;
    }

    private static bool HoldClaim()
    {
        lock (ClaimGate)
        {
            _claim ??= Platform.TryLock(PracticeOpponent.LockName);
            return _claim is not null;
        }
    }

    /// <summary>Lets go of the lock once the computer player that holds it has ended (null: none
    /// was started); the one of a later press keeps it.</summary>
    private static void ReleaseClaim(IBotRun? ended)
    {
        lock (ClaimGate)
        {
            if (ended is not null ? !ReferenceEquals(Bot, ended) : Bot is { HasExited: false }) return;
            _claim?.Dispose();
            _claim = null;
        }
    }

    /// <summary>The computer player's requests reach the user's client while no lobby is on screen:
    /// answer those of our own computer player, leave every other one alone.</summary>
    private void OnMessage(NetMsg msg, string handler)
    {
        if (!_waiting || BotName is not { } bot || _client is not { } client) return;
        switch (msg)
        {
            case Net_OnFriendRequest { Success: 1 } request when request.Friend?.Username == bot:
                client.SendAddFriend(bot);
                client.SendRemoveFriendRequest(bot);
                SetStatus(SigningInText);
                break;
            case Net_OnAddFriend { Success: 1 } added when added.Friend?.Username == bot:
                SetStatus(InvitingText);
                break;
            case Net_OnRequestGameWithFriend invite when invite.game?.Player1Name == bot:
                client.SendJoinGameWithFriend(bot);
                SetStatus(StartingMatchText);
                break;
            case Net_OnJoinGameWithFriend join when join.game is { } game && (game.Player1Name == bot || game.Player2Name == bot):
                _handedOver = true;
                _waiting = false;
                MenuScene.HandOver(Stage, game);
                break;
        }
    }

    private void Fail(string text)
    {
        _waiting = false;
        ShowWaiting(false);
        SetStatus(text);
    }

    private void ShowWaiting(bool waiting)
    {
        if (PlayButton is not null) PlayButton.Interactable = !waiting;
        if (Spinner.Exists()) Spinner!.ActiveSelf = waiting;
    }

    private void SetStatus(string text)
    {
        if (StatusText is not null) StatusText.Text = text;
    }

    private static void StopBot()
    {
        if (Bot is { HasExited: false } bot) bot.Stop();
    }
}
