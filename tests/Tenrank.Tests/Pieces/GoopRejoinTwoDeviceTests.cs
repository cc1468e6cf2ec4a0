using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server;
using static Tenrank.Tests.Match.TwoDeviceTests;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// Two devices and the real server play a sludge's goop to its end: one goop crushed by a giant's
/// landing, one taken by a bomb stepping on it, one caught in that bomb's blast. Then White logs in
/// again on a fresh device and rejoins: the server's piece list, and so the rebuilt board, holds
/// no goop, and the rebuilt board is the one the opponent still sees.
/// </summary>
[Collection("match")]
public sealed class GoopRejoinTwoDeviceTests : IDisposable
{
    private readonly string _db = Path.Combine(Path.GetTempPath(), "tenrank-goop-rejoin-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly EmbeddedServer _server;

    // Both players field the same army; Black's stands turned half a turn.
    private const string Army = "Ki 00 1,Sl1 31 1,Gi2 10 1,Bo3 22 1";

    public GoopRejoinTwoDeviceTests()
    {
        _server = EmbeddedServer.Start(new ServerOptions { Port = 0, Database = _db, PasswordIterations = 1000 }, NullLoggerFactory.Instance);
    }

    public void Dispose()
    {
        _server.Dispose();
        foreach (var f in new[] { _db, _db + "-wal", _db + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }

    private static string[] Lines(string board) => board.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static string[] Live(string board) => Lines(board).Where(l => l.EndsWith(" alive", StringComparison.Ordinal)).ToArray();

    private static bool HasGoop(string board) => Lines(board).Any(l => l.StartsWith("GOOP", StringComparison.Ordinal));

    [Fact]
    public void Goop_killed_by_a_landing_and_by_a_blast_stays_dead_after_a_rejoin()
    {
        var (white, black) = StartMatch("gooper", "shuffler", _server.Port, Army, pieces: 8);
        var whiteName = white("me");

        // White's sludge leaves goop behind on every step; Black's king steps back and forth.
        // (from, to, White moves, pieces on each board afterwards)
        var script = new (string From, string To, bool White, int Pieces)[]
        {
            ("31", "32", true, 9),   // goop on 31
            ("79", "78", false, 9),
            ("10", "30", true, 8),   // the giant lands on 30-41 and crushes the goop on 31
            ("78", "79", false, 8),
            ("32", "33", true, 9),   // goop on 32
            ("79", "78", false, 9),
            ("33", "34", true, 10),  // goop on 33
            ("78", "79", false, 10),
            // The bomb steps on the goop of 32 and dies with it; its blast takes the goop of 33
            // and the giant, whose block reaches 31 and 41.
            ("22", "32", true, 6),
        };
        var board = "";
        foreach (var (from, to, isWhite, pieces) in script)
        {
            // Goop is made when the server's spawn answer comes back, after the move has ended.
            board = Play(white, black, isWhite, from, to, pieces);
        }
        Assert.False(HasGoop(board));
        Assert.Contains(Live(board), l => l.StartsWith("Sl", StringComparison.Ordinal) && l.Split(' ')[1] == "34");
        Assert.DoesNotContain(Live(board), l => l.StartsWith("Gi", StringComparison.Ordinal) && l.Split(' ')[1] == "30");

        // White comes back on another device: the older connection is closed, the menu offers the
        // running match, and the match is rebuilt from the server's piece list.
        var again = StartDevice(whiteName, _server.Port);
        Until(again, black, () => again("connected") == "yes", "the new connection");
        again("login");
        Until(again, black, () => again("scene") == "menu" && again("has Rejoin") == "yes", "the rejoin offer");
        again("frame 5");
        again("click Rejoin");
        Until(again, black, () => again("scene") == "game" && again("pieces") != "0" && again("settled") == "yes", "the rebuilt match");

        Assert.DoesNotContain("GOOP", again("saved"));
        Assert.Equal(6, Lines(again("saved")).Length);
        Assert.Equal(Live(black("board")), Live(again("board")));
    }
}
