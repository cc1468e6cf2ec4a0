using Npgsql;

namespace Tenrank.Server.Storage;

/// <summary>Opens the store the settings name.</summary>
public static class Stores
{
    public static IStore Open(ServerOptions options) => Kind(options) switch
    {
        "sqlite" => new SqliteStore(options.Database),
        "postgres" => new PostgresStore(RequireConnectionString(options)),
        var other => throw new InvalidOperationException($"Unknown Store \"{other}\": use \"sqlite\" or \"postgres\""),
    };

    /// <summary>What the log may say about the store: never the password.</summary>
    public static string Describe(ServerOptions options)
    {
        if (Kind(options) != "postgres") return $"database {options.Database}";
        try
        {
            var b = new NpgsqlConnectionStringBuilder(options.ConnectionString);
            return $"PostgreSQL database {b.Database} on {b.Host}:{b.Port}";
        }
        catch (ArgumentException)
        {
            return "PostgreSQL";
        }
    }

    private static string Kind(ServerOptions options) => options.Store.Trim().ToLowerInvariant();

    private static string RequireConnectionString(ServerOptions options) =>
        string.IsNullOrWhiteSpace(options.ConnectionString)
            ? throw new InvalidOperationException("Store \"postgres\" needs a ConnectionString")
            : options.ConnectionString;
}
