using System.Net;
using System.Net.Sockets;

namespace Tenrank.Protocol.Tests;

/// <summary>
/// A UDP relay on loopback between one client and a server that loses datagrams on the way up:
/// every <c>dropEvery</c>-th datagram from the client is thrown away, so the library has to send it again;
/// and, when asked, every one on the way down.
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    private readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly int _dropEvery;
    private IPEndPoint? _client;
    private int _seen;

    public LossyRelay(int serverPort, int dropEvery)
    {
        _dropEvery = dropEvery;
        _back.Connect(new IPEndPoint(IPAddress.Loopback, serverPort));
        new Thread(Up) { IsBackground = true }.Start();
        new Thread(Down) { IsBackground = true }.Start();
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    public int Dropped { get; private set; }

    /// <summary>From now on nothing reaches the client: it acknowledges nothing, while its own datagrams still go up.</summary>
    public bool DeafClient
    {
        get => Volatile.Read(ref _deaf);
        set => Volatile.Write(ref _deaf, value);
    }

    private bool _deaf;

    private void Up()
    {
        try
        {
            while (true)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                var datagram = _front.Receive(ref from);
                Volatile.Write(ref _client, from);
                if (++_seen % _dropEvery == 0) { Dropped++; continue; }
                _back.Send(datagram, datagram.Length);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private void Down()
    {
        try
        {
            while (true)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                var datagram = _back.Receive(ref from);
                if (DeafClient) continue;
                if (Volatile.Read(ref _client) is { } client) _front.Send(datagram, datagram.Length, client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }
}
