using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server;
using static Tenrank.Tests.Match.TwoDeviceTests;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// The two devices of the match test and the real server play a scripted match on the default
/// armies through a castling, an en passant capture and a promotion, to the death of a king. After
/// every move both boards must agree piece by piece.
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
}
