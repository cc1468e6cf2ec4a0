using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tenrank.Protocol;

namespace Tenrank.Server.Bench;

/// <summary>
/// One simulated player on its own socket, in the library's manual mode so a few driver threads
/// can run thousands of them. Speaks the same wire as the game: trimmed frames, reliable and
/// ordered. Every call into the library is made on the driver thread that pumps it; other threads
/// hand work over with <see cref="Post"/>.
/// </summary>
internal sealed class BenchClient : INetEventListener
{
    public const string Key = "tenrank/1";
    private readonly NetManager _manager;
    private readonly ConcurrentQueue<Action<BenchClient>> _posted = new();
    private NetPeer? _peer;
    private long _lastUpdate = Stopwatch.GetTimestamp();

    public BenchClient()
    {
        _manager = new NetManager(this) { MtuOverride = 1432, DisconnectTimeout = 60_000, IPv6Enabled = false, AutoRecycle = false, UseNativeSockets = OperatingSystem.IsLinux() };
        if (!_manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0)) throw new InvalidOperationException("cannot open a client socket");
    }

    public volatile bool Connected;
    public volatile bool Lost;
    public int Nudges;
    public string Name { get; init; } = "";
    /// <summary>Called on the driver thread with each frame, padded to the whole frame size.</summary>
    public Action<BenchClient, byte[]>? Received { get; set; }
    public BenchMatch? Match { get; set; }

    public void Connect(int port) => Post(c => c._manager.Connect("127.0.0.1", port, Key));

    /// <summary>Runs on this client's driver thread at its next pump.</summary>
    public void Post(Action<BenchClient> work) => _posted.Enqueue(work);

    /// <summary>Queues a frame and puts it on the wire at once. Driver thread only.</summary>
    public void Send(byte[] frame)
    {
        var length = Math.Max(1, Frame.StreamLength(frame));
        _peer!.Send(frame, 0, length, DeliveryMethod.ReliableOrdered);
        Update();
    }

    /// <summary>Sends bytes as they are (the raw relay's hello). Driver thread only.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        _peer!.Send(bytes, DeliveryMethod.ReliableOrdered);
        Update();
    }

    public void Send(NetMsg msg)
    {
        if (!Frame.TryEncode(msg, out var frame, out var error)) throw new InvalidOperationException(error);
        Send(frame);
    }

    /// <summary>One turn of the driver: posted work, what arrived, then what is queued or due.</summary>
    public void Pump()
    {
        // Only what was there: work may post itself again for the next pump.
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--) work(this);
        _manager.PollEvents();
        Update();
    }

    private void Update()
    {
        var now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        _lastUpdate = now;
    }

    /// <summary>What the library still holds for this connection, for a stall report.</summary>
    public string State => _peer is null ? "no peer"
        : $"{_peer.ConnectionState}, {_peer.GetPacketsCountInReliableQueue(0, true)} frames queued in the library, rtt {_peer.RoundTripTime} ms";

    public void Stop() => _manager.Stop();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _peer = peer;
        Connected = true;
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        Lost = Connected;
        Connected = false;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        // the server's one-byte zero frame only sends on what its library had left in a queue
        if (reader.AvailableBytes == 1 && reader.GetRemainingBytesSpan()[0] == 0)
        {
            reader.Recycle();
            Nudges++;
            return;
        }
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
