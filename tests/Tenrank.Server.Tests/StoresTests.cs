/*
 * Checks how a store is chosen from ServerOptions and what the refusals and the log line say. No
 * database is needed: the settings are refused before a connection could matter, or are only
 * described as text.
 */
using Tenrank.Server.Cluster;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

public sealed class StoresTests
{
    /// <summary>
    /// The third row shows that the kind is recognised despite spaces and capitals, since it gets
    /// as far as the complaint about the connection string, and that a blank string counts as none.
    /// </summary>
    [Theory]
    [InlineData("mysql", "Host=h", "Unknown Store")]
    [InlineData("postgres", "", "needs a ConnectionString")]
    [InlineData(" Postgres ", "  ", "needs a ConnectionString")]
    public void Settings_that_name_no_usable_store_are_refused_with_the_reason(string store, string connectionString, string reason)
    {
        var e = Assert.Throws<InvalidOperationException>(() => ServerStores.Open(new ServerOptions { Store = store, ConnectionString = connectionString }));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_game_server_alone_opens_no_postgres_store()
    {
        // What the desktop program embeds carries no PostgreSQL driver: it says so rather than failing later.
        var e = Assert.Throws<InvalidOperationException>(() => Stores.Open(new ServerOptions { Store = "postgres", ConnectionString = "Host=db" }));
        Assert.Contains("server program", e.Message);
    }

    [Fact]
    public void The_log_line_for_a_postgres_store_names_the_server_but_not_the_password()
    {
        var text = Stores.Describe(new ServerOptions { Store = "postgres", ConnectionString = "Host=db1;Port=5433;Database=tenrank;Username=game;Password=hunter2" });
        // Host and port must appear joined, although the connection string gives them as separate
        // entries.
        Assert.Contains("db1:5433", text);
        Assert.Contains("tenrank", text);
        Assert.DoesNotContain("hunter2", text);
    }
}
