using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tenrank.Protocol;

namespace Tenrank.Server.Bench;

/// <summary>
/// One simulated player on its own socket, in the library's manual mode so a few driver threads
/// can run thousands of them. Speaks the same wire as the game: trimmed frames, reliable and ordered.
/// </summary>
internal sealed class BenchClient : INetEventListener
{
    public const string Key = "tenrank/1";
    private readonly NetManager _manager;
    private NetPeer? _peer;
    private long _lastUpdate = Stopwatch.GetTimestamp();

    private readonly bool _threaded;

    /// <summary>
    /// Threaded: the library's own threads, callbacks on its receive thread (as the game's
    /// transport runs). Manual: driven by <see cref="Pump"/> from a driver thread.
    /// </summary>
    public BenchClient(bool threaded)
    {
        _threaded = threaded;
        _manager = new NetManager(this) { MtuOverride = 1432, DisconnectTimeout = 60_000, IPv6Enabled = false, AutoRecycle = false, UnsyncedEvents = threaded };
        var started = threaded ? _manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0) : _manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        if (!started) throw new InvalidOperationException("cannot open a client socket");
    }

    public bool Connected { get; private set; }
    public string Name { get; set; } = "";
    public Action<BenchClient, byte[]>? Received { get; set; }
    public object? State { get; set; }

    public void Connect(int port) => _manager.Connect("127.0.0.1", port, Key);

    public void Send(byte[] frame)
    {
        var length = Math.Max(1, Frame.StreamLength(frame));
        _peer!.Send(frame, 0, length, DeliveryMethod.ReliableOrdered);
        if (_threaded) _manager.TriggerUpdate();
    }

    public void Send(NetMsg msg)
    {
        if (!Frame.TryEncode(msg, out var frame, out var error)) throw new InvalidOperationException(error);
        Send(frame);
    }

    /// <summary>One turn of the driver: take what arrived, then send what is queued.</summary>
    public void Pump()
    {
        if (_threaded) return;
        _manager.PollEvents();
        var now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        _lastUpdate = now;
    }

    public void Stop() => _manager.Stop();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _peer = peer;
        Connected = true;
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Connected = false;

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var frame = new byte[Frame.Size];
        reader.GetRemainingBytesSpan().CopyTo(frame);
        reader.Recycle();
        Received?.Invoke(this, frame);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
}

/// <summary>Runs clients on a few threads; each client stays on one thread.</summary>
internal sealed class Drivers : IDisposable
{
    private readonly List<Thread> _threads = new();
    private volatile bool _stop;

    public Drivers(IReadOnlyList<BenchClient> clients, int threads, Func<int, int> threadOf)
    {
        for (var t = 0; t < threads; t++)
        {
            var mine = Enumerable.Range(0, clients.Count).Where(i => threadOf(i) == t).Select(i => clients[i]).ToArray();
            var thread = new Thread(() =>
            {
                while (!_stop)
                {
                    foreach (var c in mine) c.Pump();
                    // Let the server's threads run on a busy machine.
                    Thread.Yield();
                }
            }) { IsBackground = true, Name = $"bench-driver-{t}" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
    }
}

/// <summary>The echo the relay is compared with: the bare library, answering in its receive callback.</summary>
internal sealed class EchoServer : INetEventListener, IDisposable
{
    private readonly NetManager _manager;

    public EchoServer()
    {
        _manager = new NetManager(this) { UnsyncedEvents = true, AutoRecycle = false, MtuOverride = 1432, DisconnectTimeout = 60_000, IPv6Enabled = false };
        if (!_manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0)) throw new InvalidOperationException("cannot start the echo server");
    }

    public int Port => _manager.LocalPort;

    public void Dispose() => _manager.Stop();

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        peer.Send(reader.GetRemainingBytesSpan(), DeliveryMethod.ReliableOrdered);
        reader.Recycle();
        _manager.TriggerUpdate();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(BenchClient.Key);
    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
