using System.Diagnostics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Bot;

/// <summary>
/// The headless client that plays: the real client program without a window. Exit codes: 0 all
/// matches played, 1 a fault, 2 gave up waiting or was refused, 3 left a match on purpose
/// (--drop-after-moves), 4 stopped because the parent program ended, 5 the login was refused
/// (the server does not know the account, or not with this password), 6 another login of the
/// account took over, 64 a malformed command line.
/// </summary>
public static class Program
{
    private const int TailLines = 40;

    /// <summary>The exit code of a refused login: a program that keeps the bot's account may register it anew.</summary>
    public const int ExitRefused = App.BotProcess.ExitRefused;

    /// <summary>The exit code when another login of the bot's account took over.</summary>
    public const int ExitTakenOver = 6;

    public static int Main(string[] args)
    {
        if (!BotOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("Tenrank.Bot: " + error);
            Console.Error.WriteLine(BotOptions.Usage);
            return 64;
        }
        if (options.Help)
        {
            Console.WriteLine(BotOptions.Usage);
            return 0;
        }

        var tail = new Queue<string>();
        BotPlayer? bot = null;
        Log.FileEnabled = false;
        // The transport may log from its own threads.
        Log.Sink = line =>
        {
            if (options.Verbose) Console.Error.WriteLine(line);
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > TailLines) tail.Dequeue();
            }
            bot?.Observe(line);
        };

        Platform.Settings = new MemorySettings();
        Platform.Credentials = new MemoryCredentialStore();
        Platform.TransportFactory = () => new LiteNetTransport();
        Platform.ServerHost = options.Server.Host;
        Platform.ServerPort = options.Server.Port;
        Platform.ServerAddresses = options.Servers.Select(a => (a.Host, a.Port)).ToList();
        Platform.DeveloperOptions = false;

        var seed = options.SeedGiven ? options.Seed : Environment.TickCount;
        var host = new HeadlessHost(options.Speed, seed, DateTime.Now, ParentWatch(options.ParentProcess));
        bot = new BotPlayer(host.Stage, options, Console.Out, () => host.RealSeconds, new Random(seed));
        try
        {
            host.Run(bot.Run());
            Client.Instance?.Shutdown();
            Console.Error.WriteLine($"Tenrank.Bot: {bot.Results.Count} matches in {host.RealSeconds:0.0} s ({host.Stage.Time:0.0} s of frame time)");
            return 0;
        }
        catch (BotDroppedException e)
        {
            // Gone without a word: no disconnect reaches the server, which notices only by the silence.
            Console.WriteLine(e.Message);
            Console.Out.Flush();
            Environment.Exit(3);
            return 3;
        }
        catch (BotGaveUpException e)
        {
            Fail("gave up: " + e.Message, tail);
            return 2;
        }
        catch (BotRefusedException e)
        {
            Fail("refused: " + e.Message, tail);
            return ExitRefused;
        }
        catch (BotTakenOverException e)
        {
            Fail(e.Message, tail);
            return ExitTakenOver;
        }
        catch (BotStoppedException e)
        {
            Client.Instance?.Shutdown();
            Console.Error.WriteLine("Tenrank.Bot: " + e.Message);
            return 4;
        }
        catch (Exception e)
        {
            Fail(e.ToString(), tail);
            return 1;
        }
    }

    private static void Fail(string why, Queue<string> tail)
    {
        Client.Instance?.Shutdown();
        Console.Error.WriteLine("Tenrank.Bot: " + why);
        Console.Error.WriteLine("--- the client's last log lines");
        lock (tail)
            foreach (var line in tail) Console.Error.WriteLine(line);
    }

    /// <summary>True while the given process lives (always true with none given).</summary>
    private static Func<bool>? ParentWatch(int? pid)
    {
        if (pid is not { } id) return null;
        return () =>
        {
            try
            {
                using var parent = Process.GetProcessById(id);
                return !parent.HasExited;
            }
            catch (ArgumentException)
            {
                return false;
            }
        };
    }
}
