/*
 * Checks the embedded server's life cycle through its public calls: start, serve a client, stop,
 * then start again on the same port and database. Each test keeps its database files in a
 * temporary folder that Dispose removes.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-embedded-").FullName;

    public void Dispose()
    {
        // Pooled connections can keep the database file open after their stores are closed, so
        // they are cleared before the folder is deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Runs_the_server_on_loopback_and_releases_the_port()
    {
        Log.FileEnabled = false;
        var lines = new ConcurrentQueue<string>();
        // The sink belongs to the static Log, so it is set before the start, to catch the
        // listening line, and removed once the server is gone.
        Log.Sink = lines.Enqueue;
        var options = new ServerOptions { BindAddress = "0.0.0.0", Port = 0, Database = Path.Combine(_dir, "local.db"), PasswordIterations = 1000 };
        int port;
        using (var server = EmbeddedServer.Start(options))
        {
            port = server.Port;
            Assert.True(server.IsRunning);
            using var c = TestClient.Connect(port);
            c.Send(new Net_CreateAccount { Username = "solo", Password = TestClient.Digest("pw") });
            Assert.Equal(1, c.Next<Net_OnCreateAccount>().Success);
            server.Stop();
            Assert.False(server.IsRunning);
        }
        Log.Sink = null;
        Assert.Contains(lines, l => l.StartsWith("server: Listening on 127.0.0.1 port " + port));
        Assert.Equal("0.0.0.0", options.BindAddress);
        // The port is free again, and the file keeps the account.
        using var again = EmbeddedServer.Start(new ServerOptions { Port = port, Database = options.Database, PasswordIterations = 1000 });
        Assert.Equal(port, again.Port);
        using var store = Storage.SqliteStore.OpenShared(options.Database);
        Assert.NotNull(store.FindAccount("solo"));
    }

    [Fact]
    public void A_port_in_use_is_reported()
    {
        using var first = EmbeddedServer.Start(new ServerOptions { Port = 0, Database = Path.Combine(_dir, "a.db") });
        // The second server has a database of its own, so the port is all the two compete for.
        Assert.Throws<InvalidOperationException>(() => EmbeddedServer.Start(new ServerOptions { Port = first.Port, Database = Path.Combine(_dir, "b.db") }));
    }
}
