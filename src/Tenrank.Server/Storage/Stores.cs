using System.Data.Common;

namespace Tenrank.Server.Storage;

/// <summary>Opens the store the settings name.</summary>
public static class Stores
{
    /// <summary>
    /// The SQLite file, or the PostgreSQL database through <paramref name="openPostgres"/>: the
    /// PostgreSQL store lives beside the cluster, in the server program only.
    /// </summary>
    public static IStore Open(ServerOptions options, Func<string, IStore>? openPostgres = null) => Kind(options) switch
    {
        "sqlite" => new SqliteStore(options.Database),
        "postgres" when openPostgres is null => throw new InvalidOperationException("Store \"postgres\" is for the server program; this one keeps its games in SQLite"),
        "postgres" => openPostgres(RequireConnectionString(options)),
        var other => throw new InvalidOperationException($"Unknown Store \"{other}\": use \"sqlite\" or \"postgres\""),
    };

    public static bool IsPostgres(ServerOptions options) => Kind(options) == "postgres";

    /// <summary>What the log may say about the store: never the password.</summary>
    public static string Describe(ServerOptions options)
    {
        if (!IsPostgres(options)) return $"database {options.Database}";
        try
        {
            var b = new DbConnectionStringBuilder { ConnectionString = options.ConnectionString };
            string Value(string fallback, params string[] keys) =>
                keys.Select(k => b.TryGetValue(k, out var v) ? v?.ToString() : null).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v)) ?? fallback;
            return $"PostgreSQL database {Value("", "Database", "DB")} on {Value("localhost", "Host", "Server")}:{Value("5432", "Port")}";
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
