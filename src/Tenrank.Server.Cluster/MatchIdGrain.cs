using Orleans;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Cluster;

/// <summary>
/// Match ids for the whole cluster: each one reserved in the shared database, which never gives
/// the same id twice, so a new activation (after its node died) needs no memory of the old one.
/// </summary>
public sealed class MatchIdGrain(IStore store) : Grain, IMatchIdGrain
{
    public Task<long> Next() => Task.FromResult(store.ReserveMatchId());
}
