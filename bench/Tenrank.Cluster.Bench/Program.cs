/*
 * Starts real server processes, plays many matches through them at once and turns the times of the
 * relayed moves into percentiles and a rate. Main does this with a three-node Cluster and then a
 * one-node one, disposing the first before the second starts. Within Run the main thread begins
 * each phase and then blocks until it is complete: connected, logged in, paired, piece lists
 * received, relays done. Replies are handled by the clients' Received callbacks on the driver
 * threads. The two sides of a match share a Pair, which carries the send time from the client that
 * moves to the one that receives.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Npgsql;
using Tenrank.Protocol;
using Tenrank.Server.Bench;

namespace Tenrank.Cluster.Bench;

/// <summary>
/// Relay latency in a cluster: matches whose two players sit on one node beside matches whose
/// players sit on two nodes, all at once, over three server processes on this machine sharing one
/// PostgreSQL; then the relay rate of one node alone against three (how the cost grows with nodes).
/// Each match plays ping-pong with a pawn of each side, as the server bench does.
/// Needs TENRANK_TEST_POSTGRES and TENRANK_TEST_REDIS, as tools/postgres-for-tests.sh and
/// tools/redis-for-tests.sh print them.
/// Usage: dotnet run -c Release --project bench/Tenrank.Cluster.Bench -- [--matches N] [--moves M] [--threads T]
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Threads default to half the cores, held between 2 and 8: 4 cores give 2, 32 give 8, and a
    /// single core still gives 2.
    /// </summary>
    private static int _matches = 1000, _moves = 100, _threads = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
    /// <summary>
    /// The first five relays of a match are played but not timed, so 100 moves leave 95 samples.
    /// </summary>
    private const int Warmup = 5;
    /// <summary>
    /// Applies to each WaitFor separately, not to the whole run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public static int Main(string[] args)
    {
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--matches": _matches = v; break;
                case "--moves": _moves = v; break;
                case "--threads": _threads = v; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var postgres = Environment.GetEnvironmentVariable("TENRANK_TEST_POSTGRES");
        var redis = Environment.GetEnvironmentVariable("TENRANK_TEST_REDIS");
        if (string.IsNullOrEmpty(postgres) || string.IsNullOrEmpty(redis))
        {
            Console.Error.WriteLine("set TENRANK_TEST_POSTGRES and TENRANK_TEST_REDIS (eval \"$(tools/postgres-for-tests.sh start)\" and the same for redis)");
            return 2;
        }
        Tenrank.Log.FileEnabled = false;
        Console.WriteLine($"{_matches} matches, {_moves} relays each, loopback, {Environment.ProcessorCount} cores shared by nodes, clients and the database");

        using (var three = new Cluster(3, postgres, redis))
        {
            // Even matches stay on one node and odd ones span two: matches 0 to 5 get (0,0),
            // (1,2), (2,2), (0,1), (1,1), (2,0). Over those six each node hosts four players, so
            // the load is spread evenly.
            var r = Run(three, m => m % 2 == 0 ? (m % 3, m % 3) : (m % 3, (m + 1) % 3));
            Print("3 nodes, same node", r.Same);
            Print("3 nodes, cross node", r.Cross);
            // A kind without matches has NaN percentiles, so with --matches 1 these ratios print
            // as NaN instead of failing.
            Console.WriteLine($"cross/same p50 {r.Cross.P50 / r.Same.P50:F2}x, p99 {r.Cross.P99 / r.Same.P99:F2}x (target p99 within 2x)");
            Console.WriteLine($"3 nodes: {r.PerSecond:N0} relays/s in all, {r.PerSecond / 3:N0} per node");
            _threeRate = r.PerSecond;
        }
        using (var one = new Cluster(1, postgres, redis))
        {
            // No match crosses nodes here, so the Cross half of the outcome is empty and is not
            // printed.
            var r = Run(one, _ => (0, 0));
            Print("1 node", r.Same);
            Console.WriteLine($"1 node: {r.PerSecond:N0} relays/s");
            // With 24,000 relays/s on three nodes and 10,000 on one, this prints 2.40x in all and
            // 0.80x per node.
            Console.WriteLine($"three nodes against one: {_threeRate / r.PerSecond:F2}x the relays in all, {_threeRate / 3 / r.PerSecond:F2}x per node");
        }
        return 0;
    }

    /// <summary>
    /// Carries the first run's rate into the second block, where the three-node cluster is already
    /// gone.
    /// </summary>
    private static double _threeRate;

    /// <summary>
    /// Percentiles are in seconds; Print turns them into milliseconds.
    /// </summary>
    private sealed record Latency(double P50, double P99, int Count);

    private sealed record Outcome(Latency Same, Latency Cross, double PerSecond);

    private static void Print(string what, Latency l) =>
        Console.WriteLine($"{what,-22}: p50 {l.P50 * 1000,7:F3} ms   p99 {l.P99 * 1000,7:F3} ms   ({l.Count:N0} samples)");

    /// <summary>
    /// State of one match, touched by the main thread and by the driver threads of both clients. A
    /// connects to the White node and B to the Black one.
    /// </summary>
    private sealed class Pair
    {
        public BenchClient A = null!, B = null!;
        public bool Cross;
        /// <summary>
        /// Stopwatch timestamp of the move under way. One field is enough, because a side moves
        /// after receiving the other's move, so one relay is in flight at a time.
        /// </summary>
        public long SentAt;
        public int Done;
        public readonly List<double> Latencies = [];
        public byte[] FrameA = [], FrameB = [];
        /// <summary>
        /// Both clients report the pairing, so it is completed with TrySetResult, which tolerates
        /// the second call. The option keeps any continuation off the driver thread that completes
        /// it.
        /// </summary>
        public TaskCompletionSource Found = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>The nodes of one cluster, each its own server process, on a database of its own.</summary>
    private sealed partial class Cluster : IDisposable
    {
        private readonly List<Process> _nodes = [];
        private readonly string _admin;
        /// <summary>
        /// Lower-case letters, digits and underscores, 46 characters: usable in SQL without quotes
        /// and unchanged by PostgreSQL's folding of unquoted names, so the connection string names
        /// the same database.
        /// </summary>
        private readonly string _database = "tenrank_bench_" + Guid.NewGuid().ToString("N");

        public Cluster(int nodes, string admin, string redis)
        {
            _admin = admin;
            using (var c = new NpgsqlConnection(admin))
            {
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE DATABASE {_database}", c);
                cmd.ExecuteNonQuery();
            }
            var cs = new NpgsqlConnectionStringBuilder(admin) { Database = _database }.ToString();
            var id = "bench" + Guid.NewGuid().ToString("N");
            var dll = Path.Combine(AppContext.BaseDirectory, "Tenrank.Server.Host.dll");
            // Filled by the output handlers on other threads while the constructor waits, hence a
            // concurrent dictionary.
            var ports = new ConcurrentDictionary<int, int>();
            for (var i = 0; i < nodes; i++)
            {
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // Port 0 leaves the choice to the system, so the real port has to be read from the
                // node's log; the Information level for Tenrank.Server lets that line through.
                // MaxConnections leaves room for every client on one node: 1,000 matches allow
                // 4,016 connections for 2,000 clients.
                foreach (var a in new[] { dll, "--Cluster", "true", "--ClusterId", id, "--Store", "postgres", "--BindAddress", "127.0.0.1", "--Port", "0",
                             "--SiloAddress", "127.0.0.1", "--SiloPort", FreeTcpPort().ToString(CultureInfo.InvariantCulture), "--PasswordIterations", "1",
                             "--QueuePairing", "fifo", "--MaxConnections", (4 * _matches + 16).ToString(CultureInfo.InvariantCulture),
                             "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Tenrank.Server", "Information" })
                    info.ArgumentList.Add(a);
                info.Environment["TENRANK_CONNECTIONSTRING"] = cs;
                info.Environment["TENRANK_REDIS"] = redis;
                info.Environment["DOTNET_gcServer"] = "1";
                var p = Process.Start(info)!;
                // The handler can run after the loop has moved on and would then see a later value
                // of i, so it captures its own copy.
                var index = i;
                p.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is { } line && ListeningPort().Match(line) is { Success: true } m) ports[index] = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                };
                // The text is dropped but must still be read: a full pipe would block the node at
                // its next write.
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                _nodes.Add(p);
            }
            WaitFor(() => ports.Count == nodes, "the nodes to listen");
            Ports = Enumerable.Range(0, nodes).Select(i => ports[i]).ToArray();
        }

        public int[] Ports { get; }

        [GeneratedRegex(@" Listening on \S+ port (\d+),")]
        private static partial Regex ListeningPort();

        /// <summary>
        /// Binding to port 0 makes the system pick an unused port. The listener is stopped before
        /// returning so that the node can bind the number itself.
        /// </summary>
        private static int FreeTcpPort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose()
        {
            // The nodes are killed first, as they use the database that is dropped below; FORCE
            // ends any session still left on it.
            foreach (var p in _nodes)
            {
                try { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(_admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Plays every match at once; <paramref name="nodesOf"/> gives the nodes of match i's White and Black.</summary>
    private static Outcome Run(Cluster cluster, Func<int, (int White, int Black)> nodesOf)
    {
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("bench"u8));
        var pairs = Enumerable.Range(0, _matches).Select(i => new Pair
        {
            A = new BenchClient(threaded: false) { Name = $"w{i}" },
            B = new BenchClient(threaded: false) { Name = $"b{i}" },
            Cross = nodesOf(i).White != nodesOf(i).Black,
        }).ToList();
        // White and Black alternate (w0, b0, w1, b1), so i % _threads below puts partners on
        // different threads whenever there are at least two.
        var clients = pairs.SelectMany(p => new[] { p.A, p.B }).ToList();
        var ready = 0;
        var loggedIn = 0;
        foreach (var pair in pairs)
            foreach (var client in new[] { pair.A, pair.B })
            {
                client.State = pair;
                // Declared inside the loop, so each client's callback has its own. The piece list
                // may come in several messages, and the first pawn found is kept until isDone.
                string? ownPawn = null;
                client.Received = (c, frame) =>
                {
                    if (!Frame.TryDecode(frame, out var msg, out var reason)) throw new InvalidOperationException(reason);
                    var p = (Pair)c.State!;
                    switch (msg)
                    {
                        case Net_OnCreateAccount:
                            c.Send(new Net_LoginRequest { UsernameOrEmail = c.Name, Password = digest });
                            break;
                        case Net_OnLoginRequest login when login.Success == 1:
                            Interlocked.Increment(ref loggedIn);
                            break;
                        case Net_OnJoinQueue { FoundOpponent: true }:
                            p.Found.TrySetResult();
                            c.Send(new Net_GetGame { MyToken = c.Name });
                            break;
                        case Net_OnGetGame list:
                            // A piece is a string of space-separated fields, of which the first is
                            // its name and the fourth must equal this client's name. For w0, "Pa21
                            // 13 0 w0" yields Pa21.
                            ownPawn ??= list.piece?.Select(e => e?.Split(' ')).FirstOrDefault(t => t is { Length: >= 4 } && t[3] == c.Name && t[0].StartsWith("Pa", StringComparison.Ordinal))?[0];
                            if (!list.isDone) break;
                            // Encoded once and resent for the whole match, which keeps
                            // serialisation out of the timed loop. Each move names the same
                            // target, 33.
                            var move = Encode(new Net_UpdatePiece { MyToken = c.Name, Piece = $"{ownPawn ?? throw new InvalidOperationException(c.Name + " has no pawn")} 33 0 0" });
                            if (p.A == c) p.FrameA = move;
                            else p.FrameB = move;
                            // Incremented after the frame is stored, so once the main thread sees
                            // the full count, FrameA is there for the opening move.
                            Interlocked.Increment(ref ready);
                            break;
                        case Net_OnUpdatePiece:
                            // Taken first, so that the bookkeeping below stays out of the sample,
                            // which runs from the partner's send to this callback.
                            var now = Stopwatch.GetTimestamp();
                            var done = Interlocked.Increment(ref p.Done);
                            if (done > Warmup) lock (p.Latencies) p.Latencies.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref p.SentAt), now).TotalSeconds);
                            if (done >= _moves) return;
                            // Must be written before the send, because the partner may receive the
                            // move and read the time at once on another thread.
                            Volatile.Write(ref p.SentAt, Stopwatch.GetTimestamp());
                            c.Send(c == p.A ? p.FrameA : p.FrameB);
                            break;
                    }
                };
            }
        // Clients in manual mode make no progress unless pumped, so the drivers must run before
        // the first Connect, and they start after the Received handlers are set.
        using var drivers = new Drivers(clients, _threads, i => i % _threads);
        for (var i = 0; i < pairs.Count; i++)
        {
            var (w, b) = nodesOf(i);
            pairs[i].A.Connect(cluster.Ports[w]);
            pairs[i].B.Connect(cluster.Ports[b]);
        }
        // Send uses the peer stored by the connected callback, so nothing may be sent before this
        // wait ends.
        WaitFor(() => clients.All(c => c.Connected), "clients to connect");
        foreach (var c in clients) c.Send(new Net_CreateAccount { Username = c.Name, Password = digest });
        WaitFor(() => Volatile.Read(ref loggedIn) == clients.Count, "logins");
        // One pair at a time through the one queue, so that each pairs with its own partner.
        foreach (var p in pairs)
        {
            p.A.Send(new Net_JoinQueue { MyToken = p.A.Name });
            p.B.Send(new Net_JoinQueue { MyToken = p.B.Name });
            if (!p.Found.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException($"{p.A.Name} and {p.B.Name} were not paired");
        }
        WaitFor(() => Volatile.Read(ref ready) == clients.Count, "piece lists");
        var t0 = Stopwatch.GetTimestamp();
        // One opening move per match; after that the callbacks answer each other until Done
        // reaches _moves.
        foreach (var p in pairs)
        {
            Volatile.Write(ref p.SentAt, Stopwatch.GetTimestamp());
            p.A.Send(p.FrameA);
        }
        WaitFor(() => pairs.All(p => Volatile.Read(ref p.Done) >= _moves), "relays to finish");
        var seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        foreach (var c in clients) c.Stop();
        // The rate counts warm-up relays too: 1,000 matches of 100 moves in 10 s make 10,000
        // relays/s.
        return new Outcome(Summary(pairs.Where(p => !p.Cross)), Summary(pairs.Where(p => p.Cross)), pairs.Count * (double)_moves / seconds);
    }

    private static Latency Summary(IEnumerable<Pair> pairs)
    {
        var all = pairs.SelectMany(p => p.Latencies).Order().ToArray();
        // 95 sorted samples put p50 at index 47 and p99 at index 94; the cast rounds down, so the
        // index stays below the length.
        return all.Length == 0 ? new Latency(double.NaN, double.NaN, 0) : new Latency(all[all.Length / 2], all[(int)(all.Length * 0.99)], all.Length);
    }

    private static byte[] Encode(NetMsg msg) =>
        Frame.TryEncode(msg, out var frame, out var error) ? frame : throw new InvalidOperationException(error);

    /// <summary>
    /// Polls every 5 ms, so the elapsed time that Run takes after its last wait can be too long by
    /// about that much.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(Limit.TotalSeconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException($"gave up waiting for {what}");
            Thread.Sleep(5);
        }
    }
}
