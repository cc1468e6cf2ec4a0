using System.Net;
using System.Net.Sockets;

namespace Tenrank.Protocol.Tests;

/// <summary>
/// A UDP relay on loopback between one client and a server that loses datagrams on the way up:
/// every <c>dropEvery</c>-th datagram from the client is thrown away, so the library has to send it again.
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
