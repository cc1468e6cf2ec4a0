using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tenrank.Protocol;

namespace Tenrank.Server;

/// <summary>
/// The standalone server: settings from appsettings.json, TENRANK_* environment variables and the
/// command line (later ones win); console logging; Ctrl+C or SIGTERM stop it cleanly.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: Tenrank.Server [--Name value ...]          run the server (settings: see the server's README)
               Tenrank.Server --check [HOST[:PORT]] [--Name value ...]
                                                         ask a running server for its version and player
                                                         counts (this machine and the configured port by
                                                         default); exit 0 when it answers as expected, else 1
               Tenrank.Server --version
        """;

    public static int Main(string[] args)
    {
        // Alone only: "--version 1.4" on a longer line is the Version setting.
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args is ["--version"])
        {
            Console.WriteLine($"tenrank-server {ProductVersion.Text} (protocol {ServerLoop.ProtocolText(new ServerOptions().Version)})");
            return 0;
        }
        var check = Array.IndexOf(args, "--check");
        if (check >= 0) return Check(args, check);

        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { Args = args });
        AddSettings(builder.Configuration, args);
        builder.Logging
            .AddConfiguration(builder.Configuration.GetSection("Logging"))
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            });
        builder.Services.AddOptions<ServerOptions>().Bind(builder.Configuration);
        var settings = builder.Configuration.Get<ServerOptions>() ?? new ServerOptions();
        if (!(settings.StopSeconds > 0 && settings.StopSeconds <= 3600))
        {
            Console.Error.WriteLine($"Tenrank.Server: StopSeconds must be more than 0 and at most 3600, not {settings.StopSeconds}");
            return 1;
        }
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.StopSeconds));
        try
        {
            // The silo starts before the game loop (hosted services start in order), so grains find the store ready.
            if (settings.Cluster) Cluster.ClusterHost.Add(builder, settings);
            // One node on PostgreSQL: the host opens the store (and closes it when it stops).
            else if (Storage.Stores.IsPostgres(settings)) builder.Services.AddSingleton(_ => Cluster.ServerStores.Open(settings));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Tenrank.Server: {e.Message}");
            return 1;
        }
        builder.Services.AddHostedService<ServerService>();

        // Transport lines go to the same console log instead of the client's log file.
        Tenrank.Log.FileEnabled = false;
        using var host = builder.Build();
        var transportLog = host.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tenrank.Transport");
        Tenrank.Log.Sink = line => transportLog.LogDebug("{Line}", line);
        try
        {
            host.Run();
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            Console.Error.WriteLine($"Tenrank.Server: {e.Message}");
            return 1;
        }
    }

    /// <summary>Settings from appsettings.json beside the program, then in the working directory, then the environment, then the command line.</summary>
    private static void AddSettings(IConfigurationBuilder configuration, string[] args) =>
        configuration
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables("TENRANK_")
            .AddCommandLine(args);

    private static int Check(string[] args, int at)
    {
        string? target = null;
        var rest = args.ToList();
        if (at + 1 < args.Length && !args[at + 1].StartsWith('-'))
        {
            target = args[at + 1];
            rest.RemoveAt(at + 1);
        }
        rest.RemoveAt(at);
        var settings = new ConfigurationBuilder();
        AddSettings(settings, rest.ToArray());
        var options = new ServerOptions();
        settings.Build().Bind(options);

        var host = HealthCheck.LocalHost(options.BindAddress);
        var port = options.Port;
        if (target is not null && !TryParseTarget(target, ref host, ref port))
        {
            Console.Error.WriteLine($"Tenrank.Server: --check needs HOST[:PORT], not '{target}'");
            return 2;
        }
        // The check is a client for a moment: its transport lines must not land in a client's log file.
        Tenrank.Log.FileEnabled = false;
        var report = HealthCheck.Run(host, port, options.Version, HealthCheck.DefaultTimeout);
        (report.Healthy ? Console.Out : Console.Error).WriteLine(report.Line);
        return report.Healthy ? 0 : 1;
    }

    /// <summary>Reads HOST, HOST:PORT or [IPv6]:PORT; what is not given keeps its value.</summary>
    internal static bool TryParseTarget(string text, ref string host, ref int port)
    {
        var colon = text.LastIndexOf(':');
        if (colon == 0) return false;
        // A bare IPv6 address has colons of its own; a port is given after "]:" there.
        if (colon > 0 && (text.IndexOf(':') == colon || text[colon - 1] == ']'))
        {
            if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p)
                || p is < 1 or > 65535) return false;
            port = p;
            text = text[..colon];
        }
        text = text.Trim('[', ']');
        if (text.Length == 0) return false;
        host = text;
        return true;
    }

    private sealed class ServerService(IOptions<ServerOptions> options, ILoggerFactory logs, IServiceProvider services) : IHostedService
    {
        private ServerLoop? _loop;

        public Task StartAsync(CancellationToken cancellationToken)
        {
            _loop = new ServerLoop(options.Value, logs, store: services.GetService<Storage.IStore>(), cluster: services.GetService<Cluster.ClusterNode>());
            try
            {
                _loop.Start();
            }
            catch
            {
                _loop.Dispose();
                _loop = null;
                throw;
            }
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken)
        {
            var loop = _loop;
            _loop = null;
            if (loop is null) return Task.CompletedTask;
            // Pending match writes are stored first, but only within the stop's time: a store whose
            // server is gone from the network takes its timeouts for every write.
            var stopping = Task.Run(loop.Dispose, CancellationToken.None);
            try
            {
                stopping.Wait(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                logs.CreateLogger("Tenrank.Server").LogError("The server did not stop within StopSeconds; match writes still pending are lost");
            }
            return Task.CompletedTask;
        }
    }
}
