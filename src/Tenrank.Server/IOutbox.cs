using Tenrank.Protocol;

namespace Tenrank.Server;

/// <summary>Where the game logic's answers go: one connection at a time, one message per frame.</summary>
public interface IOutbox
{
    void Send(int connection, NetMsg message);

    /// <summary>Whether the message fits one frame.</summary>
    bool Fits(NetMsg message);

    /// <summary>Drops the connection (after what was sent to it).</summary>
    void Close(int connection);
}
