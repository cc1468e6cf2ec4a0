using System.Globalization;

namespace Tenrank.Server.Bench;

/// <summary>
<<<<<<< HEAD
/// Relay throughput and latency of the server at many concurrent matches, next to a bare
/// LiteNetLib echo on the same machine with the same number of clients and messages in flight.
/// Each match plays ping-pong: a move goes White to Black through the server, then Black's back.
/// The echo sends each client's frame back to itself, pairs alternating. Both are two hops.
/// Usage: dotnet run -c Release --project bench/Tenrank.Server.Bench -- [--matches N] [--moves M] [--rounds R]
///        [--clients manual|threaded] [--threads T (drivers of manual clients)] [--referee rules|checks]
/// Each side shuttles a knight between two squares, so that every move is legal and refereed by the
/// rules (--referee checks: by the checks that need no rules only).
/// </summary>
public static class Program
{
    private static int _matches = 1000, _moves = 100, _threads = Math.Clamp(Environment.ProcessorCount / 2, 2, 8), _rounds = 3;
    private static bool _threaded;
    private static bool _rules = true;
    private const int Warmup = 5;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);
=======
/// Relay latency and throughput of the game server next to a raw LiteNetLib relay, at the same
/// load: the same pairs of players, the same moves, the same pacing, the same drivers. Rounds
/// alternate the two (the machine's load drifts) and the medians are compared.
/// See README.md for the options and the figures.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Tenrank.Server.Bench [--matches N] [--rate MSGS_PER_S | --rate 0] [--inflight K]
               [--seconds S] [--warmup S] [--drain S] [--rounds R] [--threads T] [--server inproc|process|both]
          --rate      moves per second over all matches, paced (default 10000); 0: unpaced, K moves kept going per match
          --inflight  most moves of one match on their way at once (default 4 paced, 2 unpaced)
          --seconds   measured seconds per round (default 10), after --warmup seconds (default 2)
          --drain     seconds a round waits for the last moves before it reports the pairs still missing one (default 5)
          --server    where the servers run: this process, a process of their own, or both (default inproc)
          --only      run one side only, for profiling: raw or server
          --other     also run this build of the server (its Tenrank.Server.dll) in its own process, for before and after
        """;
>>>>>>> main

    public static int Main(string[] args)
    {
        if (args is ["--serve-raw", var portText]) return ServeRaw(int.Parse(portText, CultureInfo.InvariantCulture));
        int matches = 1000, rounds = 3, threads = Math.Clamp(Environment.ProcessorCount / 4, 2, 6);
        double rate = 10_000, seconds = 10, warmup = 2, drain = 5;
        int? inflight = null;
        var where = "inproc";
        string? only = null, other = null;
        for (var i = 0; i < args.Length; i++)
        {
<<<<<<< HEAD
            if (args[i] == "--clients")
            {
                _threaded = args[i + 1] != "manual";
                continue;
            }
            if (args[i] == "--referee")
            {
                _rules = args[i + 1] != "checks";
                continue;
            }
            var v = int.Parse(args[i + 1]);
=======
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            double Number() => double.Parse(Next(), CultureInfo.InvariantCulture);
>>>>>>> main
            switch (args[i])
            {
                case "--matches": matches = (int)Number(); break;
                case "--rate": rate = Number(); break;
                case "--inflight": inflight = (int)Number(); break;
                case "--seconds": seconds = Number(); break;
                case "--warmup": warmup = Number(); break;
                case "--drain": drain = Number(); break;
                case "--rounds": rounds = (int)Number(); break;
                case "--threads": threads = (int)Number(); break;
                case "--server": where = Next(); break;
                case "--only": only = Next(); break;
                case "--other": other = Path.GetFullPath(Next()); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        Tenrank.Log.FileEnabled = false;
<<<<<<< HEAD
        Console.WriteLine($"{_matches} matches, {_moves} relays each, {2 * _matches} clients ({(_threaded ? "library threads" : $"manual mode on {_threads} driver threads")}), loopback, refereed by {(_rules ? "the rules" : "the checks without rules")}");
        // Alternating rounds, medians reported: the machine's load drifts.
        var echoes = new List<Result>();
        var relays = new List<Result>();
        for (var r = 0; r < _rounds; r++)
        {
            echoes.Add(RunEcho());
            Print($"round {r + 1} echo", echoes[^1]);
            relays.Add(RunRelay());
            Print($"round {r + 1} relay", relays[^1]);
        }
        var echo = Median(echoes);
        var relay = Median(relays);
        Console.WriteLine("median of the rounds:");
        Print("raw LiteNetLib echo", echo);
        Print("tenrank server relay", relay);
        Console.WriteLine($"latency ratio relay/echo: p50 {relay.P50 / echo.P50:F2}x, p99 {relay.P99 / echo.P99:F2}x (target within 1.5x)");
        return 0;
    }

    private sealed record Result(double PerSecond, double P50, double P99, int Count);

    private static Result Median(List<Result> rs)
    {
        static double Mid(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a[a.Length / 2]; }
        return new Result(Mid(rs.Select(r => r.PerSecond)), Mid(rs.Select(r => r.P50)), Mid(rs.Select(r => r.P99)), rs.Sum(r => r.Count));
    }

    private static void Print(string what, Result r) =>
        Console.WriteLine($"{what,-22}: {r.PerSecond,10:N0} msg/s   p50 {r.P50 * 1000,7:F3} ms   p99 {r.P99 * 1000,7:F3} ms   ({r.Count:N0} samples)");

    /// <summary>A pair of clients: which one sends next, and the latencies seen (one thread each).</summary>
    private sealed class Pair
    {
        public BenchClient A = null!, B = null!;
        public long SentAt;
        public int Done;
        public readonly List<double> Latencies = new();
        // Each side's knight out and back: every move legal.
        public byte[][] FramesA = [], FramesB = [];
        public int NextA, NextB;

        public byte[] NextFrame(BenchClient c) => c == A ? FramesA[NextA++ % 2] : FramesB[NextB++ % 2];
    }

    private static Result Measure(IReadOnlyList<Pair> pairs, Action start)
    {
        var t0 = Stopwatch.GetTimestamp();
        start();
        WaitFor(() => pairs.All(p => Volatile.Read(ref p.Done) >= _moves), "relays to finish", () => $"{pairs.Count(p => Volatile.Read(ref p.Done) >= _moves)} pairs done");
        var seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var all = pairs.SelectMany(p => p.Latencies).Order().ToArray();
        return new Result(pairs.Count * (double)_moves / seconds, all[all.Length / 2], all[(int)(all.Length * 0.99)], all.Length);
    }

    private static void Record(Pair p)
    {
        var now = Stopwatch.GetTimestamp();
        var latency = Stopwatch.GetElapsedTime(Volatile.Read(ref p.SentAt), now).TotalSeconds;
        var done = Interlocked.Increment(ref p.Done);
        if (done > Warmup) lock (p.Latencies) p.Latencies.Add(latency);
    }

    private static Result RunEcho()
    {
        using var server = new EchoServer();
        var clients = Enumerable.Range(0, 2 * _matches).Select(_ => new BenchClient(_threaded)).ToList();
        var pairs = Enumerable.Range(0, _matches).Select(i => new Pair { A = clients[2 * i], B = clients[2 * i + 1] }).ToList();
        var frame = Encode(new Net_UpdatePiece { MyToken = "someplayer", Piece = "Pa21 33 0 0" });
        foreach (var p in pairs)
        {
            p.A.State = p.B.State = p;
            p.A.Received = p.B.Received = (c, _) =>
=======
        var settings = new LoadSettings(rate, inflight ?? (rate > 0 ? 4 : 2), warmup, seconds, drain, threads);
        var modes = where switch { "inproc" => new[] { false }, "process" => [true], "both" => [false, true], _ => throw new ArgumentException("--server inproc|process|both") };
        Console.WriteLine($"{matches} matches, {(settings.Paced ? $"paced at {rate:N0} moves/s" : "unpaced")}, at most {settings.InFlight} in flight per match, " +
            $"{seconds} s measured after {warmup} s, {rounds} rounds, {threads} driver threads, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        var stalls = 0;
        foreach (var ownProcess in modes)
        {
            var raws = new List<RoundResult>();
            var games = new List<RoundResult>();
            var others = new List<RoundResult>();
            for (var r = 0; r < rounds; r++)
>>>>>>> main
            {
                if (only != "server") raws.Add(Round(r, () => Target.Raw(matches, threads, ownProcess), settings));
                if (only != "raw") games.Add(Round(r, () => Target.Game(matches, threads, ownProcess), settings));
                if (other is not null && ownProcess) others.Add(Round(r, () => Target.Game(matches, threads, ownProcess, other), settings));
            }
            if (only is not null)
            {
                stalls += raws.Concat(games).Sum(x => x.Stalled);
                continue;
            }
            var raw = Median(raws);
            var game = Median(games);
            Console.WriteLine($"median of {rounds} rounds ({(ownProcess ? "servers in their own processes" : "servers in this process")}), load average {LoadAverage()}:");
            Console.WriteLine($"  {"raw relay",-15} {raw.Line}");
            Console.WriteLine($"  {"tenrank server",-15} {game.Line}");
            Console.WriteLine($"  ratio server/raw: p50 {game.P50 / raw.P50:F2}x  p99 {game.P99 / raw.P99:F2}x  p99.9 {game.P999 / raw.P999:F2}x  throughput {game.PerSecond / raw.PerSecond:F2}x" +
                (game.CpuMicrosPerMessage is { } gc && raw.CpuMicrosPerMessage is { } rc ? $"  cpu per message {gc / rc:F2}x" : ""));
            if (others.Count > 0)
            {
                var o = Median(others);
                Console.WriteLine($"  {"other build",-15} {o.Line}");
                Console.WriteLine($"  ratio other/raw: p50 {o.P50 / raw.P50:F2}x  p99 {o.P99 / raw.P99:F2}x  p99.9 {o.P999 / raw.P999:F2}x  throughput {o.PerSecond / raw.PerSecond:F2}x" +
                    (o.CpuMicrosPerMessage is { } oc && raw.CpuMicrosPerMessage is { } rc2 ? $"  cpu per message {oc / rc2:F2}x" : ""));
            }
            stalls += raws.Concat(games).Concat(others).Sum(x => x.Stalled);
        }
        return stalls > 0 ? 1 : 0;
    }

    private static RoundResult Round(int r, Func<Target> make, LoadSettings settings)
    {
        using var target = make();
        var result = Load.Run(target.Matches, settings, target.IsMove, target.Cpu);
        Console.WriteLine($"  round {r + 1} {target.Name,-28} {result.Line}");
        if (result.Stalled > 0) Console.Write(result.StallReport);
        var complaints = target.Complaints();
        if (complaints.Length > 0) Console.WriteLine("    the server wrote: " + complaints.Replace("\n", "\n      ", StringComparison.Ordinal));
        return result;
    }

    private static RoundResult Median(List<RoundResult> rs)
    {
        static double Mid(IEnumerable<double> xs)
        {
<<<<<<< HEAD
            BindAddress = "127.0.0.1", Port = 0, Database = Path.Combine(dir, "bench.db"),
            PasswordIterations = 1, QueuePairing = "fifo", MaxConnections = 4 * _matches + 16, RefereeWithRules = _rules,
            // Every bench client comes from loopback: the limits per address would hold them back.
            MaxConnectionsPerAddress = int.MaxValue, AccountsPerAddressPerHour = int.MaxValue, MaxQueuedPerAddress = int.MaxValue,
        };
        using var server = new ServerLoop(options, logs);
        server.Start();
        var clients = Enumerable.Range(0, 2 * _matches).Select(i => new BenchClient(_threaded) { Name = $"bench{i}" }).ToList();
        var pairs = new System.Collections.Concurrent.ConcurrentDictionary<string, Pair>();
        var ready = 0;
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("bench"u8));
        foreach (var client in clients)
        {
            string[]? ownKnight = null;
            client.Received = (c, frame) =>
            {
                if (!Frame.TryDecode(frame, out var msg, out var reason)) throw new InvalidOperationException(reason);
                switch (msg)
                {
                    case Net_OnCreateAccount:
                        c.Send(new Net_LoginRequest { UsernameOrEmail = c.Name, Password = digest });
                        break;
                    case Net_OnLoginRequest login when login.Success == 1:
                        c.Send(new Net_JoinQueue { MyToken = c.Name });
                        break;
                    case Net_OnJoinQueue { FoundOpponent: true } q:
                        var pair = pairs.GetOrAdd(q.game!.Player1Name!, _ => new Pair());
                        lock (pair)
                        {
                            if (q.game.Player1Name == c.Name) pair.A = c;
                            else pair.B = c;
                        }
                        c.State = pair;
                        // A player may move only a piece of their own: one of its pawns, from the match's piece list.
                        c.Send(new Net_GetGame { MyToken = c.Name });
                        break;
                    case Net_OnGetGame list:
                        // White's knight on 10 goes to 22 and back; Black's on 69 to 57 and back.
                        ownKnight ??= list.piece?.Select(e => e?.Split(' ')).FirstOrDefault(t => t is { Length: >= 4 } && t[3] == c.Name && t[0].StartsWith("Kn", StringComparison.Ordinal) && t[1] is "10" or "69");
                        if (!list.isDone) break;
                        var own = (Pair)c.State!;
                        if (ownKnight is null) throw new InvalidOperationException(c.Name + " has no knight");
                        var (from, to) = ownKnight[1] == "10" ? ("10", "22") : ("69", "57");
                        byte[][] frames = [Encode(new Net_UpdatePiece { MyToken = c.Name, Piece = $"{ownKnight[0]} {to} 0 1" }), Encode(new Net_UpdatePiece { MyToken = c.Name, Piece = $"{ownKnight[0]} {from} 0 1" })];
                        lock (own)
                        {
                            if (own.A == c) own.FramesA = frames;
                            else own.FramesB = frames;
                        }
                        Interlocked.Increment(ref ready);
                        break;
                    case Net_OnUpdatePiece:
                        var p = (Pair)c.State!;
                        Record(p);
                        if (Volatile.Read(ref p.Done) >= _moves) return;
                        Volatile.Write(ref p.SentAt, Stopwatch.GetTimestamp());
                        c.Send(p.NextFrame(c));
                        break;
                }
            };
        }
        using (var drivers = _threaded ? null : new Drivers(clients, _threads, i => i % _threads))
        {
            foreach (var c in clients) c.Connect(server.Port);
            WaitFor(() => clients.All(c => c.Connected), "server clients to connect", () => $"{clients.Count(c => c.Connected)} connected");
            foreach (var c in clients) c.Send(new Net_CreateAccount { Username = c.Name, Password = digest });
            WaitFor(() => Volatile.Read(ref ready) == clients.Count, "accounts, logins and pairing", () => $"{Volatile.Read(ref ready)} paired");
            // Everyone is paired; start every match with White's first move.
            var all = pairs.Values.ToList();
            var result = Measure(all, () =>
            {
                foreach (var p in all)
                {
                    Volatile.Write(ref p.SentAt, Stopwatch.GetTimestamp());
                    p.A.Send(p.NextFrame(p.A));
                }
            });
            foreach (var c in clients) c.Stop();
            server.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            return result;
=======
            var a = xs.Where(x => !double.IsNaN(x)).Order().ToArray();
            return a.Length == 0 ? double.NaN : a[a.Length / 2];
>>>>>>> main
        }
        var cpus = rs.Where(r => r.CpuMicrosPerMessage is not null).Select(r => r.CpuMicrosPerMessage!.Value).ToList();
        return new RoundResult(Mid(rs.Select(r => r.PerSecond)), Mid(rs.Select(r => r.P50)), Mid(rs.Select(r => r.P99)), Mid(rs.Select(r => r.P999)),
            Mid(rs.Select(r => r.Max)), rs.Sum(r => r.Samples), rs.Sum(r => r.Stalled), "", rs.Sum(r => r.Unexpected), cpus.Count > 0 ? Mid(cpus) : null);
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>The raw relay as a process of its own, until its input ends.</summary>
    private static int ServeRaw(int port)
    {
        using var relay = new RawRelay(port);
        Console.WriteLine($"listening {relay.Port}");
        while (Console.In.Read() >= 0) { }
        return 0;
    }
}
