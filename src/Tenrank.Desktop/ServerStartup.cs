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
/// </summary>
public static partial class DesktopStartup
{
    public const string DatabaseFileName = "server.db";

    private static EmbeddedServer? _embedded;

    /// <summary>The in-process server, if this program started one.</summary>
    public static EmbeddedServer? Embedded => _embedded;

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

        if (address is null)
        {
            address = ServerAddress.Local;
            _embedded = StartLocalServer(address.Port);
        }
        Log.Write($"game server: {string.Join(",", addresses ?? [address])} ({address.Source})");
        Platform.ServerHost = address.Host;
        Platform.ServerPort = address.Port;
        Platform.ServerAddresses = (addresses ?? [address]).Select(a => (a.Host, a.Port)).ToList();
        Platform.TransportFactory = () => new LiteNetTransport();
    }

    static partial void Stopping()
    {
        _embedded?.Dispose();
        _embedded = null;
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
