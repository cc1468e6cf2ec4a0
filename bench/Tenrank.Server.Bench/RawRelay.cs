using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tenrank.Server.Bench;

/// <summary>
/// The baseline: the bare library relaying each frame of a player to the other player of its
/// pair, from a loop thread of its own, as a server is written: the frames are taken in, then
/// passed on, then everything sent goes out in one update. It decodes nothing, keeps no match and
/// stores nothing. A player's first frame is a hello (the pair's number and a side); once both
/// players of a pair have said it, each gets a one-byte "ready".
/// Two ways to drive the library: <see cref="RawMode.Manual"/>, where the one loop thread also
/// receives and sends (the least processor per frame, but one thread carries it all), and
/// <see cref="RawMode.Threaded"/>, where the library receives and sends on its own threads and the
/// loop only passes frames on and wakes the sender once per turn, as the game server uses it.
/// </summary>
internal sealed class RawRelay : INetEventListener, IDisposable
{
    public const int HelloLength = 5;

    private sealed class Manager(INetEventListener listener) : NetManager(listener)
    {
        public Socket Socket4 => _udpSocketv4;
    }

    private readonly Manager _manager;
    private readonly Thread _thread;
    private volatile bool _stop;
    private readonly Dictionary<int, NetPeer?[]> _pairs = new();
    private readonly Dictionary<NetPeer, NetPeer> _partner = new();
    private readonly List<(NetPeer Peer, byte[] Data, int Length)> _inbox = new();
    private long _lastUpdate;
    // Threaded: frames come from the library's receive thread; the loop sleeps on the signal when idle.
    private readonly ConcurrentQueue<(NetPeer Peer, byte[] Data, int Length)> _arrivals = new();
    private readonly AutoResetEvent _arrived = new(false);
    private int _waiting;

    public RawRelay(int port, RawMode mode)
    {
        Mode = mode;
        // Direct socket calls, as the game server makes them, so that the two differ only in what they do per frame.
        _manager = new Manager(this) { MtuOverride = 1432, DisconnectTimeout = 5000, IPv6Enabled = false, AutoRecycle = false, UseNativeSockets = OperatingSystem.IsLinux(), ChannelsCount = 1 };
        if (mode == RawMode.Threaded) _manager.UnsyncedEvents = true;
        var started = mode == RawMode.Manual
            ? _manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, port)
            : _manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, port);
        if (!started) throw new InvalidOperationException("cannot start the raw relay");
        _lastUpdate = Stopwatch.GetTimestamp();
        _thread = new Thread(mode == RawMode.Manual ? Run : RunThreaded) { IsBackground = true, Name = "raw-relay" };
        _thread.Start();
    }

    public RawMode Mode { get; }

    public int Port => _manager.LocalPort;

    private void RunThreaded()
    {
        while (!_stop)
        {
            if (_arrivals.IsEmpty)
            {
                Interlocked.Exchange(ref _waiting, 1);
                if (_arrivals.IsEmpty) _arrived.WaitOne(15);
                Volatile.Write(ref _waiting, 0);
            }
            var sent = false;
            while (_arrivals.TryDequeue(out var a))
            {
                sent |= Handle(a.Peer, a.Data.AsSpan(0, a.Length));
                ArrayPool<byte>.Shared.Return(a.Data);
            }
            if (sent) _manager.TriggerUpdate();
        }
    }

    private void Run()
    {
        while (!_stop)
        {
            _manager.Socket4.Poll(15_000, SelectMode.SelectRead);
            _manager.PollEvents();
            var sent = false;
            foreach (var (peer, data, length) in _inbox)
            {
                sent |= Handle(peer, data.AsSpan(0, length));
                ArrayPool<byte>.Shared.Return(data);
            }
            _inbox.Clear();
            var now = Stopwatch.GetTimestamp();
            if (sent || Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds >= 15)
            {
                _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
                _lastUpdate = now;
            }
        }
    }

    private bool Handle(NetPeer peer, ReadOnlySpan<byte> frame)
    {
        if (_partner.TryGetValue(peer, out var other))
        {
            other.Send(frame, DeliveryMethod.ReliableOrdered);
            return true;
        }
        if (frame.Length != HelloLength) return false;
        var pair = BitConverter.ToInt32(frame);
        if (!_pairs.TryGetValue(pair, out var sides)) _pairs[pair] = sides = new NetPeer?[2];
        sides[frame[4] & 1] = peer;
        if (sides[0] is not { } a || sides[1] is not { } b) return false;
        _partner[a] = b;
        _partner[b] = a;
        a.Send([1], DeliveryMethod.ReliableOrdered);
        b.Send([1], DeliveryMethod.ReliableOrdered);
        return true;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _manager.Stop();
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var span = reader.GetRemainingBytesSpan();
        var copy = ArrayPool<byte>.Shared.Rent(span.Length);
        span.CopyTo(copy);
        if (Mode == RawMode.Manual) _inbox.Add((peer, copy, span.Length));
        else
        {
            _arrivals.Enqueue((peer, copy, span.Length));
            // a full fence, as the server's transport does: a plain read may pass the queue's store
            if (Interlocked.CompareExchange(ref _waiting, 0, 0) != 0) _arrived.Set();
        }
        reader.Recycle();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(BenchClient.Key);
    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // On the library's thread when threaded: the loop's map is left alone, the pair is over anyway.
        if (Mode == RawMode.Manual) _partner.Remove(peer);
    }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}

internal enum RawMode
{
    Manual,
    Threaded,
    /// <summary>Threaded, on the library's lighter manager (<see cref="RawLiteRelay"/>).</summary>
    Lite,
}

internal static class RawRelays
{
    public static (int Port, IDisposable Relay) Start(int port, RawMode mode)
    {
        if (mode == RawMode.Lite)
        {
            var lite = new RawLiteRelay(port);
            return (lite.Port, lite);
        }
        var relay = new RawRelay(port, mode);
        return (relay.Port, relay);
    }
}
