using Tenrank.Server.Storage;

namespace Tenrank.Server.Cluster;

/// <summary>Opens the store the settings name, PostgreSQL included.</summary>
public static class ServerStores
{
    public static IStore Open(ServerOptions options) => Stores.Open(options, connectionString => new PostgresStore(connectionString));
}
