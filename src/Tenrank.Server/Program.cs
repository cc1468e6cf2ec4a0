/*
 * Builds the server's host, runs it until shutdown and turns the failures it expects into a
 * message on stderr and exit code 1. Settings are read first, because they decide whether the
 * cluster is registered ahead of the game loop. ServerService then ties one ServerLoop to the
 * host's lifetime: created and started in StartAsync, disposed in StopAsync.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tenrank.Server;

/// <summary>
/// The standalone server: settings from appsettings.json, TENRANK_* environment variables and the
/// command line (later ones win); console logging; Ctrl+C or SIGTERM stop it cleanly.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { Args = args });
        // With both files present, the one in the working directory overrides the one beside the
        // program. The prefix is stripped, so TENRANK_Port sets Port.
        builder.Configuration
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables("TENRANK_")
            .AddCommandLine(args);
        builder.Logging
            .AddConfiguration(builder.Configuration.GetSection("Logging"))
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            });
        builder.Services.AddOptions<ServerOptions>().Bind(builder.Configuration);
        // Read here as well as bound above, since the cluster choice is made before a service
        // container exists. Get gives null when nothing is configured, hence the defaults.
        var settings = builder.Configuration.Get<ServerOptions>() ?? new ServerOptions();
        try
        {
            // The silo starts before the game loop (hosted services start in order), so grains find the store ready.
            if (settings.Cluster) Cluster.ClusterHost.Add(builder, settings);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Tenrank.Server: {e.Message}");
            return 1;
        }
        builder.Services.AddHostedService<ServerService>();

        // Transport lines go to the same console log instead of the client's log file.
        Engine.Log.FileEnabled = false;
        using var host = builder.Build();
        var transportLog = host.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tenrank.Transport");
        // Set only after Build, as the logger comes from the container. The lines are at Debug
        // level, so the Logging section must let that through for Tenrank.Transport.
        Engine.Log.Sink = line => transportLog.LogDebug("{Line}", line);
        try
        {
            // Blocks until shutdown. An exception from StartAsync surfaces here, so a port that
            // cannot be bound ends in exit code 1.
            host.Run();
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            Console.Error.WriteLine($"Tenrank.Server: {e.Message}");
            return 1;
        }
    }

    private sealed class ServerService(IOptions<ServerOptions> options, ILoggerFactory logs, IServiceProvider services) : IHostedService
    {
        private ServerLoop? _loop;

        public Task StartAsync(CancellationToken cancellationToken)
        {
            // Null unless a cluster was registered; the loop then opens, and later disposes, its
            // own store. A store passed in stays the container's.
            var cluster = services.GetService<Cluster.ClusterNode>();
            _loop = cluster is null
                ? new ServerLoop(options.Value, logs)
                : new ServerLoop(options.Value, logs, store: services.GetRequiredService<Storage.IStore>(), cluster: cluster);
            try
            {
                _loop.Start();
            }
            catch
            {
                // The constructor has already set up the store and writer, so a failed Start must
                // release them before the exception goes on to the host.
                _loop.Dispose();
                _loop = null;
                throw;
            }
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken)
        {
            // Returns only once the loop thread has ended and pending match changes were given up
            // to 30 seconds to be stored.
            _loop?.Dispose();
            _loop = null;
            return Task.CompletedTask;
        }
    }
}
