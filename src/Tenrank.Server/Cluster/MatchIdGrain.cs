using Orleans;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Cluster;

/// <summary>
/// Match ids for the whole cluster, in one activation. A new activation (after its node died) starts
/// past the highest stored id with room for the matches that were starting meanwhile.
/// </summary>
public sealed class MatchIdGrain(IStore store) : Grain, IMatchIdGrain
{
    private const long Headroom = 1000;
    private long _next;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _next = store.NextMatchId() + Headroom;
        return Task.CompletedTask;
    }

    public Task<long> Next() => Task.FromResult(_next++);
}
