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
