namespace Tenrank;

public enum NetEventType { Nothing, Connect, Data, Disconnect }

/// <summary>One event from the transport. For data, <see cref="Data"/> is the whole frame (none for a packet too large to be one).</summary>
public readonly record struct NetEvent(NetEventType Type, int ConnectionId, byte[]? Data = null)
{
    public static readonly NetEvent Nothing = new(NetEventType.Nothing, -1);
}

/// <summary>
/// A reliable message transport with connections. Frames go whole; <see cref="Poll"/> hands out at
/// most one event per call and is called from the frame loop's thread only.
/// </summary>
public interface ITransport : IDisposable
{
    /// <summary>Starts connecting; the answer is a Connect or Disconnect event later. Returns the connection id.</summary>
    int Connect(string host, int port);

    /// <summary>Queues a frame; false if the connection is not open.</summary>
    bool Send(int connectionId, ReadOnlySpan<byte> frame);

    NetEvent Poll();

    void Disconnect(int connectionId);
}
