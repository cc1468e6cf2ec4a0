using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Cluster;

/// <summary>Adds this process's silo and what its grains need to the host.</summary>
public static class ClusterHost
{
    public static void Add(IHostApplicationBuilder builder, ServerOptions options)
    {
        if (!string.Equals(options.Store.Trim(), "postgres", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("Cluster needs Store \"postgres\": every node keeps the game in the same database");
        if (string.IsNullOrWhiteSpace(options.Redis))
            throw new InvalidOperationException("Cluster needs Redis, where the nodes find each other (\"host:port\")");
        IPAddress? advertised = null;
        if (options.SiloAddress.Length > 0 && !IPAddress.TryParse(options.SiloAddress, out advertised))
            throw new InvalidOperationException($"SiloAddress \"{options.SiloAddress}\" is not an IP address");

        var settings = options.Clone();
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IStore>(_ => ServerStores.Open(settings));
        builder.Services.AddSingleton(sp => new MatchWriter(sp.GetRequiredService<IStore>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tenrank.Server.Storage")));
        builder.Services.AddSingleton<ClusterNode>();
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(settings.Redis);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "tenrank";
            });
            // Nodes talk among themselves only: no gateway for outside clients.
            silo.Configure<EndpointOptions>(o =>
            {
                o.SiloPort = settings.SiloPort;
                o.GatewayPort = 0;
                if (advertised is not null) o.AdvertisedIPAddress = advertised;
            });
            // A dead node's players come back on another within seconds, so its death is declared soon.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(settings.NodeProbeTimeoutSeconds);
                o.NumMissedProbesLimit = settings.NodeMissedProbesLimit;
            });
        });
    }
}
