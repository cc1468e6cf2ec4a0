/*
 * Runs the bench from the command line and compares the game server with raw relays. Main reads
 * the options, builds a list of targets to make, and has Round play the load on a fresh one per
 * round; the results are kept by label in round order. Median then condenses a target's rounds
 * into one line, and Ratios compares two targets round by round. Started with --serve-raw, the
 * program is instead a relay that ServeRaw keeps up until its input ends. Machine supplies the
 * load average printed with the figures.
 */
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
               [--raw manual|threaded|lite|both|all] [--only raw|server] [--other DLL] [--referee rules|checks]
          --rate      moves per second over all matches, paced (default 10000); 0: unpaced, K moves kept going per match
          --inflight  most moves of one match on their way at once (default 1 with --referee rules, else 4 paced, 2 unpaced)
          --seconds   measured seconds per round (default 10), after --warmup seconds (default 2)
          --drain     seconds a round waits for the last moves before it reports the pairs still missing one (default 5)
          --server    where the servers run: this process, a process of their own, or both (default inproc)
          --only      run one side only, for profiling: raw or server
          --raw       the raw relay baseline: manual (one thread receives, relays and sends), threaded (the library's own
                      receive and send threads and a loop that relays), lite (threaded, on the library's lighter manager,
                      as the server uses it), both (manual and threaded, the default), threaded,lite, or all three
          --other     also run this build of the server (its Tenrank.Server.Host.dll; Tenrank.Server.dll before the program had a project of its own) in its own process, for before and after
          --referee   rules (default) or checks: how the server referees; with the rules every move must be legal
                      and in turn, so keep --inflight 1
        """;

    public static int Main(string[] args)
    {
        // Checked before the options, since this form takes a port and a mode by position and
        // would otherwise end in the usage text.
        if (args is ["--serve-raw", var portText, var modeText])
            return ServeRaw(int.Parse(portText, CultureInfo.InvariantCulture), Enum.Parse<RawMode>(modeText, ignoreCase: true));
        // A quarter of the cores drive the players, but at least 2 and at most 6 threads: 4 on 16
        // cores, 2 on 4 cores.
        int matches = 1000, rounds = 3, threads = Math.Clamp(Environment.ProcessorCount / 4, 2, 6);
        double rate = 10_000, seconds = 10, warmup = 2, drain = 5;
        int? inflight = null;
        var where = "inproc";
        string? only = null, other = null;
        var raw = "both";
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own step then lands on the next option. On a
            // missing value i has not moved, and the message names the option itself.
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
                case "--raw": raw = Next(); break;
                case "--other": other = Path.GetFullPath(Next()); break;
                // Static, so it holds for the targets made later; any value other than checks
                // means rules.
                case "--referee": Target.Rules = Next() != "checks"; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        Tenrank.Log.FileEnabled = false;
        // The default in flight is chosen only now, after the whole command line is read, so it
        // doesn't matter whether --referee or --rate comes before or after other options.
        var settings = new LoadSettings(rate, inflight ?? (Target.Rules ? 1 : rate > 0 ? 4 : 2), warmup, seconds, drain, threads);
        // False runs the servers in this process, true in their own; both gives two full
        // comparisons, one after the other, with separate results.
        var modes = where switch { "inproc" => new[] { false }, "process" => [true], "both" => [false, true], _ => throw new ArgumentException("--server inproc|process|both") };
        var rawModes = raw switch
        {
            "manual" => new[] { RawMode.Manual },
            "threaded" => [RawMode.Threaded],
            "both" => [RawMode.Manual, RawMode.Threaded],
            "lite" => [RawMode.Lite],
            "threaded,lite" => [RawMode.Threaded, RawMode.Lite],
            "all" => [RawMode.Manual, RawMode.Threaded, RawMode.Lite],
            _ => throw new ArgumentException("--raw manual|threaded|both|lite|threaded,lite|all"),
        };
        Console.WriteLine($"{matches} matches, {(settings.Paced ? $"paced at {rate:N0} moves/s" : "unpaced")}, at most {settings.InFlight} in flight per match, " +
            $"{seconds} s measured after {warmup} s, {rounds} rounds, {threads} driver threads, referee {(Target.Rules ? "rules" : "checks")}, " +
            $"{Environment.ProcessorCount} cores, load average {Machine.LoadAverage()}");
        var stalls = 0;
        foreach (var ownProcess in modes)
        {
            // Each round runs every target once; odd rounds in the other order, so that neither side
            // always meets the machine's load first.
            var results = new Dictionary<string, List<RoundResult>>();
            // Holds factories rather than targets, so a server is started only when its round
            // comes and is gone before the next one starts.
            var order = new List<(string Label, Func<Target> Make)>();
            if (only != "server")
                foreach (var m in rawModes) order.Add(($"raw {m.ToString().ToLowerInvariant()}", () => Target.Raw(matches, threads, ownProcess, m)));
            if (only != "raw") order.Add(("tenrank server", () => Target.Game(matches, threads, ownProcess)));
            // The other build can only run in its own process, so with inproc it is left out.
            if (other is not null && ownProcess) order.Add(("other build", () => Target.Game(matches, threads, ownProcess, other)));
            for (var r = 0; r < rounds; r++)
            {
                // Enumerable.Reverse is called by name because the list's own Reverse turns it in
                // place and returns nothing; order must stay as it is for the later rounds and the
                // summary.
                var turn = r % 2 == 0 ? order : Enumerable.Reverse(order).ToList();
                foreach (var (label, make) in turn)
                {
                    // One result is added per round, so index r in each list is round r whichever
                    // way the order ran. Ratios relies on this.
                    if (!results.TryGetValue(label, out var list)) results[label] = list = new();
                    list.Add(Round(r, make, settings));
                }
            }
            // Counted before the continue below, so that stalls also set the exit code of a run
            // with --only.
            stalls += results.Values.SelectMany(x => x).Sum(x => x.Stalled);
            if (only is not null) continue;
            Console.WriteLine($"median of {rounds} rounds ({(ownProcess ? "servers in their own processes" : "servers in this process")}), load average {Machine.LoadAverage()}:");
            foreach (var (label, _) in order) Console.WriteLine($"  {label,-15} {Median(results[label]).Line}");
            Console.WriteLine("  ratios, the median of the rounds' own ratios (lowest–highest):");
            foreach (var candidate in new[] { "tenrank server", "other build" }.Where(results.ContainsKey))
                foreach (var baseline in results.Keys.Where(k => k.StartsWith("raw", StringComparison.Ordinal)))
                    Console.WriteLine($"  {candidate}/{baseline}: " + Ratios(results[candidate], results[baseline]));
        }
        // 1 tells a script that moves were lost or late in some round; 2 is kept for a wrong
        // option.
        return stalls > 0 ? 1 : 0;
    }

    /// <summary>
    /// Divides within a round before taking the median, so drift in the machine's load between
    /// rounds largely cancels out. Above 1 the candidate's figure is the higher one: worse for
    /// latency and processor time, better for throughput.
    /// </summary>
    private static string Ratios(List<RoundResult> candidate, List<RoundResult> baseline)
    {
        string One(string name, Func<RoundResult, double?> of)
        {
            // A round without a figure on either side gives null, and one without samples gives
            // NaN; both are dropped, as is a division by zero. With nothing left the figure is
            // omitted from the line.
            var rs = candidate.Zip(baseline, (c, b) => of(c) / of(b)).Where(x => x is { } v && double.IsFinite(v)).Select(x => x!.Value).Order().ToArray();
            if (rs.Length == 0) return "";
            // With an even count, the mean of the middle two: 0.9, 1.1, 1.2 and 1.4 give 1.15.
            var median = rs.Length % 2 == 1 ? rs[rs.Length / 2] : (rs[rs.Length / 2 - 1] + rs[rs.Length / 2]) / 2;
            return $"{name} {median:F2}x ({rs[0]:F2}–{rs[^1]:F2})  ";
        }
        return One("p50", x => x.P50) + One("p99", x => x.P99) + One("p99.9", x => x.P999) + One("throughput", x => x.PerSecond)
            + One("cpu per message", x => x.CpuMicrosPerMessage);
    }

    /// <summary>
    /// Makes a target, plays one round on it and prints the outcome. The target lives until the
    /// method returns, so its complaints can still be read after the load has ended.
    /// </summary>
    private static RoundResult Round(int r, Func<Target> make, LoadSettings settings)
    {
        using var target = make();
        var result = Load.Run(target.Matches, settings, target.IsMove, target.Cpu, target.Allocated);
        Console.WriteLine($"  round {r + 1} {target.Name,-28} {result.Line}");
        if (result.Stalled > 0) Console.Write(result.StallReport);
        var complaints = target.Complaints();
        if (complaints.Length > 0) Console.WriteLine("    the server wrote: " + complaints.Replace("\n", "\n      ", StringComparison.Ordinal));
        return result;
    }

    /// <summary>
    /// Takes the median of each figure by itself, so the resulting line need not match any one
    /// round. Samples, stalls and unexpected frames are summed instead, so that one bad round still
    /// shows.
    /// </summary>
    private static RoundResult Median(List<RoundResult> rs)
    {
        // Leaves out NaN, which a round without samples reports, and returns NaN only when no
        // number remains.
        static double Mid(IEnumerable<double> xs)
        {
            var a = xs.Where(x => !double.IsNaN(x)).Order().ToArray();
            return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }
        // Processor time uses the rounds that have it, while bytes per message below are given
        // only if every round measured them.
        var cpus = rs.Where(r => r.CpuMicrosPerMessage is not null).Select(r => r.CpuMicrosPerMessage!.Value).ToList();
        return new RoundResult(Mid(rs.Select(r => r.PerSecond)), Mid(rs.Select(r => r.P50)), Mid(rs.Select(r => r.P99)), Mid(rs.Select(r => r.P999)),
            Mid(rs.Select(r => r.Max)), rs.Sum(r => r.Samples), rs.Sum(r => r.Stalled), "", rs.Sum(r => r.Unexpected), cpus.Count > 0 ? Mid(cpus) : null,
            Mid(rs.Select(r => r.DriverPassMs)), BytesPerMessage: rs.All(r => r.BytesPerMessage is not null) && rs.Count > 0 ? Mid(rs.Select(r => r.BytesPerMessage!.Value)) : null);
    }

    /// <summary>The raw relay as a process of its own, until its input ends.</summary>
    private static int ServeRaw(int port, RawMode mode)
    {
        // The bound port is printed because it differs from the one asked for when that is 0 and
        // the system picks a free one.
        var (bound, relay) = RawRelays.Start(port, mode);
        using var _ = relay;
        Console.WriteLine($"listening {bound}");
        // Blocks until standard input closes, which also happens when a parent holding the pipe
        // exits, so the relay doesn't outlive it. The relay is disposed on return.
        while (Console.In.Read() >= 0) { }
        return 0;
    }
}

/// <summary>
/// Reads the load average for the reports; on a system without /proc the missing file is an
/// IOException and gives "unknown".
/// </summary>
internal static class Machine
{
    /// <summary>The machine's load averages over 1, 5 and 15 minutes, as the kernel gives them.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
