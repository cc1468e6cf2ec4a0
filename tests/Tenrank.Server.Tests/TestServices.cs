using System.Diagnostics;
using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Tenrank.Server.Tests;

/// <summary>
/// Servers the tests need beside the game's own: the one an environment variable names, or, as
/// root, a private one that a tools/*-for-tests.sh script starts for this test run and that stops
/// when the run ends. In CI (CI=true) they are never skipped: a missing one fails the tests.
/// </summary>
public static class TestServices
{
    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Why a test needing these variables cannot run here, or null when it can.</summary>
    public static string? SkipReason(params (string Variable, string Script)[] needs)
    {
        if (IsRoot || InCi) return null;
        var missing = needs.Where(n => Environment.GetEnvironmentVariable(n.Variable) is not { Length: > 0 }).ToList();
        return missing.Count == 0 ? null
            : "skipped: set " + string.Join(" and ", missing.Select(n => n.Variable))
              + ", or run the tests as root to start " + string.Join(" and ", missing.Select(n => "tools/" + n.Script));
    }

    /// <summary>The variable's value, or what the script prints for it after starting a private server.</summary>
    public static string Find(string variable, string script)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } given) return given;
        if (!IsRoot) throw new InvalidOperationException($"{variable} is not set and the tests do not run as root to start tools/{script}");
        var path = Path.Combine(RepositoryRoot(), "tools", script);
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { path, "start", "--parent", Environment.ProcessId.ToString() }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)) || p.ExitCode != 0)
            throw new InvalidOperationException($"{script} failed: {stderr.Result}");
        var prefix = "export " + variable + "='";
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{script} printed no {variable}: {stdout}");
        return line[prefix.Length..].TrimEnd('\'');
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tenrank.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Cannot find the repository above the test binaries");
    }
}

/// <summary>
/// PostgreSQL for the tests: TENRANK_TEST_POSTGRES (a connection string of a role that may create
/// databases) or tools/postgres-for-tests.sh. Each test gets a database of its own.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "TENRANK_TEST_POSTGRES";
    public const string Script = "postgres-for-tests.sh";

    private static readonly Lazy<string> Server = new(() => TestServices.Find(Variable, Script), LazyThreadSafetyMode.ExecutionAndPublication);

    public static string? SkipReason => TestServices.SkipReason((Variable, Script));

    /// <summary>A new, empty database; dropped with the returned handle.</summary>
    public static Database CreateDatabase()
    {
        var admin = Server.Value;
        var name = "tenrank_test_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            // A name of our own making: identifiers cannot be parameters.
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return new Database(admin, name, new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString());
    }

    public sealed class Database(string admin, string name, string connectionString) : IDisposable
    {
        public string ConnectionString { get; } = connectionString;

        public void Dispose()
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
    }
}

/// <summary>Redis for the cluster tests: TENRANK_TEST_REDIS or tools/redis-for-tests.sh; clusters keep apart by their ids.</summary>
public static class TestRedis
{
    public const string Variable = "TENRANK_TEST_REDIS";
    public const string Script = "redis-for-tests.sh";

    private static readonly Lazy<string> Server = new(() => TestServices.Find(Variable, Script), LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Configuration => Server.Value;
}

/// <summary>The "postgres" row of a store theory, skipped with the reason when no PostgreSQL can be had.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (TestPostgres.SkipReason is { } why) Skip = "PostgreSQL tests " + why;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}

/// <summary>A test that needs PostgreSQL, skipped with the reason when none can be had.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason is { } why) Skip = "PostgreSQL tests " + why;
    }
}

/// <summary>A test of a cluster (PostgreSQL and Redis), skipped with the reason when they cannot be had.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (TestServices.SkipReason((TestPostgres.Variable, TestPostgres.Script), (TestRedis.Variable, TestRedis.Script)) is { } why)
            Skip = "Cluster tests " + why;
    }
}
