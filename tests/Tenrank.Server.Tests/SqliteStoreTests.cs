using Microsoft.Data.Sqlite;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-store-").FullName;
    private string DbPath => Path.Combine(_dir, "t.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_new_file_gets_the_current_schema_in_wal_mode()
    {
        using (new SqliteStore(DbPath)) { }
        Assert.Equal(SqliteStore.SchemaVersion, SqliteStore.ReadSchemaVersion(DbPath));
        using var c = new SqliteConnection($"Data Source={DbPath}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    private static AccountRecord Account(string name, string? email = null) => new(name, email, "hash", 1000, 0, 0, 0);

    private static readonly UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void AssertOwnerOnly()
    {
        // WAL and shared memory exist while a pooled connection holds the file open.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var file = DbPath + suffix;
            Assert.True(File.Exists(file), $"{suffix} is there");
            Assert.Equal((suffix, OwnerOnly), (suffix, File.GetUnixFileMode(file)));
        }
    }

    [Fact]
    public void The_database_and_its_companion_files_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are a Unix matter
        using var store = new SqliteStore(DbPath);
        store.CreateAccount(Account("amy", "amy@example.org"), []);
        AssertOwnerOnly();
    }

    [Fact]
    public void Files_an_older_build_left_readable_by_others_are_tightened()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are a Unix matter
        using (var store = new SqliteStore(DbPath)) store.CreateAccount(Account("amy"), []);
        SqliteConnection.ClearAllPools();
        var open = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(DbPath, open);
        File.WriteAllBytes(DbPath + "-wal", []);
        File.SetUnixFileMode(DbPath + "-wal", open);
        using (var store = new SqliteStore(DbPath))
        {
            Assert.NotNull(store.FindAccount("amy"));
            store.CreateAccount(Account("ben"), []);
            AssertOwnerOnly();
        }
    }

    [Fact]
    public void A_file_from_a_newer_server_is_not_touched()
    {
        using (new SqliteStore(DbPath)) { }
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA user_version = {SqliteStore.SchemaVersion + 1};";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<InvalidOperationException>(() => new SqliteStore(DbPath));
        Assert.Equal(SqliteStore.SchemaVersion + 1, SqliteStore.ReadSchemaVersion(DbPath));
    }
}
