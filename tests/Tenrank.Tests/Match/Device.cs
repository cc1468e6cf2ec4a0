using System.Numerics;
using Tenrank.App;
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Match;

/// <summary>
/// One device of the two-device test: the real client program (every screen, the real network
/// client over LiteNetLib) on a headless stage. It is loaded into a load context of its own, so its
/// class-wide state is its own as a second process's would be, and it is spoken to in text only:
/// one command in, one answer out.
/// </summary>
public sealed class Device
{
    private readonly Stage _stage;
    private readonly List<NetMsg> _sent = new();
    private readonly List<string> _log = new();
    private readonly string _user;
    private readonly string _password;

    private Device(string host, int port, string user, string password)
    {
        _user = user;
        _password = password;
        Log.FileEnabled = false;
        Log.Sink = line => { lock (_log) _log.Add(line); };
        Platform.ServerHost = host;
        Platform.ServerPort = port;
        Platform.TransportFactory = () => new LiteNetTransport();
        // The match clocks read a time of day that stands still: virtual frames run far faster
        // than the wall clock, and no clock should run out here.
        _stage = new Stage(new ManualClock(new DateTime(2024, 5, 1, 12, 0, 0)), new Random(user.Length));
        SceneCatalog.RegisterAll(_stage);
        _stage.LoadSceneNow("login");
    }

    /// <summary>Made by reflection inside the device's load context.</summary>
    public static Func<string, string> Start(string host, int port, string user, string password) =>
        new Device(host, port, user, password).Do;

    private Client? Client => Client.Instance;

    public string Do(string command)
    {
        var t = command.Split(' ');
        switch (t[0])
        {
            case "frame":
                // A device that dropped out is gone: nothing of it runs any more.
                if (_dropped) return "";
                var n = t.Length > 1 ? int.Parse(t[1]) : 1;
                for (var i = 0; i < n; i++) _stage.Frame(1f / 30f);
                if (Client is { } c && !_hooked)
                {
                    c.Sent += m => _sent.Add(m);
                    c.Dispatched += (m, _) => { if (m is Net_OnGetArmy) _asking = false; };
                    _hooked = true;
                }
                return "";
            case "drop":
                // The device loses its connection for good (a phone that went out of range): the
                // transport closes, and the server tells the opponent that this player is away.
                Client!.Shutdown();
                _dropped = true;
                return "";
            case "away":
                return Player.StartDisconnectTimer ? "yes" : "no";
            case "register":
                Client!.SendCreateAccount(_user, _password, null);
                return "";
            case "login":
                Client!.SendLoginRequest(_user, _password);
                return "";
            case "army":
                // Slot 0 becomes the army played in the next match: "Ki 00 1,Sl1 31 1,...".
                Client!.SendSaveArmy(0, t.Skip(1).Aggregate((x, y) => x + " " + y).Split(',').Select(p => (string?)p).ToList());
                return "";
            case "stored":
                // Whether the server holds slot 0 as given: asks again once each answer is in, since
                // the save and the question may arrive in either order.
                if (!_asking)
                {
                    _asking = true;
                    Client!.SendGetArmy(0);
                }
                return string.Join(",", BuilderController.savedListOfPieces) == string.Join(" ", t.Skip(1)) ? "yes" : "no";
            case "saved":
                return string.Join("\n", Player.savedListOfPieces.OrderBy(s => s, StringComparer.Ordinal));
            case "queue":
                Client!.SendJoinQueue();
                return "";
            case "tap":
                Tap(Movement.findSquare(t[1]).Position);
                return "";
            case "drag":
                // Press the piece, carry it over to the square and let go there: a drop, where a tap on
                // a square with a piece would pick that piece instead (the mage's ally).
                Drag(Movement.findSquare(t[1]).Position, Movement.findSquare(t[2]).Position);
                return "";
            case "click":
                var o = _stage.Find(t[1]) ?? throw new InvalidOperationException("no object " + t[1]);
                Tap(o.Position);
                return "";
            case "has":
                return _stage.Find(t[1]) is { IsGone: false } ? "yes" : "no";
            case "scene":
                return _stage.CurrentScene ?? "";
            case "loads":
                lock (_log) return _log.Count(l => l == "scene: " + t[1]).ToString();
            case "connected":
                return Client is { isStarted: true } && _log.Contains("We have connected to the server :)") ? "yes" : "no";
            case "me":
                return _user;
            case "color":
                return Player.playerColor;
            case "turn":
                return Movement.turn;
            case "pieces":
                return Player.Pieces.Count(p => p.Exists()).ToString();
            case "settled":
                return Settled() ? "yes" : "no";
            case "board":
                return string.Join("\n", Player.Pieces.Where(p => p.Exists())
                    .Select(p => $"{p.Object.Name} {p.targetSquare} {p.cooldownCount} {p.action} {(p.dying ? "dead" : "alive")}")
                    .OrderBy(s => s, StringComparer.Ordinal));
            case "position":
                // The device's own position in the rules core: "id square cooldown side shown|hidden".
                return MatchRules.Describe();
            case "decided":
                return Player.hasWon ? "yes" : "no";
            case "stopped":
                // Why the device's own position stopped following the match, if it did.
                return MatchRules.StoppedBecause ?? "";
            case "sides":
                // Who each live piece belongs to and whether its opponent sees it: "id colour shown|hidden".
                return string.Join("\n", Player.Pieces.Where(p => p.Exists() && !p.dying)
                    .Select(p => $"{p.Object.Name} {p.color} {(p.isVisable ? "shown" : "hidden")}")
                    .OrderBy(s => s, StringComparer.Ordinal));
            case "sent":
                return string.Join(",", _sent.Select(m => m.OP));
            case "banner":
                var banner = Player.Instance?.SelectedPiece?.Children.FirstOrDefault();
                return banner?.Descendants().Select(d => d.Get<Tenrank.Engine.UI.Label>()).FirstOrDefault(l => l is not null)?.Text ?? "";
            case "text":
                // The text of the first label at or under the named active object.
                var named = _stage.Find(t[1]);
                return named?.Descendants().Prepend(named).Select(d => d.Get<Tenrank.Engine.UI.Label>()).FirstOrDefault(l => l is not null)?.Text ?? "";
            case "log":
                lock (_log) return string.Join("\n", _log.TakeLast(int.Parse(t[1])));
            default:
                throw new ArgumentException("unknown command " + command);
        }
    }

    private bool _hooked;
    private bool _dropped;
    private bool _asking;

    // At rest: nobody walking, settling, dying or waiting to pass the turn.
    private static bool Settled() =>
        !Movement.turn.EndsWith("Moving", StringComparison.Ordinal)
        && Player.Pieces.All(p => !p.Exists() || (!p.shouldMove && !p.doOnce && !p.dying && !p.IsInvoking("ChangeTurn")));

    private void Drag(Vector3 from, Vector3 to)
    {
        var start = _stage.Camera.WorldToScreen(from);
        var end = _stage.Camera.WorldToScreen(to);
        _stage.Input.PointerDown(start);
        _stage.Frame(1f / 30f);
        for (var i = 1; i <= 3; i++)
        {
            _stage.Input.PointerPosition = Vector2.Lerp(start, end, i / 3f);
            _stage.Frame(1f / 30f);
        }
        _stage.Input.PointerUp(end);
        _stage.Frame(1f / 30f);
    }

    private void Tap(Vector3 world)
    {
        var at = _stage.Camera.WorldToScreen(world);
        _stage.Input.PointerDown(at);
        _stage.Frame(1f / 30f);
        _stage.Input.PointerUp(at);
        _stage.Frame(1f / 30f);
    }
}
