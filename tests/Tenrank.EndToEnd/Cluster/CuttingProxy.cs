/*
 * Relays TCP between loopback clients and one target address, and can be cut and restored while in
 * use. The constructor starts an accept loop that opens a connection to the target for each client
 * it takes on and hands the pair to two pumps, one per direction. Cutting sets a flag the loop
 * checks and closes the sockets held in a locked list; restoring clears the flag, so clients must
 * connect anew.
 */
using System.Net;
using System.Net.Sockets;

namespace Tenrank.EndToEnd.Cluster;

/// <summary>
/// TCP in front of a database server. <see cref="Cut"/> drops every connection and refuses new
/// ones, as when the server goes down; <see cref="Restore"/> passes traffic again, as when it is back.
/// </summary>
public sealed class CuttingProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _sockets = [];
    private readonly string _host;
    private readonly int _port;
    private volatile bool _cut;

    public CuttingProxy(string host, int port)
    {
        (_host, _port) = (host, port);
        _listener.Start();
        _ = Accept();
    }

    /// <summary>
    /// The listener binds to port 0, so the system picks the number when the constructor starts it.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Cut()
    {
        // Set before the sockets close, so a client that reconnects as soon as it is dropped
        // already meets the flag.
        _cut = true;
        CloseAll();
    }

    public void Restore() => _cut = false;

    private void CloseAll()
    {
        lock (_sockets)
        {
            foreach (var s in _sockets) s.Dispose();
            _sockets.Clear();
        }
    }

    private async Task Accept()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // During a cut the listener keeps listening: a client's connect succeeds and is
                // then closed at once.
                if (_cut)
                {
                    client.Dispose();
                    continue;
                }
                var server = new TcpClient();
                lock (_sockets) _sockets.AddRange([client, server]);
                try
                {
                    await server.ConnectAsync(_host, _port, _stop.Token);
                }
                catch (SocketException)
                {
                    client.Dispose();
                    continue;
                }
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Pump(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16384];
        try
        {
            var (input, output) = (from.GetStream(), to.GetStream());
            while (true)
            {
                var n = await input.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                await output.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        // Closing both ends also stops the pump of the other direction, whose read or write then
        // fails.
        from.Dispose();
        to.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        CloseAll();
    }
}
