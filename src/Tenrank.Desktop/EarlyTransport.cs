using Tenrank.Protocol;

namespace Tenrank.Desktop;

/// <summary>
/// The client's first transport, opened and connecting on another thread while the window opens
/// (making the library's endpoint and its first connect took some 50 ms of the first frame). The
/// client's connect to the same address takes that connection; any other address connects anew.
/// </summary>
public sealed class EarlyTransport : ITransport
{
    private readonly Task<(LiteNetTransport Transport, int Id)> _opening;
    private readonly string _host;
    private readonly int _port;
    private bool _claimed;

    public EarlyTransport(string host, int port, Action? before)
    {
        _host = host;
        _port = port;
        _opening = Task.Run(() =>
        {
            before?.Invoke();
            var transport = new LiteNetTransport();
            return (transport, transport.Connect(host, port));
        });
    }

    private LiteNetTransport Transport => _opening.GetAwaiter().GetResult().Transport;

    public int Connect(string host, int port)
    {
        var (transport, id) = _opening.GetAwaiter().GetResult();
        if (_claimed || host != _host || port != _port) return transport.Connect(host, port);
        _claimed = true;
        return id;
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> frame) => Transport.Send(connectionId, frame);

    public NetEvent Poll() => Transport.Poll();

    /// <summary>Blocks until an event is waiting or the time is up; true if one is waiting.</summary>
    public bool WaitForEvent(TimeSpan timeout) => Transport.WaitForEvent(timeout);

    public void Disconnect(int connectionId) => Transport.Disconnect(connectionId);

    public void Dispose() => Transport.Dispose();
}
