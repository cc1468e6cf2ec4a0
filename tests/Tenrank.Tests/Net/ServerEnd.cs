using Tenrank.Engine;
using Tenrank.Protocol;

namespace Tenrank.Tests.Net;

/// <summary>The test's side of an in-memory connection, playing the server: it remembers the
/// client's connection, decodes every frame the client sent and encodes what it hands back.</summary>
internal sealed class ServerEnd(MemoryTransport transport)
{
    private int _connection = -1;

    /// <summary>Every message the server received, in order.</summary>
    public List<NetMsg> Received { get; } = new();

    public void Drain()
    {
        while (transport.TryPoll(out var e))
        {
            if (e.Type == NetEventType.Connect) _connection = e.ConnectionId;
            if (e.Type != NetEventType.Data || e.Data is null) continue;
            Assert.True(Frame.TryDecode(e.Data, out var msg, out var reason), reason);
            Received.Add(msg!);
        }
    }

    /// <summary>Sends one message to the client; the caller runs the frame that handles it.</summary>
    public void Send(NetMsg msg)
    {
        Assert.True(Frame.TryEncode(msg, out var frame, out var error), error);
        Assert.True(transport.Send(_connection, frame));
    }

    public void Disconnect() => transport.Disconnect(_connection);

    /// <summary>What the client sent since the last call, after draining.</summary>
    public List<NetMsg> Take()
    {
        Drain();
        var taken = Received.ToList();
        Received.Clear();
        return taken;
    }
}
