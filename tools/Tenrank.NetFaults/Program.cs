/*
 * Runs bot processes against an embedded server, one server per profile, with a FaultProxy between
 * each bot and the server. Main parses the options and calls RunProfile for each profile in turn;
 * RunProfile starts the bots in waves, waits for them to exit, then pairs them by the opponent
 * named in their output and compares the two sides. StartBot collects each process's output in a
 * list that Read later searches for the result and board lines. The exit code is 0 when all
 * matches were decided and agreed, 1 when not, and 64 for arguments that cannot be used.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server;

namespace Tenrank.NetFaults;

/// <summary>
/// Plays whole queued matches between bots with random armies, each bot behind a fault proxy of its
/// own, and tells per network profile how many were decided cleanly: both bots ended, with opposite
/// results for the same reason, on the same board.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Tenrank.NetFaults [--profile NAME|D,J,L,R,U]... [--matches N] [--parallel P] [--speed X] [--seed S]
          --profile   clean, slow (80±40 ms), bad (150±80 ms, 3% loss, 5% reordered, 2% duplicated),
                      awful (250±150 ms, 8%, 10%, 5%) or DELAY,JITTER,LOSS,REORDER,DUPLICATE; repeat for several
                      (default: every named profile)
          --matches   matches per profile (default 10)
          --parallel  matches played at once (default 4)
          --speed     the bots' frames and clocks, times real time, 1 to 1000 (default 10)
          --seed      first seed of the proxies and bots (default 1)
        """;

    public static int Main(string[] args)
    {
        var profiles = new List<FaultProfile>();
        int matches = 10, parallel = 4, seed = 1;
        double speed = 10;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop does not take it for an option. When the
                // value is missing i stays put, and the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--profile": profiles.Add(FaultProfile.Parse(Next())); break;
                    case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--parallel": parallel = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--speed": speed = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new FormatException("unknown option " + args[i]);
                }
            }
            // Written as a negated range so that NaN, which double.Parse accepts, is refused as
            // well.
            if (matches < 1 || parallel < 1 || !(speed >= 1 && speed <= 1000)) throw new FormatException("counts must be positive and the speed from 1 to 1000");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 64;
        }
        if (profiles.Count == 0) profiles.AddRange(FaultProfile.Known);

        var allClean = true;
        foreach (var profile in profiles)
        {
            // The seed is passed by reference and runs on between profiles: with 10 matches from
            // seed 1, the first profile uses 1 to 20 and the second starts at 21.
            var tally = RunProfile(profile, matches, parallel, speed, ref seed);
            Console.WriteLine($"{profile}: {tally.Decided} of {matches} decided and agreed; {tally.Disagreed} disagreed; {tally.Unfinished} unfinished");
            allClean &= tally.Decided == matches;
        }
        return allClean ? 0 : 1;
    }

    private sealed record Tally(int Decided, int Disagreed, int Unfinished);

    /// <summary>
    /// Plays the profile's matches against a server of its own and counts the outcomes. On return
    /// seed has moved past the two numbers used per match.
    /// </summary>
    private static Tally RunProfile(FaultProfile profile, int matches, int parallel, double speed, ref int seed)
    {
        // Holds the server's database and the bots' own directories, and is deleted at the end; an
        // IOException there does not spoil the tally.
        var dir = Directory.CreateTempSubdirectory("tenrank-netfaults-").FullName;
        // The server follows the bots' clocks and graces at their speed.
        using var server = EmbeddedServer.Start(new ServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            Database = Path.Combine(dir, "server.db"),
            PasswordIterations = 1000,
            QueuePairing = "fifo",
            ClockSpeed = speed,
        }, NullLoggerFactory.Instance);
        int decided = 0, disagreed = 0, unfinished = 0;
        var firstSeed = seed;
        seed += 2 * matches;
        // Pairs are started one wave at a time, so that the queue pairs the bots of one wave.
        for (var wave = 0; wave < matches; wave += parallel)
        {
            // The last wave may be smaller: 10 matches with 4 at once run as 4, 4 and 2.
            var count = Math.Min(parallel, matches - wave);
            var proxies = new List<FaultProxy>();
            var bots = new List<(string Name, Process Process, List<string> Output)>();
            for (var i = 0; i < 2 * count; i++)
            {
                // Two numbers per match keep the bots apart across waves: from seed 1 with 4 at
                // once, the first wave has 1 to 8 and the second 9 to 16.
                var n = firstSeed + 2 * wave + i;
                var proxy = new FaultProxy(server.Port, profile, n);
                proxies.Add(proxy);
                // A custom profile's name is its whole text, so only the delay is kept:
                // "150.5,80,0,0,0" with number 9 becomes "150x59". Names must differ within a
                // wave, since byName is keyed by them; the number sees to that.
                var name = $"{profile.Name.Split(',')[0].ToLowerInvariant().Replace('.', 'x')}{n}";
                name = new string(name.Where(char.IsAsciiLetterOrDigit).ToArray());
                bots.Add(StartBot(name, proxy.Port, speed, n, dir));
            }
            // Allows 1260 seconds at speed 1 and 180 at speed 10; from speed 20 upwards the floor
            // of 120 holds. The limit applies anew to each bot waited for.
            var limit = TimeSpan.FromSeconds(Math.Max(120, 2 * 600 / speed + 60));
            // Kill may find that the process has just ended by itself, hence the ignored
            // exception.
            foreach (var b in bots)
                if (!b.Process.WaitForExit(limit)) { try { b.Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
            // The overload without a timeout also waits until redirected output has been read to
            // its end, so the final lines are in the lists before Read looks.
            foreach (var b in bots) b.Process.WaitForExit();
            var byName = bots.ToDictionary(b => b.Name);
            var seen = new HashSet<string>();
            foreach (var b in bots)
            {
                // The opponent is added below when its partner is handled, so a pair is not
                // compared a second time from the other side.
                if (!seen.Add(b.Name)) continue;
                var (result, board) = Read(b.Output);
                // Takes the name from a space-separated word of the result line: "opponent=slow22"
                // gives "slow22".
                var opponent = result?.Split(' ').FirstOrDefault(t => t.StartsWith("opponent=", StringComparison.Ordinal))?["opponent=".Length..];
                // An opponent outside this wave also counts as unfinished, as there is no output
                // to compare with.
                if (result is null || opponent is null || !byName.TryGetValue(opponent, out var other))
                {
                    unfinished++;
                    Console.WriteLine($"  {b.Name}: no result (exit {b.Process.ExitCode}); last lines: {string.Join(" | ", b.Output.TakeLast(3))}");
                    continue;
                }
                seen.Add(opponent);
                var (otherResult, otherBoard) = Read(other.Output);
                if (otherResult is null) { unfinished++; continue; }
                // True when exactly one of the two lines contains VICTORY; two lines without it
                // are not opposite.
                var opposite = result.Contains("VICTORY", StringComparison.Ordinal) != otherResult.Contains("VICTORY", StringComparison.Ordinal);
                if (opposite && board == otherBoard) decided++;
                else
                {
                    disagreed++;
                    Console.WriteLine($"  {b.Name} vs {opponent}: {result} / {otherResult}\n    {board}\n    {otherBoard}");
                }
            }
            foreach (var p in proxies) p.Dispose();
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return new Tally(decided, disagreed, unfinished);
    }

    /// <summary>
    /// Gives the last line of each kind, or null where there is none. The lock is the one the
    /// output handlers take when they append.
    /// </summary>
    private static (string? Result, string? Board) Read(List<string> output)
    {
        lock (output)
            return (output.LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal)),
                    output.LastOrDefault(l => l.StartsWith("board: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Starts one bot that reaches the server through the proxy on the given port, and returns at
    /// once while its output is still being gathered.
    /// </summary>
    private static (string, Process, List<string>) StartBot(string name, int port, double speed, int seed, string dir)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tenrank.Bot.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in new[]
        {
            dll, "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--user", name, "--register", "--queue",
            "--army", "random", "--speed", speed.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
        })
            info.ArgumentList.Add(a);
        info.Environment["TENRANK_BOT_PASSWORD"] = "pw-" + name;
        // Gives each bot directories of its own under the temporary one, so that bots running side
        // by side do not share them.
        foreach (var v in new[] { "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_DATA_HOME" })
            info.Environment[v] = Path.Combine(dir, name, v.ToLowerInvariant());
        var output = new List<string>();
        var process = new Process { StartInfo = info };
        // A null Data marks the end of the stream. Both streams go into one list from handlers
        // that may run at the same time, hence the lock.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.Start();
        // Reading can begin only after Start, and draining both pipes keeps the bot from blocking
        // on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (name, process, output);
    }
}
