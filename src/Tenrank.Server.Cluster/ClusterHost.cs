/*
 * Checks the whole configuration first and registers services only afterwards, so a bad setting
 * throws InvalidOperationException while the builder is still unchanged. The registrations and the
 * silo setup then read one shared clone of the options. Redis carries cluster membership here,
 * while matches go through the store singleton that the match writer and the grains share.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;
using StackExchange.Redis;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Cluster;

/// <summary>Adds this process's silo and what its grains need to the host.</summary>
public static class ClusterHost
{
    public static void Add(IHostApplicationBuilder builder, ServerOptions options)
    {
        // Case and outer spaces are ignored: " Postgres " passes.
        if (!string.Equals(options.Store.Trim(), "postgres", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("Cluster needs Store \"postgres\": every node keeps the game in the same database");
        if (string.IsNullOrWhiteSpace(options.Redis))
            throw new InvalidOperationException("Cluster needs Redis, where the nodes find each other (\"host:port\")");
        // Stays null when SiloAddress is empty, which leaves the choice of address to Orleans; a
        // host name such as "node1" is refused.
        IPAddress? advertised = null;
        if (options.SiloAddress.Length > 0 && !IPAddress.TryParse(options.SiloAddress, out advertised))
            throw new InvalidOperationException($"SiloAddress \"{options.SiloAddress}\" is not an IP address");

        ConfigurationOptions redis;
        try
        {
            redis = ConfigurationOptions.Parse(options.Redis);
        }
        catch (ArgumentException)
        {
            // The text may hold a password: it is not repeated.
            throw new InvalidOperationException("Redis is not a StackExchange.Redis configuration (\"host:port[,option=value...]\")");
        }
        // A separate password replaces one inside the Redis text; when empty, the parsed one
        // stands.
        if (options.RedisPassword.Length > 0) redis.Password = options.RedisPassword;
        if (string.IsNullOrWhiteSpace(options.ClusterId) || string.IsNullOrWhiteSpace(options.ServiceId))
            throw new InvalidOperationException("ClusterId and ServiceId must not be empty");

        var settings = options.Clone();
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        // Opened when first resolved, so a failure to open it surfaces then and not in Add.
        builder.Services.AddSingleton<IStore>(_ => ServerStores.Open(settings));
        // Must be a singleton: a match grain enqueues a change and then awaits WhenStored on the
        // same writer before sending anything.
        builder.Services.AddSingleton(sp => new MatchWriter(sp.GetRequiredService<IStore>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tenrank.Server.Storage")));
        builder.Services.AddSingleton<ClusterNode>();
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(o => o.ConfigurationOptions = redis);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = settings.ServiceId;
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
                // Detection takes roughly timeout times limit: 2 s and 3 misses give about 6 s.
                // Lower values risk declaring a slow but living node dead.
                o.ProbeTimeout = TimeSpan.FromSeconds(settings.NodeProbeTimeoutSeconds);
                o.NumMissedProbesLimit = settings.NodeMissedProbesLimit;
            });
        });
    }
}
