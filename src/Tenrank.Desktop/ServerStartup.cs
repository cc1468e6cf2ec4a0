using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Server;

namespace Tenrank.Desktop;

/// <summary>
/// Where the client connects: the configured server address, or — when none is configured — a game
/// server this program starts in-process on 127.0.0.1:26000 with its database under the user's data
/// folder, so one command gives a newcomer a working game. When that port is already held (another
/// copy of the game, or a server started by hand), the client connects to what is there.
/// The local server starts on a thread of its own while the window opens; the client's first
/// connect waits for it, so it never knocks on a port that is about to open.
/// </summary>
public static partial class DesktopStartup
{
    public const string DatabaseFileName = "server.db";

    private static Task<EmbeddedServer?>? _embedded;

    /// <summary>The in-process server, if this program started one (waits for its start).</summary>
    public static EmbeddedServer? Embedded => _embedded?.GetAwaiter().GetResult();

    static partial void Configure(DesktopOptions options)
    {
        var option = ServerAddress.FindOption(options.Extra, out var optionError);
        var addresses = optionError is null
            ? ServerAddress.ResolveList(option, Environment.GetEnvironmentVariable(ServerAddress.EnvironmentVariable), Platform.Settings, out optionError)
            : null;
        var address = addresses?[0];
        if (optionError is not null)
        {
            Console.Error.WriteLine("tenrank: " + optionError);
            Console.Error.WriteLine("usage: Tenrank.Desktop [--server HOST[:PORT][,HOST[:PORT]...]] ...   (or set " + ServerAddress.EnvironmentVariable + ")");
            Environment.Exit(2);
        }

        Task<EmbeddedServer?>? starting = null;
        if (address is null)
        {
            address = ServerAddress.Local;
            var port = address.Port;
            starting = _embedded = Task.Run(() => StartLocalServer(port));
        }
        Log.Write($"game server: {string.Join(",", addresses ?? [address])} ({address.Source})");
        Platform.ServerHost = address.Host;
        Platform.ServerPort = address.Port;
        Platform.ServerAddresses = (addresses ?? [address]).Select(a => (a.Host, a.Port)).ToList();
        void WaitForServer()
        {
            // Bounded: a start that hangs leaves the client retrying against whatever listens.
            if (starting is { IsCompleted: false } && !starting.Wait(StartWait))
                Log.Write($"local game server not started after {StartWait.TotalSeconds:F0} s; connecting all the same");
        }
        // The login screen connects at once: its connection is opened while the window opens.
        // Other first screens may never connect, so they open none in advance.
        _early = options.Scene is null or "login" ? new EarlyTransport(address.Host, address.Port, WaitForServer) : null;
        Platform.TransportFactory = () =>
        {
            if (Interlocked.Exchange(ref _early, null) is { } early) return early;
            WaitForServer();
            return new LiteNetTransport();
        };
    }

    private static EarlyTransport? _early;

    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(10);

    static partial void Stopping()
    {
        Interlocked.Exchange(ref _early, null)?.Dispose(); // never taken by a client
        var starting = _embedded;
        _embedded = null;
        if (starting is null) return;
        // A server still starting is stopped once it stands (StartLocalServer never throws).
        if (starting.Wait(StartWait)) starting.Result?.Dispose();
    }

    /// <summary>Starts the in-process server unless the port is taken; null when it is not started.</summary>
    public static EmbeddedServer? StartLocalServer(int port, string? dataDirectory = null)
    {
        var dir = dataDirectory ?? Paths.DataDirectory();
        try
        {
            Directory.CreateDirectory(dir);
            var server = EmbeddedServer.Start(new ServerOptions
            {
                Port = port,
                Database = Path.Combine(dir, DatabaseFileName),
            });
            Log.Write($"local game server started on 127.0.0.1:{server.Port}");
            return server;
        }
        catch (Exception e)
        {
            // Most often the port is held by a server already running here; the client connects to it
            // and keeps retrying if nothing answers.
            Log.Write($"local game server not started ({e.Message}); connecting to what listens on 127.0.0.1:{port}");
            return null;
        }
    }
}
