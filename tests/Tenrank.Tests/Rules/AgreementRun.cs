using System.Diagnostics;
using System.Text;
using R = Tenrank.Rules;

namespace Tenrank.Tests.Rules;

/// <summary>
/// One seeded random game between two real client devices on a real server, checked against the
/// rules core: the core picks a random legal action, the mover's device drags it, and once both
/// devices are at rest the position each shows must be the one the core derived, and the one a
/// rejoin rebuilds from the game piece strings the core writes. The first action
/// after which they differ ends the game with a report: the seed, the armies, every action up to
/// that one (the shortest sequence from this seed that shows it), the core's events and both boards.
/// </summary>
internal sealed class AgreementRun
{

    private readonly int seed;
    private readonly Random rng;
    private readonly List<string> played = new();
    private Func<string, string> white = null!, black = null!;
    private string whiteName = "", blackName = "";
    private R.Position core = null!;

    public AgreementRun(int seed)
    {
        this.seed = seed;
        rng = new Random(seed);
    }

    public string WhiteArmy { get; private set; } = "";
    public string BlackArmy { get; private set; } = "";

    /// <summary>Actions played so far.</summary>
    public int Played => played.Count;

    /// <summary>The actions played so far, as a report lists them.</summary>
    public string Actions => string.Join("; ", played);

    /// <summary>Plays up to <paramref name="actions"/> actions; null when the devices agreed with
    /// the core after each, else the report of the first disagreement.</summary>
    public string? Play(int port, IReadOnlyList<string> kinds, int actions)
    {
        var first = RandomArmies.Make(rng, kinds);
        var second = RandomArmies.Make(rng, kinds);
        Start(port, first, second);
        var list = white("saved").Split('\n');
        core = R.GamePieceStrings.Read(list, whiteName, blackName);
        var buffer = new R.ActionBuffer();
        var events = new R.EventList();
        for (var step = 0; step < actions && !core.IsDecided; step++)
        {
            R.RuleBook.LegalActions(core, buffer);
            if (buffer.Count == 0) break;
            var action = buffer[rng.Next(buffer.Count)];
            var mover = core[action.Piece];
            var text = $"{mover.Id} {(action.InPlace ? "acts on" : "to")} {action.To} ({action.Type})";
            played.Add(text);

            var trial = core.Clone();
            R.RuleBook.Apply(trial, action, events);
            var spawn = SpawnPrefix(trial, events);
            var device = mover.Side == R.Side.White ? white : black;
            device($"drag {mover.Square} {action.To}");

            if (!AtRest(trial, action.Piece, spawn, out var number))
                return Report("the devices did not come to rest where the core did", trial, events);
            core.NextSpawnNumber = number;
            R.RuleBook.Apply(core, action, events);
            if (Difference() is { } why) return Report(why, core, events);
            // A rejoin rebuilds the position from the game piece strings the core writes.
            var rejoin = R.GamePieceStrings.Read(R.GamePieceStrings.Write(core, whiteName, blackName), whiteName, blackName,
                restoring: true, core.TurnWord, core.TurnCount);
            if (!core.IsDecided && !rejoin.SameAs(core, out var lost)) return Report("a rejoin would rebuild another position: " + lost, core, events);
        }
        return null;
    }

    private void Start(int port, string firstArmy, string secondArmy)
    {
        // Names of different lengths: the rig seeds each device's random source with it, and two devices
        // drawing the same spawn numbers would name two pieces alike.
        var names = ($"p{seed}a", $"p{seed}bb");
        var one = TwoDeviceTests.StartDevice(names.Item1, port);
        var two = TwoDeviceTests.StartDevice(names.Item2, port);
        TwoDeviceTests.Until(one, two, () => one("connected") == "yes" && two("connected") == "yes", "both connections");
        one("register");
        two("register");
        TwoDeviceTests.Until(one, two, () => one("loads login") == "2" && two("loads login") == "2", "both accounts");
        one("login");
        two("login");
        TwoDeviceTests.Until(one, two, () => one("scene") == "menu" && two("scene") == "menu", "both menus");
        one("frame 10");
        two("frame 10");
        one("army " + firstArmy);
        two("army " + secondArmy);
        TwoDeviceTests.Until(one, two, () => one("stored " + firstArmy) == "yes" && two("stored " + secondArmy) == "yes", "both armies stored");
        one("queue");
        TwoDeviceTests.Until(one, two, () => one("log 40").Contains("ENTERED QUEUE"), "the first in the queue");
        two("queue");
        // A ghost stores its hidden state as the match starts: one device may have asked for the list
        // before that update reached the server, the other after it.
        TwoDeviceTests.Until(one, two, () => one("saved").Length > 0 && WithoutActionBytes(one("saved")) == WithoutActionBytes(two("saved"))
            && one("settled") == "yes" && two("settled") == "yes"
            && one("pieces") == Live(R.GamePieceStrings.Read(one("saved").Split('\n'), names.Item1, names.Item2)).ToString()
            && two("pieces") == one("pieces") && one("color") != "" && two("color") != "", "both armies on both boards");
        var oneIsWhite = one("color") == "White";
        (white, black) = oneIsWhite ? (one, two) : (two, one);
        (whiteName, blackName) = oneIsWhite ? names : (names.Item2, names.Item1);
        (WhiteArmy, BlackArmy) = oneIsWhite ? (firstArmy, secondArmy) : (secondArmy, firstArmy);
        // The composer lists White's army first; read the game with the names the way round they are.
        var list = white("saved").Split('\n');
        if (R.GamePieceStrings.Read(list, whiteName, blackName).Count == 0) throw new InvalidOperationException("no pieces read");
    }

    private static string WithoutActionBytes(string list) =>
        string.Join("\n", list.Split('\n').Select(l => l.Contains(' ') ? l[..l.LastIndexOf(' ')] : l));

    private static int Live(R.Position p)
    {
        var n = 0;
        for (var i = 0; i < p.Count; i++) if (p[i].Alive) n++;
        return n;
    }

    /// <summary>The prefix of the piece the action makes, when that piece is still there after it
    /// (its number is then read from the devices).</summary>
    private static string? SpawnPrefix(R.Position p, R.EventList events)
    {
        foreach (var e in events.AsSpan())
            if (e.Type == R.EventType.Spawned && p[e.Piece].Alive) return R.KindTable.SpawnPrefix(p[e.Piece].Kind);
        return null;
    }

    /// <summary>Runs both devices until both are at rest on the turn the core expects, with the
    /// mover where the core put it and a spawned piece arrived; gives the spawned piece's number.</summary>
    private bool AtRest(R.Position expected, int moverIndex, string? spawn, out int number)
    {
        number = 1;
        var clock = Stopwatch.StartNew();
        var mover = expected[moverIndex];
        while (clock.Elapsed < TwoDeviceTests.Patience)
        {
            white("frame");
            black("frame");
            // Once the match is decided, rest is a board with nobody dying (the dead stay on it,
            // played out, until removed).
            if (expected.IsDecided ? Dying(white) || Dying(black) : white("settled") != "yes" || black("settled") != "yes") continue;
            if (!OnTurn(white, expected) || !OnTurn(black, expected)) continue;
            var wb = Rest(white);
            if (wb != Rest(black)) continue;
            var squares = Squares(wb);
            if (mover.Alive && (!squares.TryGetValue(mover.Id, out var at) || at != mover.Square.Name)) continue;
            if (!mover.Alive && squares.ContainsKey(mover.Id)) continue;
            if (spawn is not null)
            {
                var made = squares.Keys.FirstOrDefault(id => id.StartsWith(spawn, StringComparison.Ordinal) && core.Find(id) < 0);
                if (made is null || !int.TryParse(made.AsSpan(spawn.Length), out number)) continue;
            }
            // A few frames more, so that nothing still on its way is taken for rest.
            white("frame 10");
            black("frame 10");
            if (Rest(white) == wb && Rest(black) == wb && (expected.IsDecided || (white("settled") == "yes" && black("settled") == "yes"))) return true;
        }
        return false;
    }

    /// <summary>The device is on the core's turn, or has decided the match as the core has, with no
    /// side acting.</summary>
    private static bool OnTurn(Func<string, string> device, R.Position p) =>
        p.IsDecided ? device("decided") == "yes" && device("turn") == "" : device("decided") == "no" && device("turn") == p.TurnWord;

    /// <summary>The device's board without the action bytes: a device keeps the byte of an opponent's
    /// piece as its last update carried it, which its owner may have reported since.</summary>
    private static string Rest(Func<string, string> device) => string.Join("\n",
        device("board").Split('\n').Select(l => l.Split(' ')).Select(t => t.Length > 4 ? $"{t[0]} {t[1]} {t[2]} {t[4]}" : string.Join(" ", t)));

    private static bool Dying(Func<string, string> device) => device("board").Contains(" dead", StringComparison.Ordinal);

    private static Dictionary<string, string> Squares(string board) =>
        board.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' '))
            .GroupBy(t => t[0]).ToDictionary(g => g.Key, g => g.First()[1]);

    /// <summary>What the two devices show against the core: live pieces with square, cooldown, side
    /// and visibility, and the turn word.</summary>
    private string? Difference()
    {
        // Once the match is decided the cooldowns count for nothing, and a device may still count
        // them down for a turn change that its blast's timing let through.
        var decided = core.IsDecided;
        var expected = Expected(core, decided);
        foreach (var (name, device) in new[] { ("White's device", white), ("Black's device", black) })
        {
            var shown = Shown(device, decided);
            if (shown != expected) return $"{name} shows\n{shown}\nwhere the core has\n{expected}";
            if (!OnTurn(device, core)) return $"{name} has the turn word '{device("turn")}' (decided: {device("decided")}), the core '{core.TurnWord}'";
            // The device's own position, moved on as the actions were made and came, never by its board.
            var own = device("position");
            if (own != Expected(core)) return $"{name} keeps the position\n{own}\nwhere the core has\n{Expected(core)}";
        }
        return null;
    }

    private static string Expected(R.Position p, bool withoutCooldowns = false)
    {
        var lines = new List<string>();
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[i];
            if (!q.Alive) continue;
            lines.Add($"{q.Id} {q.Square} {(withoutCooldowns ? "-" : q.Cooldown)} {R.Sides.Word(q.Side)} {(q.Hidden ? "hidden" : "shown")}");
        }
        return string.Join("\n", lines.OrderBy(s => s, StringComparer.Ordinal));
    }

    private static string Shown(Func<string, string> device, bool withoutCooldowns = false)
    {
        var sides = device("sides").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')).GroupBy(t => t[0]).ToDictionary(g => g.Key, g => g.First());
        return string.Join("\n", device("board").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' '))
            .Where(t => !t[0].EndsWith("shot", StringComparison.Ordinal))
            .Select(t => $"{t[0]} {t[1]} {(withoutCooldowns ? "-" : t[2])} {(sides.TryGetValue(t[0], out var s) ? s[1] + " " + s[2] : "?")}")
            .OrderBy(s => s, StringComparer.Ordinal));
    }

    private string Report(string what, R.Position p, R.EventList events)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"seed {seed}: {what}");
        sb.AppendLine($"armies: White {WhiteArmy} / Black {BlackArmy}");
        sb.AppendLine($"actions ({played.Count}): {string.Join("; ", played)}");
        sb.AppendLine("core events of the last action: " + R.EventText.Describe(p, events));
        sb.AppendLine("core:\n" + Expected(p));
        sb.AppendLine("White's device:\n" + Shown(white) + $"\nturn '{white("turn")}'");
        sb.AppendLine("Black's device:\n" + Shown(black) + $"\nturn '{black("turn")}'");
        if (Environment.GetEnvironmentVariable("TENRANK_AGREEMENT_LOGS") == "1")
            sb.AppendLine("White's log:\n" + white("log 60") + "\nBlack's log:\n" + black("log 60"));
        return sb.ToString();
    }
}
