/*
 * Measures one player's login and a match's round trips against a ServerLoop in this same process
 * while other connections sit idle. Main interleaves three set-ups over several rounds, and each
 * call to Run builds a new server on a new database, opens the crowd, registers two accounts,
 * times one login and plays the match. Client hides the transport's events behind calls that block
 * until the wanted message has come, so the steps in Run happen in the order in which they are
 * written.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Protocol;
using Tenrank.Server;

namespace Tenrank.Crowd.Bench;

/// <summary>
/// What a crowd of idle connections from one address costs the others: a player from another
/// address logs in and plays a match of relayed moves, first on a quiet server, then with the idle
/// crowd held open, with the limit per address and with it lifted. Prints login time and relay
/// round trip (p50, p99) of each and their ratio to the quiet server.
/// Usage: dotnet run -c Release --project bench/Tenrank.Crowd.Bench -- [--idle N] [--moves M]
/// </summary>
public static class Program
{
    private static int _idle = 300, _moves = 200;
    /// <summary>
    /// Longest wait for one connection or one message, not for a run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    public static int Main(string[] args)
    {
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = int.Parse(args[i + 1]);
            switch (args[i])
            {
                case "--idle": _idle = v; break;
                case "--moves": _moves = v; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        Log.FileEnabled = false;
        Console.WriteLine($"{_idle} idle connections from 127.0.0.1; players from 127.0.0.2 and 127.0.0.3; {_moves} relayed moves");
        Run(idle: 0, perAddress: null); // warm-up: compiles what the runs use
        // Alternating rounds, medians reported: the machine's load drifts.
        var runs = new List<Result>[3];
        for (var k = 0; k < 3; k++) runs[k] = new();
        for (var r = 0; r < Rounds; r++)
        {
            // A null limit leaves the server's default in force; int.MaxValue two lines below puts
            // it out of reach.
            runs[0].Add(Run(idle: 0, perAddress: null));
            runs[1].Add(Run(_idle, perAddress: null));
            runs[2].Add(Run(_idle, perAddress: int.MaxValue));
        }
        var (quiet, limited, lifted) = (Median(runs[0]), Median(runs[1]), Median(runs[2]));
        Console.WriteLine($"median of {Rounds} rounds:");
        // Compared with itself, so its ratios read 1.00x.
        Print("quiet server", quiet, quiet);
        Print($"crowd, default limit per address", limited, quiet);
        Print("crowd, limit lifted", lifted, quiet);
        return 0;
    }

    private const int Rounds = 3;

    /// <summary>
    /// Takes the median of each figure separately, so the three may come from different rounds:
    /// logins of 4, 9 and 5 ms give 5. The list must hold Rounds results, since the middle index is
    /// computed from that constant. The accepted count is the first round's.
    /// </summary>
    private static Result Median(List<Result> rs)
    {
        static double Mid(IEnumerable<double> xs) => xs.Order().ElementAt(Rounds / 2);
        return new Result(rs[0].Accepted, Mid(rs.Select(r => r.LoginMs)), Mid(rs.Select(r => r.P50Us)), Mid(rs.Select(r => r.P99Us)));
    }

    private sealed record Result(int Accepted, double LoginMs, double P50Us, double P99Us);

    private static void Print(string name, Result r, Result baseline) =>
        Console.WriteLine($"{name,-34} idle accepted {r.Accepted,4}  login {r.LoginMs,7:F2} ms ({r.LoginMs / baseline.LoginMs:F2}x)  " +
                          $"relay p50 {r.P50Us,8:F0} us ({r.P50Us / baseline.P50Us:F2}x)  p99 {r.P99Us,8:F0} us ({r.P99Us / baseline.P99Us:F2}x)");

    private static Result Run(int idle, int? perAddress)
    {
        var folder = Directory.CreateTempSubdirectory("tenrank-crowd-").FullName;
        var options = new ServerOptions { BindAddress = "0.0.0.0", Port = 0, Database = Path.Combine(folder, "crowd.db"), PasswordIterations = 1000, QueuePairing = "fifo" };
        if (perAddress is { } n) options.MaxConnectionsPerAddress = n;
        var crowd = new List<Client>();
        try
        {
            using var server = new ServerLoop(options, NullLoggerFactory.Instance);
            server.Start();
            var accepted = 0;
            // Refused connections are skipped and not retried, so accepted shows how many the
            // limit let in. The crowd's address differs from those of the players, so it does not
            // use up their allowance.
            for (var i = 0; i < idle; i++)
            {
                var c = Client.TryConnect(server.Port, "127.0.0.1");
                if (c is null) continue;
                accepted++;
                crowd.Add(c);
            }
            // The accounts are made ahead, over connections that are closed again, so the clock
            // below covers a fresh connection and the login but not the registration.
            Client.Register(server.Port, "127.0.0.2", "white").Dispose();
            Client.Register(server.Port, "127.0.0.3", "black").Dispose();
            var clock = Stopwatch.StartNew();
            using var white = Client.LogIn(server.Port, "127.0.0.2", "white");
            var login = clock.Elapsed.TotalMilliseconds;
            using var black = Client.LogIn(server.Port, "127.0.0.3", "black");
            white.Send(new Net_JoinQueue { MyToken = "white" });
            // White must be known to be waiting before Black queues. Otherwise the order in which
            // they enter would be open, while the moves below use a fixed pawn for each side.
            white.Next<Net_OnJoinQueue>(m => !m.FoundOpponent);
            black.Send(new Net_JoinQueue { MyToken = "black" });
            black.Next<Net_OnJoinQueue>(m => m.FoundOpponent);
            white.Next<Net_OnJoinQueue>(m => m.FoundOpponent);
            var times = new List<double>();
            // One sample is a full round trip of two relays: White's move to Black, then Black's
            // answer to White.
            for (var i = 0; i < _moves; i++)
            {
                var t = Stopwatch.GetTimestamp();
                // The target is two digits, i % 8 and then i / 8 % 10: move 0 gives 00, move 9
                // gives 11, move 79 gives 79, and move 80 starts again at 00.
                white.Send(new Net_UpdatePiece { MyToken = "white", Piece = $"Pa21 {i % 8}{i / 8 % 10} 0 0" });
                black.Next<Net_OnUpdatePiece>(_ => true);
                black.Send(new Net_UpdatePiece { MyToken = "black", Piece = $"Pa34 {i % 8}{i / 8 % 10} 0 0" });
                white.Next<Net_OnUpdatePiece>(_ => true);
                times.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
            times.Sort();
            // 200 sorted samples put p50 at index 100 and p99 at index 198, the second largest. At
            // least one move is needed, as an empty list has no element to take.
            return new Result(accepted, login, times[times.Count / 2], times[(int)(times.Count * 0.99)]);
        }
        finally
        {
            // The server and both players are already disposed here, because their using
            // declarations end with the try block.
            foreach (var c in crowd) c.Dispose();
            // Pooled SQLite connections can keep the database file open, which on some systems
            // stops the delete. A folder that still cannot be removed is left behind.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A blocking client with a transport of its own, created with the local address it is to
    /// connect from, so that one machine can play several addresses.
    /// </summary>
    private sealed class Client : IDisposable
    {
        private readonly LiteNetTransport _transport;
        private readonly int _connection;
        /// <summary>
        /// Messages that have arrived but that no call to Next has taken yet, in order of arrival.
        /// </summary>
        private readonly List<NetMsg> _inbox = new();

        /// <summary>
        /// Begins the connection without waiting for it; TryConnect waits for the outcome.
        /// </summary>
        private Client(int port, string from)
        {
            _transport = new LiteNetTransport(IPAddress.Parse(from));
            _connection = _transport.Connect("127.0.0.1", port);
        }

        /// <summary>
        /// Returns null, with the transport already disposed, when the server refuses or Wait runs
        /// out. Otherwise the caller owns the client and must dispose it.
        /// </summary>
        public static Client? TryConnect(int port, string from)
        {
            var c = new Client(port, from);
            var deadline = DateTime.UtcNow + Wait;
            while (DateTime.UtcNow < deadline)
            {
                c._transport.WaitForEvent(TimeSpan.FromMilliseconds(20));
                var e = c._transport.Poll();
                if (e.Type == NetEventType.Connect) return c;
                if (e.Type == NetEventType.Disconnect) break;
            }
            c.Dispose();
            return null;
        }

        /// <summary>
        /// Register and LogIn derive the password from the name in the same way, so the name is all
        /// they need to agree on.
        /// </summary>
        private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

        public static Client Register(int port, string from, string name)
        {
            var c = TryConnect(port, from) ?? throw new InvalidOperationException("refused");
            c.Send(new Net_CreateAccount { Username = name, Password = Digest(name) });
            // A reply with another Success value does not match, so a failed registration ends as
            // a TimeoutException after Wait.
            c.Next<Net_OnCreateAccount>(m => m.Success == 1);
            return c;
        }

        public static Client LogIn(int port, string from, string name)
        {
            var c = TryConnect(port, from) ?? throw new InvalidOperationException("refused");
            c.Send(new Net_LoginRequest { UsernameOrEmail = name, Password = Digest(name) });
            c.Next<Net_OnLoginRequest>(m => m.Success == 1);
            return c;
        }

        public void Send(NetMsg msg)
        {
            Frame.TryEncode(msg, out var frame, out _);
            _transport.Send(_connection, frame);
        }

        /// <summary>
        /// Searches the inbox before reading the transport, so a message that came during a wait
        /// for another type is still found. The match is removed, so `_ =&gt; true` in Run yields
        /// the next move and not the same one again.
        /// </summary>
        public T Next<T>(Func<T, bool> wanted) where T : NetMsg
        {
            var deadline = DateTime.UtcNow + Wait;
            while (true)
            {
                var found = _inbox.OfType<T>().FirstOrDefault(wanted);
                if (found is not null)
                {
                    _inbox.Remove(found);
                    return found;
                }
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"no {typeof(T).Name}");
                _transport.WaitForEvent(TimeSpan.FromMilliseconds(1));
                // Takes in all waiting events before searching again. Disconnects and frames that
                // do not decode are passed over, so a lost connection shows up as the timeout
                // above.
                for (var e = _transport.Poll(); e.Type != NetEventType.Nothing; e = _transport.Poll())
                    if (e.Type == NetEventType.Data && Frame.TryDecode(e.Data, out var msg, out _)) _inbox.Add(msg!);
            }
        }

        public void Dispose()
        {
            _transport.Disconnect(_connection);
            _transport.Dispose();
        }
    }
}
