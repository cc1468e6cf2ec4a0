namespace Tenrank.Server.Cluster;

/// <summary>This process as one node of a cluster: what a server loop joins when it starts.</summary>
public interface IClusterNode
{
    /// <summary>
    /// Joins <paramref name="game"/> to the cluster: frames for its players go out through
    /// <paramref name="send"/>, and what the cluster changes in its game state is posted to its loop.
    /// </summary>
    IClusterLink Connect(GameServer game, Action<Action> post, Func<int, byte[], bool> send, CancellationToken stop);
}
