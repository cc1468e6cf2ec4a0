using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Runtime.CompilerServices;
using System.Net.Sockets;
using LiteNetLib;
using Tenrank.Engine;
using NetEvent = Tenrank.Engine.NetEvent;

namespace Tenrank.Protocol.Transport;

/// <summary>
/// What client and server share over LiteNetLib: the settings, connection ids of our own, and the
/// hand-over of events from the receive thread to the owning loop through a queue.
/// </summary>
/// <remarks>
/// The library runs in its manual mode, driven by two threads of ours (one reads, one sends and
/// keeps time), and every call into it is made under one lock. In its threaded mode a send from another
/// thread can race the library's update of the same peer and be left in the channel's queue with
/// nothing to send it until the next frame to that peer: a relayed move waited for as long as its
/// receiver stayed silent, sometimes for good.
/// </remarks>
internal sealed class LiteNetEndpoint : INetEventListener, IDisposable
{
    public const string ConnectionKey = "tenrank/1";
    // Every frame arrives, and in the order its connection sent it: a move and what follows from it
    // (a swap's second half, a spawn after its move) never swap places when a datagram is lost and
    // sent again. A peer that sends unordered is still understood.
    public const DeliveryMethod Delivery = DeliveryMethod.ReliableOrdered;
    public const byte Channel = 0;

    private readonly Manager _manager;
    // Every call into the library holds this: it is not safe to call from two threads at once.
    private readonly Lock _gate = new();
    private Thread? _receiver, _sender;
    // Frames wait to be sent: the sender thread wakes for them (one wake however many came).
    private readonly AutoResetEvent _flushWanted = new(false);
    private long _lastUpdate;
    private readonly ConcurrentQueue<NetEvent> _events = new();
    private readonly AutoResetEvent _arrived = new(false);
    // The owner is (about to be) blocked in WaitForEvent: only then is the signal worth its cost.
    private int _waiting;
    // Frames arrived during one receive pass; the owner is woken once per pass, not once per frame.
    private int _arrivedInPass;
    // Our ids grow and are never reused, unlike the library's peer ids, so a stale id never reaches a newer peer.
    private readonly ConcurrentDictionary<int, NetPeer> _peers = new();
    private int _lastId;
    private readonly bool _accepts;

    // The library's own messages (a port already held, a socket error) go to our log, not to the
    // console of whoever runs the program.
    static LiteNetEndpoint() => NetDebug.Logger = new LibraryLog();

    private sealed class LibraryLog : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            string text;
            try { text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args); }
            catch (FormatException) { text = str; }
            Log.Write($"transport: library {level}: {text}");
        }
    }

    /// <summary>The library's manager with its IPv4 socket in reach, so a thread can sleep until a datagram comes.</summary>
    private sealed class Manager(INetEventListener listener) : NetManager(listener)
    {
        public Socket? Socket4 => _udpSocketv4;
    }

    // The library's own update period: resends, pings and time-outs need no finer clock.
    private const int UpdateEveryMs = 15;

    public LiteNetEndpoint(bool accepts)
    {
        _accepts = accepts;
        _manager = new Manager(this)
        {
            UnsyncedEvents = true,
            // delivery events follow a setting of their own; left off they pile up for a PollEvents never called
            UnsyncedDeliveryEvent = true,
            AutoRecycle = false,
            // a frame travels in one datagram; above 1432 the library fails silently
            MtuOverride = 1432,
            DisconnectTimeout = 5000,
            ChannelsCount = 1,
            // the gate is let go between passes, so a sender's flush never waits for long
            MaxPacketPerManualReceive = 256,
        };
    }

    public int MaxConnections { get; set; } = int.MaxValue;

    /// <summary>
    /// Frames one connection may have waiting for the owning loop; a peer that sends faster than
    /// the loop drains is dropped rather than let the queue grow without end. Accepting side only.
    /// </summary>
    public int MaxPendingFrames { get; set; } = 4096;

    // Frames waiting in the queue per connection (accepting side only).
    private readonly ConcurrentDictionary<int, StrongBox<int>> _pending = new();

    // Frames sent and not yet acknowledged by the peer, per connection. The library's own queue count
    // drops to zero as soon as its thread takes the frames up, before they are on the wire.
    private readonly ConcurrentDictionary<int, StrongBox<int>> _unacknowledged = new();

    // Connections their owner has closed: the library would drop what is still unacknowledged (a
    // goodbye such as 72), so each stays open, deaf and mute, until the peer has acknowledged it all.
    private readonly ConcurrentDictionary<int, NetPeer> _closing = new();

    public bool IsRunning => _manager.IsRunning;

    public int LocalPort => _manager.LocalPort;

    public int ConnectedCount => _peers.Count;

    public bool StartAnyPort()
    {
        _manager.IPv6Enabled = false;
        return StartOn(IPAddress.Any, port: 0);
    }

    public bool Start(IPAddress bind, int port)
    {
        if (bind.AddressFamily == AddressFamily.InterNetwork)
        {
            _manager.IPv6Enabled = false;
            return StartOn(bind, port);
        }
        if (bind.Equals(IPAddress.IPv6Any))
        {
            _manager.IPv6Enabled = true;
            return StartOn(IPAddress.Any, port);
        }
        return false;
    }

    private bool StartOn(IPAddress ipv4, int port)
    {
        lock (_gate)
        {
            if (!_manager.StartInManualMode(ipv4, IPAddress.IPv6Any, port)) return false;
            _lastUpdate = Stopwatch.GetTimestamp();
        }
        _receiver = new Thread(Receive) { IsBackground = true, Name = $"tenrank-net-{_manager.LocalPort}" };
        _receiver.Start();
        _sender = new Thread(SendLoop) { IsBackground = true, Name = $"tenrank-send-{_manager.LocalPort}" };
        _sender.Start();
        return true;
    }

    /// <summary>
    /// The sender thread: at each flush, or when the update period is up, hands the queued frames
    /// to the library and runs its update (which walks every peer: sends, acknowledgements, resends,
    /// pings, time-outs). Off the owner's thread, so that a loop turn never pays for the walk.
    /// </summary>
    private void SendLoop()
    {
        while (_manager.IsRunning)
        {
            _flushWanted.WaitOne(UpdateEveryMs);
            lock (_gate)
            {
                if (!_manager.IsRunning) break;
                UpdateLocked();
            }
        }
    }

    /// <summary>The receive thread: sleeps until a datagram comes, then lets the library read what came.</summary>
    private void Receive()
    {
        // The IPv6 socket is out of reach, so with both families the wait is short instead.
        var waitMicros = _manager.IPv6Enabled ? 1000 : UpdateEveryMs * 1000;
        var socket = _manager.Socket4;
        while (_manager.IsRunning && socket is not null)
        {
            try
            {
                socket.Poll(waitMicros, SelectMode.SelectRead);
                lock (_gate)
                {
                    if (!_manager.IsRunning) break;
                    _arrivedInPass = 0;
                    _manager.PollEvents();
                }
                if (_arrivedInPass > 0 && Volatile.Read(ref _waiting) != 0) _arrived.Set();
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            catch (SocketException e)
            {
                Log.Write($"transport: receive failed: {e.SocketErrorCode}");
            }
        }
    }

    // Sends what is queued, acknowledges what came, resends what is overdue. Under the gate.
    private void UpdateLocked()
    {
        HandOverLocked();
        var now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        _lastUpdate = now;
    }

    /// <summary>Has every frame sent so far put on the wire now rather than at the next update period.</summary>
    public void Flush() => _flushWanted.Set();

    public int Connect(string host, int port)
    {
        NetPeer? peer = null;
        try
        {
            lock (_gate) peer = _manager.Connect(host, port, ConnectionKey);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException or InvalidOperationException)
        {
            Log.Write($"transport: cannot connect to {host}:{port}: {e.Message}");
        }
        if (peer is null)
        {
            // the attempt failed before it began: report it as a failed connection, as the library would
            int failed = Interlocked.Increment(ref _lastId);
            Enqueue(new NetEvent(NetEventType.Disconnect, failed));
            return failed;
        }
        return IdOf(peer);
    }

    /// <summary>Queues the frame; it leaves at the next <see cref="Flush"/> or update period.</summary>
    public bool Send(int connectionId, ReadOnlySpan<byte> frame) => Send(connectionId, frame, flush: false);

    // Frames sent and not yet handed to the library, in the order sent: a sender does not wait for
    // the gate (the receive thread holds it while it reads), the next flush hands them all over.
    private readonly ConcurrentQueue<Outgoing> _outbox = new();

    private readonly record struct Outgoing(NetPeer Peer, byte[] Bytes, int Length, StrongBox<int> Unacknowledged);

    public bool Send(int connectionId, ReadOnlySpan<byte> frame, bool flush)
    {
        if (frame.Length > Frame.Size || !_manager.IsRunning) return false;
        if (!_peers.TryGetValue(connectionId, out var peer) || peer.ConnectionState != ConnectionState.Connected) return false;
        if (_closing.ContainsKey(connectionId)) return false;
        // a stream ends with a non-zero end record, so the trailing zeros carry nothing
        int length = Math.Max(1, Frame.StreamLength(frame));
        var unacknowledged = _unacknowledged.GetOrAdd(connectionId, static _ => new StrongBox<int>());
        Interlocked.Increment(ref unacknowledged.Value);
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        frame[..length].CopyTo(bytes);
        _outbox.Enqueue(new Outgoing(peer, bytes, length, unacknowledged));
        if (flush) Flush();
        return true;
    }

    // The library copies each frame into a packet of its own, so the buffer goes back at once.
    private void HandOverLocked()
    {
        while (_outbox.TryDequeue(out var o))
        {
            if (o.Peer.ConnectionState == ConnectionState.Connected)
                o.Peer.SendWithDeliveryEvent(o.Bytes, 0, o.Length, Channel, Delivery, o.Unacknowledged);
            else
                Interlocked.Decrement(ref o.Unacknowledged.Value);
            ArrayPool<byte>.Shared.Return(o.Bytes);
        }
    }

    public void Disconnect(int connectionId)
    {
        if (!_peers.TryGetValue(connectionId, out var peer) || !_closing.TryAdd(connectionId, peer)) return;
        if (!IsUnacknowledged(connectionId)) Close(connectionId);
        else _ = Task.Delay(DrainTimeout).ContinueWith(_ => Close(connectionId), TaskScheduler.Default);
    }

    // Marked closing first, then checked: either this or the last acknowledgement closes it.
    private void Close(int connectionId)
    {
        if (!_closing.TryRemove(connectionId, out var peer)) return;
        lock (_gate)
        {
            if (!_manager.IsRunning) return;
            HandOverLocked();
            _manager.DisconnectPeer(peer);
            UpdateLocked();
        }
    }

    private bool IsUnacknowledged(int connectionId) =>
        _unacknowledged.TryGetValue(connectionId, out var unacknowledged) && Volatile.Read(ref unacknowledged.Value) > 0;

    public bool TryPoll(out NetEvent e)
    {
        if (!_events.TryDequeue(out e)) return false;
        if (e.Type == NetEventType.Data && _pending.TryGetValue(e.ConnectionId, out var waiting)) Interlocked.Decrement(ref waiting.Value);
        return true;
    }

    /// <summary>Blocks until an event is waiting or the time is up; true if one is waiting.</summary>
    public bool WaitForEvent(TimeSpan timeout)
    {
        if (!_events.IsEmpty) return true;
        if (timeout <= TimeSpan.Zero) return false;
        // Flagged (with a full fence) first, then checked again: an event queued in between is
        // either seen here or signalled by the receive thread, which reads the flag after queuing.
        Interlocked.Exchange(ref _waiting, 1);
        try
        {
            return !_events.IsEmpty || _arrived.WaitOne(timeout) || !_events.IsEmpty;
        }
        finally
        {
            Volatile.Write(ref _waiting, 0);
        }
    }

    // Data is counted and signalled once per receive pass; the rest (rare) signal at once.
    private void Enqueue(NetEvent e)
    {
        _events.Enqueue(e);
        if (e.Type == NetEventType.Data && Thread.CurrentThread == _receiver) _arrivedInPass++;
        else _arrived.Set();
    }

    public NetEvent Poll() => TryPoll(out var e) ? e : NetEvent.Nothing;

    /// <summary>Takes back the frame of a data event its owner has done with; nothing may use it afterwards.</summary>
    public static void Recycle(in NetEvent e)
    {
        if (e.Type == NetEventType.Data && e.Data is { Length: Frame.Size } frame) ArrayPool<byte>.Shared.Return(frame);
    }

    public IPEndPoint? RemoteEndPoint(int connectionId) => _peers.TryGetValue(connectionId, out var p) ? new IPEndPoint(p.Address, p.Port) : null;

    /// <summary>How long a closing endpoint waits for the peers to acknowledge the frames it sent.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(1);

    // the wait handle is left to the finalizer: a late library callback may still signal it
    public void Dispose()
    {
        // Send only queues for the library's own thread; stopping at once would drop the last frames,
        // such as the surrender a player sends as the program closes; a frame on the wire can still be
        // lost, so the wait lasts until the peer has acknowledged it.
        var deadline = DateTime.UtcNow + DrainTimeout;
        while (_manager.IsRunning && HasUnacknowledgedFrames() && DateTime.UtcNow < deadline)
        {
            Flush();
            Thread.Sleep(5);
        }
        lock (_gate)
        {
            if (_manager.IsRunning) UpdateLocked();
            _manager.Stop();
        }
        _flushWanted.Set();
        foreach (var t in new[] { _receiver, _sender })
            if (t is not null && t != Thread.CurrentThread) t.Join();
    }

    private bool HasUnacknowledgedFrames()
    {
        foreach (var (id, peer) in _peers)
            if (peer.ConnectionState == ConnectionState.Connected && IsUnacknowledged(id))
                return true;
        return false;
    }

    private int IdOf(NetPeer peer)
    {
        lock (peer)
        {
            if (peer.Tag is int id) return id;
            id = Interlocked.Increment(ref _lastId);
            peer.Tag = id;
            _peers[id] = peer;
            return id;
        }
    }

    // ---- library callbacks: on its thread; keep them short ---------------------------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!_accepts || _peers.Count >= MaxConnections) { request.Reject(); return; }
        request.AcceptIfKey(ConnectionKey);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        Enqueue(new NetEvent(NetEventType.Connect, IdOf(peer)));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        int id = IdOf(peer);
        _peers.TryRemove(id, out _);
        _pending.TryRemove(id, out _);
        _unacknowledged.TryRemove(id, out _);
        _closing.TryRemove(id, out _);
        Log.Write($"transport: connection {id} closed: {info.Reason} {info.SocketErrorCode}");
        Enqueue(new NetEvent(NetEventType.Disconnect, id));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            int n = reader.AvailableBytes;
            if (n > Frame.Size)
            {
                Log.Write($"transport: dropped a packet of {n} bytes from connection {IdOf(peer)}");
                return;
            }
            var id = IdOf(peer);
            if (_closing.ContainsKey(id)) return;
            if (_accepts && Interlocked.Increment(ref _pending.GetOrAdd(id, _ => new StrongBox<int>()).Value) > MaxPendingFrames)
            {
                Log.Write($"transport: connection {id} has more than {MaxPendingFrames} frames waiting; dropping it");
                _manager.DisconnectPeer(peer);
                return;
            }
            // padded back to a whole frame; the owner may give the buffer back with Recycle
            var frame = ArrayPool<byte>.Shared.Rent(Frame.Size);
            var bytes = reader.GetRemainingBytesSpan();
            bytes.CopyTo(frame);
            frame.AsSpan(bytes.Length, Frame.Size - bytes.Length).Clear();
            Enqueue(new NetEvent(NetEventType.Data, id, frame));
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        Log.Write($"transport: network error {socketError} from {endPoint}");
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        reader.Recycle();
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
        if (userData is StrongBox<int> unacknowledged && Interlocked.Decrement(ref unacknowledged.Value) == 0
            && peer.Tag is int id && _closing.ContainsKey(id))
            Close(id);
    }
}
