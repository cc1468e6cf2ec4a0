/*
 * Starts the real host program as a child process, since only a separate process can be killed
 * without any chance to save. The main test plays part of a match, waits until the store holds it,
 * kills the server and starts another on the same data, then compares what both players get back.
 * The other test starts a second server beside a running one. StartServer must come before any
 * login, because it learns the port that LogIn uses, and a store other than SQLite must be chosen
 * before that.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tenrank.Protocol;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

/// <summary>The server as its own process, killed without warning in the middle of a match.</summary>
public sealed partial class RestartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-restart-").FullName;
    // Learnt from each start: the server binds a free port itself, so nothing can take it in between.
    private int _port;
    /// <summary>
    /// Null whenever no server started by StartServer is running, which lets Kill be called
    /// repeatedly.
    /// </summary>
    private Process? _process;

    private string DbPath => Path.Combine(_dir, "server.db");
    // Set for a run on PostgreSQL; the SQLite file otherwise.
    private TestPostgres.Database? _postgres;

    /// <summary>
    /// The server goes first because it holds the database. Clearing the pools closes this
    /// process's own SQLite handles, which could keep the file from being deleted; a directory that
    /// still cannot be removed is left behind.
    /// </summary>
    public void Dispose()
    {
        Kill();
        _postgres?.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private ProcessStartInfo ServerProcess()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tenrank.Server.Host.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        // Port 0 lets the system pick a free port. The referee's rules are off, and the match
        // below relies on that: it reports a spawn and a deletion that no move on the board
        // brought about.
        foreach (var a in new[] { dll, "--BindAddress", "127.0.0.1", "--Port", "0", "--Database", DbPath, "--PasswordIterations", "1000", "--RefereeWithRules", "false" })
            info.ArgumentList.Add(a);
        if (_postgres is not null)
        {
            info.Environment["TENRANK_STORE"] = "postgres";
            info.Environment["TENRANK_CONNECTIONSTRING"] = _postgres.ConnectionString;
        }
        return info;
    }

    private void StartServer()
    {
        _process = Process.Start(ServerProcess())!;
        var listening = new TaskCompletionSource<int>();
        _process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends, and TrySetResult tolerates a second matching line
            // where SetResult would throw.
            if (e.Data is { } line && ListeningPort().Match(line) is { Success: true } m) listening.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        // Both streams are read continuously, as a full pipe would block the server on its next
        // write.
        _process.BeginErrorReadLine();
        Assert.True(listening.Task.Wait(TimeSpan.FromSeconds(30)), "the server process did not start");
        _port = listening.Task.Result;
    }

    [GeneratedRegex(@"Listening on \S+ port (\d+),")]
    private static partial Regex ListeningPort();

    private void Kill()
    {
        if (_process is null) return;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Waits for the process to be gone, since a server refuses to start while another
            // still uses the database.
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
        _process = null;
    }

    /// <summary>
    /// Reads the port at the time of the call, so a login after a restart reaches the new process.
    /// </summary>
    private TestClient LogIn(string name, bool create)
    {
        var client = create ? TestClient.Register(_port, name) : TestClient.LogIn(_port, name);
        Assert.Equal(name, client.User);
        return client;
    }

    /// <summary>
    /// Opens the store from the test's process while the server is still using it, hence the shared
    /// mode for SQLite.
    /// </summary>
    private IStore OpenStore() => _postgres is null ? SqliteStore.OpenShared(DbPath) : new PostgresStore(_postgres.ConnectionString);

    [Theory, InlineData("sqlite"), PostgresData]
    public void A_killed_server_resumes_the_running_match(string store)
    {
        // Must precede StartServer: both the server's environment and OpenStore look at this
        // field.
        if (store == "postgres") _postgres = TestPostgres.CreateDatabase();
        StartServer();
        List<string> before;
        using (var amy = LogIn("amy", create: true))
        using (var ben = LogIn("ben", create: true))
        {
            amy.Send(new Net_JoinQueue { MyToken = "amy" });
            // The first answer only confirms that amy is waiting. Queuing first makes her player
            // 1, with White and the first move.
            amy.Next<Net_OnJoinQueue>();
            ben.Send(new Net_JoinQueue { MyToken = "ben" });
            Assert.True(amy.Next<Net_OnJoinQueue>().FoundOpponent);

            amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
            ben.Next<Net_OnUpdatePiece>();
            amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = 597, Player2Time = 600 });
            ben.Next<Net_OnChangeTurn>();
            ben.Send(new Net_SpawnPiece { MyToken = "ben", Piece = "Undead77 45 1" });
            amy.Next<Net_OnSpawnPiece>();
            ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = "Pa34" });
            ben.Send(new Net_UpdatePieceCooldown { MyToken = "ben", Piece = "Q30", cooldownCount = 2, action = 1 });
            ben.Sync();
            before = amy.PieceList();
            // The pawn was sent with action 0 but is listed with 1, because the server records
            // that it has moved.
            Assert.Contains("Pa21 33 1 amy 0 1", before);
            Assert.Contains("Undead77 45 1 ben 0 0", before);
            Assert.Contains("Q30 49 1 ben 2 1", before);
            Assert.DoesNotContain(before, p => p.StartsWith("Pa34 "));

            // The match writer stores within moments; wait (bounded) until the file has it all.
            var deadline = DateTime.UtcNow + TestServer.Wait;
            while (true)
            {
                using var stored = OpenStore();
                var m = stored.LoadRunningMatches().SingleOrDefault();
                // Compares the pieces in order as well as by content, so a store holding only some
                // of the reports does not pass.
                if (m is not null && m.Turn == "Black" && m.Pieces.Where(p => p.Alive).Select(p => p.ToGameString()).SequenceEqual(before)) break;
                Assert.True(DateTime.UtcNow < deadline, "the match never reached the database");
                Thread.Sleep(20);
            }
            // Killed while both clients are still connected, so the server sees no one leave and
            // has no orderly end to the match.
            Kill();
        }

        StartServer();
        using var amy2 = LogIn("amy", create: false);
        using var ben2 = LogIn("ben", create: false);
        foreach (var c in new[] { amy2, ben2 })
        {
            var game = c.Next<Net_ReconnectToGame>().game!;
            // 597 is the time amy reported with her turn change, so it proves that the clocks were
            // restored and not reset to 600.
            Assert.Equal(("amy", "ben", "Black", 597), (game.Player1Name, game.Player2Name, game.Turn, game.Player1Time));
            // Black's clock has run since the turn change, until the kill and again since the start
            // (the time the server was down does not count): some seconds on a busy machine.
            Assert.InRange(game.Player2Time, 540, 600);
        }
        // The first one back is told the other is still away, and starts the disconnect clock; the
        // other one's return then stops it.
        ben2.Send(new Net_OpponentReconnect { token = "ben" });
        ben2.Next<Net_OpponentDisconnect>();
        amy2.Send(new Net_OpponentReconnect { token = "amy" });
        ben2.Next<Net_OnOpponentReconnect>();
        // Amy returns second, when ben is already there, so she has no absence or return to be
        // told of.
        Assert.False(amy2.Got<Net_OnOpponentReconnect>());
        Assert.False(amy2.Got<Net_OpponentDisconnect>());
        Assert.Equal(before, amy2.PieceList());
        Assert.Equal(before, ben2.PieceList());
        // And play goes on.
        ben2.Send(new Net_UpdatePiece { MyToken = "ben", Piece = "Pa35 65 0 0" });
        Assert.Equal("Pa35 65 0 0", amy2.Next<Net_OnUpdatePiece>().Piece);
    }

    [Fact]
    public async Task A_second_server_on_the_same_database_refuses_to_start_and_the_first_serves_on()
    {
        StartServer();
        using var second = Process.Start(ServerProcess())!;
        // Reading starts before the wait, so a long error text cannot fill the pipe and keep the
        // process from exiting.
        var errors = second.StandardError.ReadToEndAsync();
        _ = second.StandardOutput.ReadToEndAsync();
        if (!second.WaitForExit(30_000))
        {
            // Kill knows only the process in the field, and disposing this one would not end it,
            // so it is stopped here before the test fails.
            second.Kill(entireProcessTree: true);
            Assert.Fail("the second server did not stop");
        }
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("in use by another server", await errors);
        // The port is still the first server's, as the second was not started through StartServer.
        // Registering needs a working database, and 1000 is a new player's ranking.
        using var amy = LogIn("amy", create: true);
        amy.Send(new Net_GetRanking { Token = "amy" });
        Assert.Equal(1000, amy.Next<Net_OnGetRanking>().Ranking);
    }
}
