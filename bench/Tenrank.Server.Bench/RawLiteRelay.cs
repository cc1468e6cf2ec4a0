/*
 * Relays frames between paired players over LiteNetManager. The library's receive thread copies
 * each frame into a queue and wakes the loop thread if it may be asleep; the loop empties the
 * queue through Handle, which pairs players by their hellos and afterwards passes frames on. The
 * queue, the signal and the waiting flag are what the two threads share.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tenrank.Server.Bench;

/// <summary>
/// The threaded raw relay on the library's lighter manager (one channel per delivery method, no
/// time-server requests): the same loop and the same frames as <see cref="RawRelay"/> threaded,
/// to show what the manager itself costs. Its players are ordinary managers with one channel.
/// </summary>
internal sealed class RawLiteRelay : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager _manager;
    private readonly Thread _thread;
    private volatile bool _stop;
    /// <summary>
    /// This map and the next are plain dictionaries because only the loop thread touches them,
    /// through Handle.
    /// </summary>
    private readonly Dictionary<int, LiteNetPeer?[]> _pairs = new();
    private readonly Dictionary<LiteNetPeer, LiteNetPeer> _partner = new();
    private readonly ConcurrentQueue<(LiteNetPeer Peer, byte[] Data, int Length)> _arrivals = new();
    private readonly AutoResetEvent _arrived = new(false);
    /// <summary>
    /// 1 while the loop is asleep or about to be, so the receive thread can skip the signal when
    /// the loop is busy.
    /// </summary>
    private int _waiting;

    public RawLiteRelay(int port)
    {
        _manager = new LiteNetManager(this)
        {
            MtuOverride = 1432, DisconnectTimeout = 5000, IPv6Enabled = false, AutoRecycle = false,
            UseNativeSockets = OperatingSystem.IsLinux(), UnsyncedEvents = true,
        };
        if (!_manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, port)) throw new InvalidOperationException("cannot start the raw relay");
        _thread = new Thread(Run) { IsBackground = true, Name = "raw-lite-relay" };
        _thread.Start();
    }

    public int Port => _manager.LocalPort;

    private void Run()
    {
        while (!_stop)
        {
            if (_arrivals.IsEmpty)
            {
                // The flag is raised before the queue is looked at again, and the receiver
                // enqueues before it reads the flag. One of the two therefore sees the other, and
                // a frame isn't left waiting for the timeout.
                Interlocked.Exchange(ref _waiting, 1);
                // The timeout also bounds how long Dispose waits for the loop to see the stop
                // flag.
                if (_arrivals.IsEmpty) _arrived.WaitOne(15);
                Volatile.Write(ref _waiting, 0);
            }
            var sent = false;
            while (_arrivals.TryDequeue(out var a))
            {
                // A rented array may be longer than asked for, so the length travels with it.
                sent |= Handle(a.Peer, a.Data.AsSpan(0, a.Length));
                ArrayPool<byte>.Shared.Return(a.Data);
            }
            // One wake of the library's sender covers the whole batch.
            if (sent) _manager.TriggerUpdate();
        }
    }

    /// <summary>
    /// Returns whether anything was sent. A frame from an unpaired player counts only as a hello:
    /// four bytes of pair number, then a byte whose lowest bit is the side.
    /// </summary>
    private bool Handle(LiteNetPeer peer, ReadOnlySpan<byte> frame)
    {
        if (_partner.TryGetValue(peer, out var other))
        {
            other.Send(frame, DeliveryMethod.ReliableOrdered);
            return true;
        }
        if (frame.Length != RawRelay.HelloLength) return false;
        var pair = BitConverter.ToInt32(frame);
        if (!_pairs.TryGetValue(pair, out var sides)) _pairs[pair] = sides = new LiteNetPeer?[2];
        sides[frame[4] & 1] = peer;
        if (sides[0] is not { } a || sides[1] is not { } b) return false;
        _partner[a] = b;
        _partner[b] = a;
        a.Send([1], DeliveryMethod.ReliableOrdered);
        b.Send([1], DeliveryMethod.ReliableOrdered);
        return true;
    }

    /// <summary>
    /// The loop is joined before the manager stops, so it doesn't send through a stopped one.
    /// </summary>
    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _manager.Stop();
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var span = reader.GetRemainingBytesSpan();
        // Copied because the reader is recycled at the end of this call, while the loop reads the
        // frame later and returns the buffer.
        var copy = ArrayPool<byte>.Shared.Rent(span.Length);
        span.CopyTo(copy);
        _arrivals.Enqueue((peer, copy, span.Length));
        if (Interlocked.CompareExchange(ref _waiting, 0, 0) != 0) _arrived.Set();
        reader.Recycle();
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(BenchClient.Key);
    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }
    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) { }
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
