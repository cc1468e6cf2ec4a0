using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server;
using static Tenrank.Tests.Match.TwoDeviceTests;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// The two devices of the match test and the real server play a scripted match on the default
/// armies through a castling, an en passant capture and a promotion, to the death of a king. After
/// every move both boards must agree piece by piece. And a sludge's goop played to its end: one
/// crushed by a giant's landing, one taken by a bomb stepping on it, one caught in that bomb's
/// blast; then White logs in again on a fresh device and rejoins, and the server's piece list, and
/// so the rebuilt board, holds no goop and is the board the opponent still sees.
/// </summary>
[Collection("match")]
public sealed class PieceTwoDeviceTests : IDisposable
{
    private readonly string _db = Path.Combine(Path.GetTempPath(), "tenrank-pieces-two-devices-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly EmbeddedServer _server;

    public PieceTwoDeviceTests()
    {
        _server = EmbeddedServer.Start(new ServerOptions { Port = 0, Database = _db, PasswordIterations = 1000 }, NullLoggerFactory.Instance);
    }

    public void Dispose()
    {
        _server.Dispose();
        foreach (var f in new[] { _db, _db + "-wal", _db + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }

    /// <summary>The live piece a board line puts on the square: "id square cooldown action alive".</summary>
    private static string? On(string board, string square) =>
        board.Split('\n').FirstOrDefault(l => l.Split(' ') is { Length: 5 } t && t[1] == square && t[4] == "alive");

    private static string Id(string? line) => line?.Split(' ')[0] ?? "";

    [Fact]
    public void Two_devices_agree_through_a_castling_an_en_passant_capture_and_a_promotion()
    {
        var (white, black) = StartMatch("castler", "passant", _server.Port);
        var board = white("board");
        var whiteKing = Id(On(board, "40"));
        var whiteRook = Id(On(board, "70"));
        var passingPawn = Id(On(board, "11"));
        var passedPawn = Id(On(board, "28"));
        var blackKing = Id(On(board, "39"));

        // A Black knight hops back and forth while White clears its king's side and marches a pawn.
        var script = new (string From, string To, bool White, int Pieces)[]
        {
            ("61", "63", true, 32), ("69", "57", false, 32),
            ("60", "52", true, 32), ("57", "69", false, 32),
            ("50", "72", true, 32), ("69", "57", false, 32),
            ("40", "60", true, 32), // castling: the rook follows to 50
            ("57", "69", false, 32),
            ("11", "13", true, 32), ("69", "57", false, 32),
            ("13", "14", true, 32), ("57", "69", false, 32),
            ("14", "15", true, 32), ("69", "57", false, 32),
            ("15", "16", true, 32),
            ("28", "26", false, 32), // the double step beside White's pawn
            ("16", "27", true, 31),  // en passant
            ("57", "69", false, 31),
            ("27", "28", true, 31), ("69", "57", false, 31),
            ("28", "19", true, 30),  // takes the knight on the far row: a queen instead of the pawn
            ("57", "69", false, 30),
            ("19", "29", true, 29), ("69", "57", false, 29),
        };
        foreach (var (from, to, isWhite, pieces) in script)
        {
            board = Play(white, black, isWhite, from, to, pieces);
            Assert.NotNull(On(board, to));
            Assert.Null(On(board, from));

            switch (to)
            {
                case "60":
                    Assert.Equal(whiteKing, Id(On(board, "60")));
                    Assert.Equal(whiteRook, Id(On(board, "50")));
                    Assert.Null(On(board, "70"));
                    break;
                case "26":
                    Assert.Equal($"{passedPawn} 26 0 2 alive", On(board, "26"));
                    break;
                case "27":
                    Assert.Equal(passingPawn, Id(On(board, "27")));
                    Assert.DoesNotContain(passedPawn + " ", board);
                    break;
                case "19":
                    Assert.StartsWith("Queen", Id(On(board, "19")));
                    Assert.DoesNotContain(passingPawn + " ", board);
                    break;
            }
        }

        // The new queen takes the king: opposite banners, and only the winner reports.
        white("tap 29");
        white("tap 39");
        Until(white, black, () => white("banner") == "VICTORY" && black("banner") == "DEFEAT"
            && white("settled") == "yes" && black("settled") == "yes", "the end of the match");
        Assert.Equal("", white("turn"));
        Assert.Equal("", black("turn"));
        board = white("board");
        Assert.Equal(board, black("board"));
        Assert.DoesNotContain(blackKing + " ", board);
        white("frame 5");
        black("frame 5");
        Assert.Single(white("sent").Split(','), op => op == "52");
        Assert.DoesNotContain("52", black("sent").Split(','));
    }

    // Both players field the same army; Black's stands turned half a turn.
    private const string Army = "Ki 00 1,Sl1 31 1,Gi2 10 1,Bo3 22 1";

    private static string[] Lines(string board) => board.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static string[] Live(string board) => Lines(board).Where(l => l.EndsWith(" alive", StringComparison.Ordinal)).ToArray();

    private static bool HasGoop(string board) => Lines(board).Any(l => l.StartsWith("GOOP", StringComparison.Ordinal));

    /// <summary>The player comes back on another device: the older connection is closed, the menu
    /// offers the running match, and the match is rebuilt from the server's piece list.</summary>
    private Func<string, string> Rejoin(string user, Func<string, string> stayed)
    {
        var again = StartDevice(user, _server.Port);
        Until(again, stayed, () => again("connected") == "yes", "the new connection");
        again("login");
        Until(again, stayed, () => again("scene") == "menu" && again("has Rejoin") == "yes", "the rejoin offer");
        again("frame 5");
        again("click Rejoin");
        Until(again, stayed, () => again("scene") == "game" && again("pieces") != "0" && again("settled") == "yes", "the rebuilt match");
        return again;
    }

    // White's piece on 40 acts (Black's pawn stands on 49), then White rejoins; the pieces on each
    // board afterwards.
    [Theory]
    [InlineData("shot", "Sn1", "49", 5)]     // shoots the pawn and stays
    [InlineData("disable", "Si1", "49", 6)]  // disables the pawn and stays
    [InlineData("summon", "D1", "44", 7)]    // raises a minion on 44 and stays
    [InlineData("swap", "M1", "30", 6)]      // swaps with its own pawn on 30
    public void After_an_action_in_place_the_rebuilt_board_is_the_one_the_opponent_sees(string action, string actor, string target, int pieces)
    {
        var (white, black) = StartMatch(action + "er", action + "ee", _server.Port, $"Ki 00 1,{actor} 40 1,Pa2 30 1", pieces: 6);
        Play(white, black, true, "40", target, pieces, drag: true);
        var again = Rejoin(white("me"), black);
        Assert.Equal(Live(black("board")), Live(again("board")));
    }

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

        var again = Rejoin(whiteName, black);
        Assert.DoesNotContain("GOOP", again("saved"));
        Assert.Equal(6, Lines(again("saved")).Length);
        Assert.Equal(Live(black("board")), Live(again("board")));
    }

    [Fact]
    public void A_snipers_shot_flies_and_kills_on_both_devices()
    {
        // White's sniper on 40 sees Black's pawn on 49 at the far end of its column.
        var (white, black) = StartMatch("shooter", "target", _server.Port, "Ki 00 1,Sn1 40 1,Pa2 30 1", pieces: 6);
        var board = Play(white, black, true, "40", "49", 5);
        Assert.DoesNotContain(Live(board), l => l.StartsWith("Pa", StringComparison.Ordinal) && l.Split(' ')[1] == "49");
        Assert.Contains(Live(board), l => l.StartsWith("Sn", StringComparison.Ordinal) && l.Split(' ')[1] == "40");
        // The shooter's sniper waits out its cooldown; the next turn is Black's and plays as usual.
        board = Play(white, black, false, "79", "78", 5);
        Assert.Equal(board, black("board"));
    }
}
