
using Tenrank.Protocol.Transport;

namespace Tenrank.Protocol;

/// <summary>
/// The client's transport over LiteNetLib: reliable frames, in order, on channel 0 under the
/// connection key "tenrank/1". The local endpoint opens on any free port at the first connect,
/// on every interface or on the one address given (tools and tests that play several hosts).
/// </summary>
public sealed class LiteNetTransport(System.Net.IPAddress? localAddress = null) : ITransport
{
    public const int DefaultPort = 26000;

    private readonly LiteNetEndpoint _endpoint = new(accepts: false);

    public int Connect(string host, int port)
    {
        if (!_endpoint.IsRunning && !(localAddress is null ? _endpoint.StartAnyPort() : _endpoint.Start(localAddress, 0)))
        {
            Log.Write("transport: cannot open a local endpoint");
        }
        return _endpoint.Connect(host, port);
    }

    // A client sends seldom: each frame leaves at once.
    public bool Send(int connectionId, ReadOnlySpan<byte> frame) => _endpoint.Send(connectionId, frame, flush: true);

    public NetEvent Poll() => _endpoint.Poll();

    public void Disconnect(int connectionId) => _endpoint.Disconnect(connectionId);

    /// <summary>Blocks until an event is waiting or the time is up; true if one is waiting.</summary>
    public bool WaitForEvent(TimeSpan timeout) => _endpoint.WaitForEvent(timeout);

    public void Dispose() => _endpoint.Dispose();
}
