/*
 * Starts the real server program as a child process, cuts it off from its PostgreSQL database, and
 * checks that SIGTERM still ends it in time with exit code 0. The server reaches the database
 * through FreezingProxy, which forwards bytes until Freeze is called and then holds them back. The
 * test reads the port from the server's output, starts a match between two clients, freezes the
 * proxy, makes a move and sends the signal. The captured output is shared between the reader
 * callbacks and the test, under a lock on the list.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>The server program stops on SIGTERM even when its database server has gone from the network.</summary>
public sealed class StopTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-stop-").FullName;
    private readonly TestPostgres.Database _database = TestPostgres.CreateDatabase();
    /// <summary>
    /// Filled by the output callbacks on other threads, so it is only touched under a lock on the
    /// list itself.
    /// </summary>
    private readonly List<string> _output = [];

    public void Dispose()
    {
        _database.Dispose();
        // A directory that cannot be deleted yet must not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [PostgresFact]
    public void A_node_whose_database_no_longer_answers_stops_on_sigterm_within_its_stop_time()
    {
        var target = new NpgsqlConnectionStringBuilder(_database.ConnectionString);
        using var proxy = new FreezingProxy(target.Host!, target.Port);
        // Same database and login, but host and port point at the proxy, so that freezing it cuts
        // off this server alone.
        var through = new NpgsqlConnectionStringBuilder(_database.ConnectionString) { Host = "127.0.0.1", Port = proxy.Port }.ToString();
        using var server = Start(through);
        var port = ListeningPort(server);
        using (var amy = TestClient.Register(port, "amy"))
        using (var ben = TestClient.Register(port, "ben"))
        {
            amy.Send(new Net_JoinQueue { MyToken = "amy" });
            // Waiting for the answer puts amy in the queue first, so it is her next message that
            // reports the opponent.
            amy.Next<Net_OnJoinQueue>();
            ben.Send(new Net_JoinQueue { MyToken = "ben" });
            Assert.True(amy.Next<Net_OnJoinQueue>().FoundOpponent);
            ben.Next<Net_OnJoinQueue>();
            // The database's machine is gone: what is written now hangs until the driver's timeouts.
            proxy.Freeze();
            amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 2" });
            // The move is relayed although the database no longer answers. Waiting for it makes
            // sure the server has handled the move before the clients leave and the signal is
            // sent.
            ben.Next<Net_OnUpdatePiece>();
        }

        // Process.Kill would send SIGKILL on Unix, which gives the program no chance to stop in
        // order, so the kill command sends SIGTERM.
        using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // StopSeconds is 5 here; the service unit would kill the program at 45.
        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(40)), "the server did not stop on SIGTERM\n" + Output());
        // A process ended by the signal itself would report 143 (128 + 15); 0 means that the
        // program finished its own shutdown.
        Assert.Equal(0, server.ExitCode);
    }

    /// <summary>
    /// Runs the host program from the test's output directory. Port 0 lets the system choose a free
    /// port, which ListeningPort then finds in the output.
    /// </summary>
    private Process Start(string connectionString)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Tenrank.Server.Host.dll"), "--BindAddress", "127.0.0.1", "--Port", "0",
            "--Store", "postgres", "--PasswordIterations", "1000", "--RefereeWithRules", "false", "--StopSeconds", "5",
        })
            info.ArgumentList.Add(a);
        info.Environment["TENRANK_CONNECTIONSTRING"] = connectionString;
        var process = Process.Start(info)!;
        // Data is null when the stream ends, so only real lines are kept.
        process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (_output) _output.Add(l); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (_output) _output.Add(l); };
        // Both streams must be read all the time: a full pipe would block the server in the middle
        // of a write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private int ListeningPort(Process server)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && !server.HasExited)
        {
            lock (_output)
                foreach (var line in _output)
                    if (System.Text.RegularExpressions.Regex.Match(line, @"Listening on \S+ port (\d+),") is { Success: true } m)
                        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException("the server did not start\n" + Output());
    }

    private string Output()
    {
        lock (_output) return string.Join("\n", _output);
    }

    /// <summary>
    /// TCP in front of the database. Once frozen it passes nothing on and answers no new
    /// connection, as when the database's machine drops off the network.
    /// </summary>
    private sealed class FreezingProxy : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Only read as a flag and never passed to a wait, so freezing interrupts nothing. The
        /// other token, _stop, is the one that ends pending operations.
        /// </summary>
        private readonly CancellationTokenSource _frozen = new();
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Holds both ends of each connection. The accept loop adds to it while Dispose may read it
        /// from another thread, hence the lock.
        /// </summary>
        private readonly List<TcpClient> _sockets = [];
        private readonly string _host;
        private readonly int _port;

        public FreezingProxy(string host, int port)
        {
            (_host, _port) = (host, port);
            // Must come before the constructor returns: the system assigns the port here, and Port
            // reads it.
            _listener.Start();
            _ = Accept();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public void Freeze() => _frozen.Cancel();

        private async Task Accept()
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    lock (_sockets) _sockets.Add(client);
                    // The socket stays open in the list with nobody behind it: the caller's
                    // connect succeeds, but no byte ever comes back.
                    if (_frozen.IsCancellationRequested) continue;
                    var server = new TcpClient();
                    lock (_sockets) _sockets.Add(server);
                    await server.ConnectAsync(_host, _port, _stop.Token);
                    // One pump for each direction. They are not awaited, so the loop can accept
                    // the next connection at once.
                    _ = Pump(client.GetStream(), server.GetStream());
                    _ = Pump(server.GetStream(), client.GetStream());
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        private async Task Pump(NetworkStream from, NetworkStream to)
        {
            var buffer = new byte[16384];
            try
            {
                while (true)
                {
                    // The flag is tested after the read, so bytes that reach a read already
                    // waiting at the moment of the freeze are held too.
                    var n = await from.ReadAsync(buffer, _stop.Token);
                    // The sender has closed its side. Only this direction ends here; the sockets
                    // stay open until Dispose.
                    if (n == 0) return;
                    // Frozen: what arrives is held for ever.
                    if (_frozen.IsCancellationRequested) await Task.Delay(Timeout.Infinite, _stop.Token);
                    await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            // Comes first so that pending accepts, reads and endless delays end by cancellation,
            // which the loops catch. In the test the proxy is declared before the server process
            // and is therefore disposed after it.
            _stop.Cancel();
            _listener.Stop();
            lock (_sockets)
                foreach (var s in _sockets) s.Dispose();
        }
    }
}
