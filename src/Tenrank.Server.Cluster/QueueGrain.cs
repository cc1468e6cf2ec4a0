using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Cluster;

/// <summary>
/// The queue of the whole cluster, in one activation: it pairs as a single server does and starts
/// each match in its grain. The nodes say again now and then who waits, so a queue lost with a
/// node fills up again within moments.
/// </summary>
public sealed class QueueGrain(ServerOptions options, IStore store, ILogger<QueueGrain> log) : Grain, IQueueGrain
{
    private sealed record Waiting(string User, int Ranking, DateTimeOffset Since);

    private readonly List<Waiting> _waiting = [];
    private IGrainTimer? _timer;

    public async Task Join(string user, int ranking)
    {
        var i = _waiting.FindIndex(w => w.User == user);
        if (i >= 0) _waiting[i] = _waiting[i] with { Ranking = ranking };
        else
        {
            _waiting.Add(new Waiting(user, ranking, DateTimeOffset.UtcNow));
            log.LogInformation("{User} joined the queue ({Count} waiting)", user, _waiting.Count);
        }
        // Ranges widen with time: look again while anyone waits.
        _timer ??= this.RegisterGrainTimer(_ => Pair(), new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });
        await Pair();
    }

    public Task Leave(string user)
    {
        _waiting.RemoveAll(w => w.User == user);
        return Task.CompletedTask;
    }

    public Task<int> Count() => Task.FromResult(_waiting.Count);

    private async Task Pair()
    {
        while (QueuePairing.Pick(_waiting, w => w.Ranking, w => w.Since, options, DateTimeOffset.UtcNow) is var (i, j))
        {
            var (white, black) = (_waiting[i], _waiting[j]);
            _waiting.Remove(white);
            _waiting.Remove(black);
            var result = StartResult.Failed;
            try
            {
                var id = await GrainFactory.GetGrain<IMatchIdGrain>(0).Next();
                // Started from White's node when it answers: the match's relays then stay on it for one of the two.
                var node = (await GrainFactory.GetGrain<IPlayerGrain>(white.User).Where())?.Node;
                try
                {
                    result = node is null ? StartResult.Failed : await node.StartMatch(id, white.User, black.User, ranked: true);
                }
                catch (Exception e) when (e is SiloUnavailableException or OrleansException)
                {
                    node = null;
                }
                if (node is null) result = await GrainFactory.GetGrain<IMatchGrain>(id).Start(white.User, black.User, ranked: true);
            }
            catch (Exception e)
            {
                log.LogError(e, "Starting a match of {White} and {Black} failed", white.User, black.User);
            }
            // The one who can play waits on, at the head of the queue; one who cannot is told and goes.
            // After a failure, only one who is not in a match after all (a start may fail late).
            if (result == StartResult.WhiteCannotPlay || result == StartResult.Failed && store.RunningMatchOf(black.User) is null) _waiting.Insert(0, black);
            if (result == StartResult.BlackCannotPlay || result == StartResult.Failed && store.RunningMatchOf(white.User) is null) _waiting.Insert(0, white);
            if (result == StartResult.WhiteCannotPlay) _ = GrainFactory.GetGrain<IPlayerGrain>(white.User).MatchChanged(null);
            if (result == StartResult.BlackCannotPlay) _ = GrainFactory.GetGrain<IPlayerGrain>(black.User).MatchChanged(null);
            if (result == StartResult.Failed) return;
        }
        if (_waiting.Count == 0 && _timer is not null)
        {
            _timer.Dispose();
            _timer = null;
        }
    }
}
