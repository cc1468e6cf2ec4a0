using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using NetEvent = Tenrank.NetEvent;

namespace Tenrank.Protocol.Transport;

/// <summary>
/// What client and server share over LiteNetLib: the settings, connection ids of our own, and the
/// hand-over of events from the library's receive thread to the owning loop through a queue.
/// </summary>
/// <remarks>
/// The library marks a channel as queued for sending with a flag that its update clears once the
/// channel is empty; a frame queued from another thread between that check and the clearing stays
/// in the channel's queue, and nothing sends it until the next frame to that peer: a relayed move
/// waited for as long as its receiver stayed silent, sometimes for good. A watch finds such a
/// frame (a queue that has not moved for <see cref="StuckAfter"/>) and sends a one-byte frame
/// holding a zero on the channel, which queues the channel again. Receivers of ours drop that
/// frame; to any other receiver it is a frame that does not decode, which is dropped as well.
/// </remarks>
internal sealed class LiteNetEndpoint : INetEventListener, ILiteNetEventListener, IDisposable
{
    public const string ConnectionKey = "tenrank/1";
    // Every frame arrives, and in the order its connection sent it: a move and what follows from it
    // (a swap's second half, a spawn after its move) never swap places when a datagram is lost and
    // sent again. A peer that sends unordered is still understood.
    public const DeliveryMethod Delivery = DeliveryMethod.ReliableOrdered;
    public const byte Channel = 0;

    // The accepting side runs the library's lighter manager (a reliable channel per delivery method
    // and no time-server requests, which cost a lock per datagram received): its receive and send
    // threads carried a fifth to nine tenths more moves a second on the same machine. Its peers
    // speak what a manager of one channel speaks, which is what the connecting side runs.
    private readonly LiteNetManager _manager;
    // Each event with its connection's state, so that taking it needs no lookup by id.
    private readonly ConcurrentQueue<(NetEvent Event, Link? Link)> _events = new();
    private readonly AutoResetEvent _arrived = new(false);
    // The owner is (about to be) blocked in WaitForEvent: only then is a frame's signal worth its cost.
    private int _waiting;
    private readonly Timer _watch;
    // Per connection: frames the library held in its channel queue, and since when that many.
    private readonly Dictionary<int, (int Held, long Since)> _held = new();
    private static readonly byte[] Nudge = [0];
    private long _lastNudgeLog;
    // Our ids grow and are never reused, unlike the library's peer ids, so a stale id never reaches a newer peer.
    private readonly ConcurrentDictionary<int, Link> _peers = new();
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

    public LiteNetEndpoint(bool accepts)
    {
        _accepts = accepts;
        _manager = accepts ? new LiteNetManager(this) : new NetManager(this) { ChannelsCount = 1 };
        _manager.UnsyncedEvents = true;
        // delivery events follow a setting of their own; left off they pile up for a PollEvents never called
        _manager.UnsyncedDeliveryEvent = true;
        _manager.AutoRecycle = false;
        // a frame travels in one datagram; above 1432 the library fails silently
        _manager.MtuOverride = 1432;
        _manager.DisconnectTimeout = 5000;
        // The library's direct socket calls: the server's receive and send threads spent about a
        // fifth of their time in the managed socket layer. Only where the library offers them.
        _manager.UseNativeSockets = accepts && OperatingSystem.IsLinux();
        _watch = new Timer(_ => Watch(), null, WatchEvery, WatchEvery);
    }

    /// <summary>How often the watch looks at the channel queues (the library updates every 15 ms).</summary>
    public static readonly TimeSpan WatchEvery = TimeSpan.FromMilliseconds(100);

    /// <summary>A channel queue that has held the same frames this long has been left out.</summary>
    public static readonly TimeSpan StuckAfter = TimeSpan.FromMilliseconds(400);

    /// <summary>Channels sent on again by the watch since the start.</summary>
    public int Nudged => Volatile.Read(ref _nudged);
    private int _nudged;

    private void Watch()
    {
        if (!_manager.IsRunning) return;
        var now = Stopwatch.GetTimestamp();
        var nudged = 0;
        lock (_held)
        {
            foreach (var (id, link) in _peers)
            {
                var peer = link.Peer;
                if (peer.ConnectionState != ConnectionState.Connected) continue;
                var held = peer is NetPeer channels ? channels.GetPacketsCountInReliableQueue(Channel, ordered: true) : peer.GetPacketsCountInReliableQueue(ordered: true);
                if (held == 0)
                {
                    _held.Remove(id);
                    continue;
                }
                if (!_held.TryGetValue(id, out var seen) || seen.Held != held)
                {
                    _held[id] = (held, now);
                    continue;
                }
                if (Stopwatch.GetElapsedTime(seen.Since, now) < StuckAfter) continue;
                if (peer is NetPeer channels2) channels2.Send(Nudge, Channel, Delivery);
                else peer.Send(Nudge, Delivery);
                _held[id] = (held, now);
                nudged++;
            }
        }
        if (nudged == 0) return;
        Interlocked.Add(ref _nudged, nudged);
        _manager.TriggerUpdate();
        if (Stopwatch.GetElapsedTime(_lastNudgeLog, now) >= TimeSpan.FromSeconds(10))
        {
            _lastNudgeLog = now;
            Log.Write($"transport: frames left in the library's queue sent on for {nudged} connections ({Nudged} since the start)");
        }
    }

    public int MaxConnections { get; set; } = int.MaxValue;

    /// <summary>Connections from one address (<see cref="AddressKey"/>) at once; accepting side only.</summary>
    public int MaxConnectionsPerAddress { get; set; } = int.MaxValue;

    // Accepted connections by address, and the address of each accepted peer.
    private readonly object _addressGate = new();
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<LiteNetPeer, string> _addressOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Frames one connection may have waiting for the owning loop; a peer that sends faster than
    /// the loop drains is dropped rather than let the queue grow without end. Accepting side only.
    /// </summary>
    public int MaxPendingFrames { get; set; } = 4096;

    /// <summary>
    /// One connection's state, kept on its peer's tag: every frame in or out finds it without a
    /// dictionary (those lookups were a share of the library's receive thread, the busiest one).
    /// </summary>
    private sealed class Link(int id, LiteNetPeer peer)
    {
        public readonly int Id = id;
        public readonly LiteNetPeer Peer = peer;
        // Frames waiting in the queue for the owner (accepting side only).
        public int Pending;
        // Frames sent and not yet acknowledged by the peer. The library's own queue count drops to
        // zero as soon as its thread takes the frames up, before they are on the wire.
        public int Unacknowledged;
        // Closed by its owner: the library would drop what is still unacknowledged (a goodbye such
        // as 72), so it stays open, deaf and mute, until the peer has acknowledged it all.
        public int Closing;
        // Handed to the library to disconnect (once).
        public int Closed;
    }

    public bool IsRunning => _manager.IsRunning;

    public int LocalPort => _manager.LocalPort;

    public int ConnectedCount => _peers.Count;

    public bool StartAnyPort()
    {
        _manager.IPv6Enabled = false;
        return _manager.Start();
    }

    public bool Start(IPAddress bind, int port)
    {
        if (bind.AddressFamily == AddressFamily.InterNetwork)
        {
            _manager.IPv6Enabled = false;
            return _manager.Start(bind, IPAddress.IPv6Any, port);
        }
        if (bind.Equals(IPAddress.IPv6Any))
        {
            _manager.IPv6Enabled = true;
            return _manager.Start(IPAddress.Any, IPAddress.IPv6Any, port);
        }
        return false;
    }

    public int Connect(string host, int port)
    {
        LiteNetPeer? peer = null;
        try
        {
            peer = _manager.Connect(host, port, ConnectionKey);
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

    /// <summary>Queues the frame; it leaves at the next <see cref="Flush"/> or the library's next update (15 ms).</summary>
    public bool Send(int connectionId, ReadOnlySpan<byte> frame) => Send(connectionId, frame, flush: false);

    /// <summary>Wakes the library's thread to send what was queued: once per turn of a loop, not once per frame.</summary>
    public void Flush() => _manager.TriggerUpdate();

    public bool Send(int connectionId, ReadOnlySpan<byte> frame, bool flush)
    {
        // An empty buffer is no frame; it would not survive the trimming below.
        if (frame.Length == 0 || frame.Length > Frame.Size) return false;
        if (!_peers.TryGetValue(connectionId, out var link) || link.Peer.ConnectionState != ConnectionState.Connected) return false;
        if (Volatile.Read(ref link.Closing) != 0) return false;
        // a stream ends with a non-zero end record, so the trailing zeros carry nothing
        int length = Math.Max(1, Frame.StreamLength(frame));
        Interlocked.Increment(ref link.Unacknowledged);
        if (link.Peer is NetPeer channels) channels.SendWithDeliveryEvent(frame[..length], Channel, Delivery, link);
        else link.Peer.SendWithDeliveryEvent(frame[..length], Delivery, link);
        if (flush) _manager.TriggerUpdate();
        return true;
    }

    public void Disconnect(int connectionId)
    {
        if (!_peers.TryGetValue(connectionId, out var link) || Interlocked.Exchange(ref link.Closing, 1) != 0) return;
        if (!IsUnacknowledged(link)) Close(link);
        else _ = Task.Delay(DrainTimeout).ContinueWith(_ => Close(link), TaskScheduler.Default);
    }

    // Marked closing first, then checked: either this or the last acknowledgement closes it.
    private void Close(Link link)
    {
        if (Interlocked.Exchange(ref link.Closed, 1) == 0 && _manager.IsRunning) _manager.DisconnectPeer(link.Peer);
    }

    private static bool IsUnacknowledged(Link link) => Volatile.Read(ref link.Unacknowledged) > 0;

    public bool TryPoll(out NetEvent e)
    {
        if (!_events.TryDequeue(out var item))
        {
            e = default;
            return false;
        }
        e = item.Event;
        if (_accepts && e.Type == NetEventType.Data && item.Link is { } link) Interlocked.Decrement(ref link.Pending);
        return true;
    }

    /// <summary>Blocks until an event is waiting or the time is up; true if one is waiting.</summary>
    public bool WaitForEvent(TimeSpan timeout) => WaitForEvent(timeout, null);

    /// <summary>
    /// Blocks until an event is waiting, <paramref name="ready"/> holds (work the owner was handed
    /// through <see cref="Wake"/>) or the time is up; true if either is so.
    /// </summary>
    public bool WaitForEvent(TimeSpan timeout, Func<bool>? ready)
    {
        if (!_events.IsEmpty || ready?.Invoke() == true) return true;
        if (timeout <= TimeSpan.Zero) return false;
        // Flagged (with a full fence) first, then checked again: an event queued in between is
        // either seen here or signalled, since Enqueue and Wake read the flag after queuing.
        Interlocked.Exchange(ref _waiting, 1);
        try
        {
            return !_events.IsEmpty || ready?.Invoke() == true || _arrived.WaitOne(timeout) || !_events.IsEmpty || ready?.Invoke() == true;
        }
        finally
        {
            Volatile.Write(ref _waiting, 0);
        }
    }

    /// <summary>Wakes an owner blocked in <see cref="WaitForEvent(TimeSpan, Func{bool})"/>; call it after queuing the work its check sees.</summary>
    public void Wake()
    {
        if (Interlocked.CompareExchange(ref _waiting, 0, 0) != 0) _arrived.Set();
    }

    private void Enqueue(NetEvent e, Link? link = null)
    {
        _events.Enqueue((e, link));
        // A busy owner finds the event at its next poll; only a waiting one needs waking. Read
        // with a full fence: the queue publishes the event with a plain release store, and a
        // plain read of the flag may pass it, so that the owner finds the queue empty and this
        // side finds the owner not waiting, and the event waits out the owner's whole wait.
        if (Interlocked.CompareExchange(ref _waiting, 0, 0) != 0) _arrived.Set();
    }

    public NetEvent Poll() => TryPoll(out var e) ? e : NetEvent.Nothing;

    /// <summary>Takes back the frame of a data event its owner has done with; nothing may use it afterwards.</summary>
    public static void Recycle(in NetEvent e)
    {
        if (e.Type == NetEventType.Data && e.Data is { Length: Frame.Size } frame) ArrayPool<byte>.Shared.Return(frame);
    }

    public IPEndPoint? RemoteEndPoint(int connectionId) => _peers.TryGetValue(connectionId, out var link) ? new IPEndPoint(link.Peer.Address, link.Peer.Port) : null;

    /// <summary>How long a closing endpoint waits for the peers to acknowledge the frames it sent.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(1);

    // the wait handle is left to the finalizer: a late library callback may still signal it
    public void Dispose()
    {
        // Send only queues for the library's own thread; stopping at once would drop the last frames,
        // such as the surrender a player sends as the program closes; a frame on the wire can still be
        // lost, so the wait lasts until the peer has acknowledged it.
        _watch.Dispose();
        var deadline = DateTime.UtcNow + DrainTimeout;
        while (_manager.IsRunning && HasUnacknowledgedFrames() && DateTime.UtcNow < deadline)
        {
            _manager.TriggerUpdate();
            Thread.Sleep(5);
        }
        _manager.Stop();
    }

    private bool HasUnacknowledgedFrames()
    {
        foreach (var (_, link) in _peers)
            if (link.Peer.ConnectionState == ConnectionState.Connected && IsUnacknowledged(link))
                return true;
        return false;
    }

    private int IdOf(LiteNetPeer peer) => LinkOf(peer).Id;

    private Link LinkOf(LiteNetPeer peer)
    {
        // Set once, under the lock below: every frame after the first finds it without taking the
        // peer's lock, which the library's own threads contend for.
        if (peer.Tag is Link known) return known;
        lock (peer)
        {
            if (peer.Tag is Link link) return link;
            link = new Link(Interlocked.Increment(ref _lastId), peer);
            peer.Tag = link;
            _peers[link.Id] = link;
            return link;
        }
    }

    // ---- library callbacks: on its thread; keep them short ---------------------------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => OnConnectionRequest(request);

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => OnConnectionRequest(request);

    private void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (!_accepts || _peers.Count >= MaxConnections) { request.Reject(); return; }
        var address = AddressKey.Of(request.RemoteEndPoint.Address);
        lock (_addressGate)
        {
            // One address must not take every place: the others' logins and matches go on.
            var held = _perAddress.GetValueOrDefault(address);
            if (held >= MaxConnectionsPerAddress) { request.Reject(); return; }
            var peer = request.AcceptIfKey(ConnectionKey);
            if (peer is null) return;
            _perAddress[address] = held + 1;
            _addressOf[peer] = address;
        }
    }

    private void ReleaseAddress(LiteNetPeer peer)
    {
        lock (_addressGate)
        {
            if (!_addressOf.Remove(peer, out var address)) return;
            var held = _perAddress.GetValueOrDefault(address);
            if (held > 1) _perAddress[address] = held - 1;
            else _perAddress.Remove(address);
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => OnPeerConnected(peer);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => OnPeerConnected(peer);

    private void OnPeerConnected(LiteNetPeer peer)
    {
        Enqueue(new NetEvent(NetEventType.Connect, IdOf(peer)));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => OnPeerDisconnected(peer, info);

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) => OnPeerDisconnected(peer, info);

    private void OnPeerDisconnected(LiteNetPeer? peer, DisconnectInfo info)
    {
        // A connect that fails before it begins (a host that does not resolve) is told with no
        // peer, inside Connect, which reports it itself.
        if (peer is null) return;
        int id = IdOf(peer);
        _peers.TryRemove(id, out _);
        lock (_held) _held.Remove(id);
        ReleaseAddress(peer);
        Log.Write($"transport: connection {id} closed: {info.Reason} {info.SocketErrorCode}");
        Enqueue(new NetEvent(NetEventType.Disconnect, id));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) => OnNetworkReceive(peer, reader);

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method) => OnNetworkReceive(peer, reader);

    private void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader)
    {
        try
        {
            int n = reader.AvailableBytes;
            // the watch's frame (see the remarks) only sends on what the channel held
            if (n == 1 && reader.GetRemainingBytesSpan()[0] == 0) return;
            var link = LinkOf(peer);
            var id = link.Id;
            if (n > Frame.Size && !_accepts)
            {
                Log.Write($"transport: dropped a packet of {n} bytes from connection {id}");
                return;
            }
            if (Volatile.Read(ref link.Closing) != 0) return;
            if (_accepts && Interlocked.Increment(ref link.Pending) > MaxPendingFrames)
            {
                Log.Write($"transport: connection {id} has more than {MaxPendingFrames} frames waiting; dropping it");
                _manager.DisconnectPeer(peer);
                return;
            }
            if (n > Frame.Size)
            {
                // The owning loop counts it with the frames that do not decode, and logs it at its rate.
                Enqueue(new NetEvent(NetEventType.Data, id, null), link);
                return;
            }
            // padded back to a whole frame; the owner may give the buffer back with Recycle
            var frame = ArrayPool<byte>.Shared.Rent(Frame.Size);
            var bytes = reader.GetRemainingBytesSpan();
            bytes.CopyTo(frame);
            frame.AsSpan(bytes.Length, Frame.Size - bytes.Length).Clear();
            Enqueue(new NetEvent(NetEventType.Data, id, frame), link);
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => OnNetworkError(endPoint, socketError);

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => OnNetworkError(endPoint, socketError);

    private static void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        Log.Write($"transport: network error {socketError} from {endPoint}");
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) => OnMessageDelivered(userData);

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) => OnMessageDelivered(userData);

    private void OnMessageDelivered(object userData)
    {
        if (userData is Link link && Interlocked.Decrement(ref link.Unacknowledged) == 0 && Volatile.Read(ref link.Closing) != 0)
            Close(link);
    }
}
