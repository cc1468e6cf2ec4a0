using System.Collections.Concurrent;

namespace Tenrank.Protocol;

/// <summary>
/// An in-memory transport for tests, with the events and frame handling of the real one: a server
/// end accepts any number of client ends; frames cross trimmed of trailing zeros and padded back to
/// a whole frame; closing a connection tells both ends. Events are queued at once, no threads.
/// </summary>
public sealed class MemoryTransport : ITransport
{
    private readonly MemoryTransport? _server;
    private readonly object _gate;
    private readonly ConcurrentQueue<NetEvent> _events = new();
    private readonly Dictionary<int, Link> _links = new();
    private int _lastId;
    private bool _disposed;

    private MemoryTransport(MemoryTransport? server)
    {
        _server = server;
        _gate = server?._gate ?? new object();
    }

    /// <summary>A server end; make clients with <see cref="CreateClient"/>.</summary>
    public static MemoryTransport CreateServer() => new(null);

    /// <summary>A server end and one client end of it.</summary>
    public static (MemoryTransport Client, MemoryTransport Server) CreatePair()
    {
        var server = CreateServer();
        return (server.CreateClient(), server);
    }

    /// <summary>A client end that connects to this server end, whatever host and port it is given.</summary>
    public MemoryTransport CreateClient()
    {
        if (_server is not null) throw new InvalidOperationException("only a server end makes clients");
        return new MemoryTransport(this);
    }

    public bool IsServer => _server is null;

    /// <summary>While false, a server end refuses connections: the client sees a failed attempt.</summary>
    public bool Listening { get; set; } = true;

    /// <summary>Open connections of this end.</summary>
    public int ConnectedCount { get { lock (_gate) return _links.Count; } }

    /// <summary>Frames this end has handed over, as sent (whole).</summary>
    public int SentCount { get; private set; }

    public int Connect(string host, int port)
    {
        lock (_gate)
        {
            int id = ++_lastId;
            var server = _server;
            if (server is null || _disposed || server._disposed || !server.Listening)
            {
                _events.Enqueue(new NetEvent(NetEventType.Disconnect, id));
                return id;
            }
            int serverId = ++server._lastId;
            var link = new Link(this, id, server, serverId);
            _links[id] = link;
            server._links[serverId] = link;
            _events.Enqueue(new NetEvent(NetEventType.Connect, id));
            server._events.Enqueue(new NetEvent(NetEventType.Connect, serverId));
            return id;
        }
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> frame)
    {
        if (frame.Length > Frame.Size) return false;
        lock (_gate)
        {
            if (!_links.TryGetValue(connectionId, out var link)) return false;
            var (peer, peerId) = link.Other(this);
            var copy = new byte[Frame.Size];
            frame[..Frame.StreamLength(frame)].CopyTo(copy);
            peer._events.Enqueue(new NetEvent(NetEventType.Data, peerId, copy));
            SentCount++;
            return true;
        }
    }

    public NetEvent Poll() => _events.TryDequeue(out var e) ? e : NetEvent.Nothing;

    public bool TryPoll(out NetEvent e) => _events.TryDequeue(out e);

    /// <summary>Closes a connection from this end; both ends get a disconnect event.</summary>
    public void Disconnect(int connectionId)
    {
        lock (_gate)
        {
            if (_links.TryGetValue(connectionId, out var link)) Close(link);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (var link in _links.Values.ToList()) Close(link);
        }
    }

    private static void Close(Link link)
    {
        link.Client._links.Remove(link.ClientId);
        link.Server._links.Remove(link.ServerId);
        link.Client._events.Enqueue(new NetEvent(NetEventType.Disconnect, link.ClientId));
        link.Server._events.Enqueue(new NetEvent(NetEventType.Disconnect, link.ServerId));
    }

    private sealed record Link(MemoryTransport Client, int ClientId, MemoryTransport Server, int ServerId)
    {
        public (MemoryTransport, int) Other(MemoryTransport self) => self == Client ? (Server, ServerId) : (Client, ClientId);
    }
}
