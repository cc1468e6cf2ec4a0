using System.Globalization;

namespace Tenrank.Server.Bench;

/// <summary>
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
          --inflight  most moves of one match on their way at once (default 1 with --referee rules, else 4 paced, 2 unpaced)
          --seconds   measured seconds per round (default 10), after --warmup seconds (default 2)
          --drain     seconds a round waits for the last moves before it reports the pairs still missing one (default 5)
          --server    where the servers run: this process, a process of their own, or both (default inproc)
          --only      run one side only, for profiling: raw or server
          --other     also run this build of the server (its Tenrank.Server.Host.dll; Tenrank.Server.dll before the program had a project of its own) in its own process, for before and after
          --referee   rules (default) or checks: how the server referees; with the rules every move must be legal
                      and in turn, so keep --inflight 1
        """;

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
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            double Number() => double.Parse(Next(), CultureInfo.InvariantCulture);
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
                case "--referee": Target.Rules = Next() != "checks"; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        Tenrank.Log.FileEnabled = false;
        var settings = new LoadSettings(rate, inflight ?? (Target.Rules ? 1 : rate > 0 ? 4 : 2), warmup, seconds, drain, threads);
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
            var a = xs.Where(x => !double.IsNaN(x)).Order().ToArray();
            return a.Length == 0 ? double.NaN : a[a.Length / 2];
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
