using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Tenrank.Server.Cluster;

/// <summary>
/// This process's silo, as its game loop sees it: the link a loop talks through, and word of nodes
/// that died, so that the matches of this node's players are taken up elsewhere at once.
/// </summary>
public sealed class ClusterNode(IGrainFactory grains, ILocalSiloDetails silo, IClusterMembershipService membership, ILoggerFactory logs) : IClusterNode
{
    private readonly ILogger _log = logs.CreateLogger("Tenrank.Server.Cluster");

    public SiloAddress Silo => silo.SiloAddress;

    public IClusterLink Connect(GameServer game, Action<Action> post, Func<int, byte[], bool> send, CancellationToken stop)
    {
        var link = new NodeLink(grains, silo.SiloAddress, _log, post, send);
        link.Attach(game);
        _ = Watch(() =>
        {
            link.NodesDied();
            post(game.ClusterNodesDied);
        }, stop);
        return link;
    }

    private async Task Watch(Action nodesDied, CancellationToken stop)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop))
            {
                var newly = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).ToList();
                if (newly.Count == 0) continue;
                _log.LogInformation("Nodes gone: {Silos}", string.Join(", ", newly.Select(m => m.SiloAddress)));
                nodesDied();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
