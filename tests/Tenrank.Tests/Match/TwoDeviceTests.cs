using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server;

namespace Tenrank.Tests.Match;

/// <summary>
/// Two devices — each the real client in a load context of its own — and the real server on
/// loopback play a scripted match: moves, two captures and a forfeit. After every move both boards
/// must agree piece by piece, and in the end the winner's device shows its victory.
/// </summary>
[Collection("match")]
public sealed class TwoDeviceTests : IDisposable
{
    /// <summary>How long a device may take to get somewhere on a heavily loaded machine; every wait
    /// ends as soon as its condition holds.</summary>
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _db = Path.Combine(Path.GetTempPath(), "tenrank-two-devices-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly EmbeddedServer _server;

    public TwoDeviceTests()
    {
        _server = EmbeddedServer.Start(new ServerOptions { Port = 0, Database = _db, PasswordIterations = 1000 }, NullLoggerFactory.Instance);
    }

    public void Dispose()
    {
        _server.Dispose();
        foreach (var f in new[] { _db, _db + "-wal", _db + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }

    /// <summary>Loads the client program again, with its own copy of every class-wide field.</summary>
    private sealed class DeviceContext : AssemblyLoadContext
    {
        private static readonly string[] Private = { "Tenrank", "Tenrank.Common", "Tenrank.Engine", "Tenrank.Protocol", "Tenrank.Tests", "LiteNetLib" };

        public DeviceContext(string name) : base(name) { }

        protected override Assembly? Load(AssemblyName name)
        {
            if (!Private.Contains(name.Name)) return null;
            return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"));
        }
    }

    internal static Func<string, string> StartDevice(string user, int port)
    {
        var context = new DeviceContext(user);
        var assembly = context.LoadFromAssemblyName(new AssemblyName("Tenrank.Tests"));
        var start = assembly.GetType(typeof(Device).FullName!)!.GetMethod(nameof(Device.Start))!;
        return (Func<string, string>)start.Invoke(null, new object[] { "127.0.0.1", port, user, "s3cret-" + user })!;
    }

    /// <summary>Runs frames on both devices until the condition holds; the network runs in real time.</summary>
    internal static void Until(Func<string, string> a, Func<string, string> b, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
                throw new Xunit.Sdk.XunitException($"gave up waiting for {what}\n--- first device: {State(a)}\n{a("log 25")}\n--- second device: {State(b)}\n{b("log 25")}");
            a("frame");
            b("frame");
            Thread.Yield();
        }
    }

    private static string State(Func<string, string> device) =>
        $"{device("scene")}, turn {device("turn")}, settled {device("settled")}, {device("pieces")} pieces\n{device("board")}";

    /// <summary>Two fresh accounts register, log in and queue, one after the other, until both
    /// boards hold both armies at rest. Returns the devices by the colour each plays. With an
    /// <paramref name="army"/> ("Ki 00 1,Sl1 31 1,..."), both play it instead of the new account's.</summary>
    internal static (Func<string, string> White, Func<string, string> Black) StartMatch(string first, string second, int port,
        string? army = null, int pieces = 32)
    {
        var one = StartDevice(first, port);
        var two = StartDevice(second, port);
        Until(one, two, () => one("connected") == "yes" && two("connected") == "yes", "both connections");

        one("register");
        two("register");
        // A created account brings the login screen back.
        Until(one, two, () => one("loads login") == "2" && two("loads login") == "2", "both accounts");
        one("login");
        two("login");
        Until(one, two, () => one("scene") == "menu" && two("scene") == "menu", "both menus");
        one("frame 10");
        two("frame 10");
        if (army is not null)
        {
            one("army " + army);
            two("army " + army);
            Until(one, two, () => one("stored " + army) == "yes" && two("stored " + army) == "yes", "both armies stored");
        }

        one("queue");
        Until(one, two, () => one("log 40").Contains("ENTERED QUEUE"), "the first in the queue");
        two("queue");
        var count = pieces.ToString();
        Until(one, two, () => one("pieces") == count && two("pieces") == count, "both armies on both boards");
        Until(one, two, () => one("settled") == "yes" && two("settled") == "yes", "the placed pieces");

        var white = one("color") == "White" ? one : two;
        var black = ReferenceEquals(white, one) ? two : one;
        return (white, black);
    }

    /// <summary>The mover taps a piece and its target (or drags it there); waits until the turn has passed on both devices
    /// with everything at rest and <paramref name="pieces"/> on each board, which must then agree.
    /// Returns that board.</summary>
    internal static string Play(Func<string, string> white, Func<string, string> black, bool whiteMoves, string from, string to, int pieces,
        bool drag = false)
    {
        var mover = whiteMoves ? white : black;
        var nextTurn = whiteMoves ? "Black" : "White";
        if (drag)
        {
            mover($"drag {from} {to}");
        }
        else
        {
            mover("tap " + from);
            mover("tap " + to);
        }
        Until(white, black, () => white("turn") == nextTurn && black("turn") == nextTurn
            && white("settled") == "yes" && black("settled") == "yes"
            && white("pieces") == pieces.ToString() && black("pieces") == pieces.ToString(), $"the move {from}-{to}");
        var board = white("board");
        Assert.Equal(board, black("board"));
        return board;
    }

    [Fact]
    public void Two_devices_play_moves_and_captures_and_agree_on_every_board_until_a_forfeit()
    {
        var (white, black) = StartMatch("northpaw", "southpaw", _server.Port);
        Assert.Equal("Black", black("color"));
        Assert.Equal("White", white("turn"));
        Assert.Equal(white("board"), black("board"));

        // (from, to, mover): the White king's pawn and the Black queen's pawn meet; two captures.
        var script = new (string From, string To, bool White, int Dead)[]
        {
            ("41", "43", true, 0),
            ("38", "36", false, 0),
            ("43", "44", true, 0),
            ("19", "27", false, 0),
            ("44", "45", true, 0),
            ("36", "45", false, 1),  // the Black pawn takes the White pawn
            ("60", "52", true, 0),
            ("45", "44", false, 0),
            ("52", "44", true, 1),   // the White knight takes the Black pawn
        };
        var pieces = 32;
        foreach (var (from, to, isWhite, dead) in script)
        {
            pieces -= dead;
            var board = Play(white, black, isWhite, from, to, pieces);
            Assert.Contains($" {to} ", board);
            Assert.DoesNotContain($" {from} ", board);
        }

        // Black gives up: the prompt, its confirmation, and White wins.
        black("click Forfeit");
        black("click Accept");
        Until(white, black, () => white("banner") == "VICTORY", "White's victory");
        Until(white, black, () => black("scene") == "menu", "Black back in the menu");
        white("frame 5");
        // The server ended the match on the forfeit: neither device reports a win.
        Assert.DoesNotContain("52", white("sent").Split(','));
        Assert.DoesNotContain("52", black("sent").Split(','));
        Assert.Contains("53", black("sent").Split(','));
        Assert.Equal("", black("banner"));
    }
}
