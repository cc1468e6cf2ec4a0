using System.Net;

using Tenrank.Protocol.Transport;

namespace Tenrank.Protocol;

/// <summary>
/// The listening side over LiteNetLib. Events come from the library's thread into a queue that
/// the owning loop drains with <see cref="Poll"/> or <see cref="TryPoll"/>; connection ids are ours
/// and never reused. A packet too large for a frame comes as a data event without data.
/// </summary>
public sealed class LiteNetServer : IDisposable
{
    private readonly LiteNetEndpoint _endpoint = new(accepts: true);

    /// <summary>Connections beyond this are refused at the request.</summary>
    public int MaxConnections
    {
        get => _endpoint.MaxConnections;
        set => _endpoint.MaxConnections = value;
    }

    /// <summary>Connections from one address (an IPv6 /64) beyond this are refused at the request.</summary>
    public int MaxConnectionsPerAddress
    {
        get => _endpoint.MaxConnectionsPerAddress;
        set => _endpoint.MaxConnectionsPerAddress = value;
    }

    /// <summary>Frames one connection may have waiting to be polled; a connection that sends more is dropped.</summary>
    public int MaxPendingFrames
    {
        get => _endpoint.MaxPendingFrames;
        set => _endpoint.MaxPendingFrames = value;
    }

    /// <summary>Frames sent to one connection and not yet acknowledged; a connection with more is dropped.</summary>
    public int MaxUnacknowledged
    {
        get => _endpoint.MaxUnacknowledged;
        set => _endpoint.MaxUnacknowledged = value;
    }

    /// <summary>The bound port (useful after starting on port 0).</summary>
    public int Port => _endpoint.LocalPort;

    public bool IsRunning => _endpoint.IsRunning;

    public int ConnectedCount => _endpoint.ConnectedCount;

    /// <summary>
    /// Binds exactly <paramref name="bindAddress"/>: an IPv4 address, or "::" for every interface of
    /// both families. False when the address is not one of these or the port cannot be bound.
    /// </summary>
    public bool Start(string bindAddress, int port = LiteNetTransport.DefaultPort)
    {
        if (!IPAddress.TryParse(bindAddress, out var address)) return false;
        return _endpoint.Start(address, port);
    }

    /// <summary>Queues a frame for the connection; false if it is not open. It leaves at the next <see cref="Flush"/>.</summary>
    public bool Send(int connectionId, ReadOnlySpan<byte> frame) => _endpoint.Send(connectionId, frame);

    /// <summary>Puts the frames queued so far on the wire; the owning loop calls it once per turn.</summary>
    public void Flush() => _endpoint.Flush();

    public void Disconnect(int connectionId) => _endpoint.Disconnect(connectionId);

    /// <summary>At most one event; <see cref="NetEvent.Nothing"/> when none is waiting.</summary>
    public NetEvent Poll() => _endpoint.Poll();

    public bool TryPoll(out NetEvent e) => _endpoint.TryPoll(out e);

    /// <summary>Takes back the frame of a data event once it is decoded, for the next frame to arrive in.</summary>
    public void Recycle(in NetEvent e) => LiteNetEndpoint.Recycle(e);

    public IPEndPoint? RemoteEndPoint(int connectionId) => _endpoint.RemoteEndPoint(connectionId);

    /// <summary>Blocks until an event is waiting or the time is up; true if one is waiting.</summary>
    public bool WaitForEvent(TimeSpan timeout) => _endpoint.WaitForEvent(timeout);

    /// <summary>
    /// Blocks until an event is waiting, <paramref name="ready"/> holds or the time is up. The owner's
    /// other work (posted from other threads) is checked by <paramref name="ready"/> and announced with
    /// <see cref="Wake"/>, so the owner sleeps without polling and wakes at once for either.
    /// </summary>
    public bool WaitForEvent(TimeSpan timeout, Func<bool> ready) => _endpoint.WaitForEvent(timeout, ready);

    /// <summary>Wakes the owner if it waits; call it after queuing the work its check sees.</summary>
    public void Wake() => _endpoint.Wake();

    public void Dispose() => _endpoint.Dispose();
}
