using System.Diagnostics;
using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Tenrank.Server.Tests;

/// <summary>
/// The PostgreSQL server the tests use: the one in TENRANK_TEST_POSTGRES (a connection string of a
/// role that may create databases), or, as root, a private one that tools/postgres-for-tests.sh
/// starts for this test run and that stops when the run ends. Each test gets a database of its own.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "TENRANK_TEST_POSTGRES";

    private static readonly Lazy<string> Server = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can (in CI they always run, and fail when it is missing).</summary>
    public static string? SkipReason =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } || IsRoot || InCi
            ? null
            : $"PostgreSQL tests skipped: set {Variable} to a server's connection string, or run the tests as root to start one with tools/postgres-for-tests.sh";

    private static string Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given) return given;
        if (!IsRoot) throw new InvalidOperationException($"No PostgreSQL for the tests: {Variable} is not set and the tests do not run as root");
        var script = Path.Combine(RepositoryRoot(), "tools", "postgres-for-tests.sh");
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { script, "start", "--parent", Environment.ProcessId.ToString() }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)) || p.ExitCode != 0)
            throw new InvalidOperationException($"postgres-for-tests.sh failed: {stderr.Result}");
        const string prefix = "export " + Variable + "='";
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"postgres-for-tests.sh printed no connection string: {stdout}");
        return line[prefix.Length..].TrimEnd('\'');
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tenrank.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Cannot find the repository above the test binaries");
    }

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

/// <summary>The "postgres" row of a store theory, skipped with the reason when no PostgreSQL can be had.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (TestPostgres.SkipReason is { } why) Skip = why;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
