/*
 * Starts an embedded server on a temporary database and checks when EarlyTransport hands over the
 * connection it opened early. The first Connect to the same host and port must yield the id that
 * the Connect event then carries, while another address must get a different id. NextEvent polls
 * for that event, and Dispose stops the server before its files are deleted.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server;

namespace Tenrank.Desktop.Tests;

/// <summary>The login screen's connection, opened before the client asks for it.</summary>
public sealed class EarlyTransportTests : IDisposable
{
    private readonly string _db = Path.Combine(Path.GetTempPath(), "tenrank-early-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly EmbeddedServer _server;

    /// <summary>
    /// Port 0 lets the system pick a free port, which the test reads back from _server.Port.
    /// </summary>
    public EarlyTransportTests() =>
        _server = EmbeddedServer.Start(new ServerOptions { Port = 0, Database = _db, PasswordIterations = 1000 }, NullLoggerFactory.Instance);

    public void Dispose()
    {
        _server.Dispose();
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(_db)!, Path.GetFileName(_db) + "*")) File.Delete(f);
    }

    private static NetEvent NextEvent(EarlyTransport t)
    {
        // After 20 seconds Nothing is returned, so a missing event fails the assertion instead of
        // hanging.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var e = t.Poll();
            if (e.Type != NetEventType.Nothing) return e;
            t.WaitForEvent(TimeSpan.FromMilliseconds(200));
        }
        return NetEvent.Nothing;
    }

    [Fact]
    public void The_clients_connect_takes_the_connection_already_open_and_another_address_is_connected_anew()
    {
        var waited = false;
        using var transport = new EarlyTransport("127.0.0.1", _server.Port, () => waited = true);

        var first = transport.Connect("127.0.0.1", _server.Port);
        Assert.True(waited, "the connection was opened without waiting for what comes before it");
        var e = NextEvent(transport);
        Assert.Equal((NetEventType.Connect, first), (e.Type, e.ConnectionId));

        // Another node of a cluster, say (nothing answers on port 9).
        Assert.NotEqual(first, transport.Connect("127.0.0.1", 9));
    }
}
