using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Placement;
using Tenrank.Protocol;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Cluster;

/// <summary>
/// One running match, in one activation anywhere in the cluster. It runs the match in a server of
/// its own (the same rules as a single server) and keeps it in the store: every change is stored
/// before anything it caused goes out, so a node that dies loses no move that anyone has seen, and
/// the next activation takes the match up from the store.
/// </summary>
[PreferLocalPlacement]
public sealed class MatchGrain(IStore store, MatchWriter writer, ServerOptions options, TimeProvider time, ILoggerFactory logs) : Grain, IMatchGrain
{
    private readonly ILogger _log = logs.CreateLogger("Tenrank.Server.Match");
    private readonly Outbox _out = new();
    private readonly Dictionary<string, Binding?> _where = new(StringComparer.Ordinal);
    private GameServer _server = null!;
    private IGrainTimer? _timer;
    private bool _running;
    private bool _changed;
    private DateTimeOffset? _presenceCheck;

    /// <summary>
    /// How long after a node died a player counts as here without a word from their node: a player
    /// grain lost with it is bound again by the player's node within its refresh (5 s).
    /// </summary>
    private static readonly TimeSpan PresenceSettles = TimeSpan.FromSeconds(10);

    private long Id => this.GetPrimaryKeyLong();

    // The rematch the players agreed on while a request was handled, started when it is done.
    private (string White, string Black, bool Ranked)? _rematch;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _server = GameServer.HostMatch(options, store, _out, time, _log, change =>
        {
            writer.Enqueue(change);
            _changed = true;
        });
        _server.RematchAgreed = (white, black, ranked) => _rematch = (white, black, ranked);
        if (store.LoadRunningMatch(Id) is not { } m) return Task.CompletedTask;
        // Taken up after a node died. Both count as here until their nodes have had time to say
        // otherwise; one whose node died comes back through a login elsewhere (56) or is away then.
        _server.ResumeHosted(m, whiteHere: true, blackHere: true);
        _presenceCheck = time.GetUtcNow() + PresenceSettles;
        _log.LogInformation("Match {Match} taken up from the store", Id);
        Running();
        return Task.CompletedTask;
    }

    private IPlayerGrain Player(string user) => GrainFactory.GetGrain<IPlayerGrain>(user);

    private void Running()
    {
        _running = true;
        _timer ??= this.RegisterGrainTimer(_ => Tick(), new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250)) { KeepAlive = true });
    }

    public Task<StartResult> Start(string white, string black, bool ranked) => Start(white, black, ranked, rematch: false);

    public Task<StartResult> StartRematch(string white, string black, bool ranked) => Start(white, black, ranked, rematch: true);

    private async Task<StartResult> Start(string white, string black, bool ranked, bool rematch)
    {
        if (_running || _server.HostedMatch is not null) return StartResult.Failed;
        var result = _server.StartHosted(Id, white, black, ranked, rematch);
        if (result == StartResult.Started)
        {
            Running();
            // Stored before a word goes out: a node whose player is still binding misses the word
            // and reads the match from the store once bound.
            await Stored();
            // The players' nodes hear of it first, so that their first move finds the match.
            await Task.WhenAll(Player(white).MatchChanged(Id), Player(black).MatchChanged(Id));
        }
        await Flush();
        if (result != StartResult.Started) DeactivateOnIdle();
        return result;
    }

    public async Task Handle(string user, byte[] frame)
    {
        if (!_running) return;
        if (Frame.TryDecode(frame, out var msg, out var reason) && msg is not null)
        {
            // A player who comes back does so through a node that may be new.
            if (msg is Net_OpponentReconnect) _where.Remove(user);
            _server.HostedMessage(user, msg);
        }
        else _log.LogWarning("Match {Match}: dropped a frame from {User}: {Reason}", Id, user, reason);
        await Flush();
    }

    public async Task Rematch(string user, byte[] frame)
    {
        if (!Frame.TryDecode(frame, out var msg, out _) || msg is not (Net_OfferRematch or Net_AnswerRematch)) return;
        if (_running || !_server.HostedRematch(user, msg))
        {
            // Nothing to rematch here (the match runs, or this activation is new): an offer or acceptance has lapsed.
            if (msg is Net_OfferRematch or Net_AnswerRematch { Accept: true }
                && Frame.TryEncode(new Net_OnAnswerRematch { Answer = RematchEnd.Lapsed }, out var lapsed, out _))
                await Deliver(user, lapsed);
            return;
        }
        await Flush();
        if (_rematch is { } agreed)
        {
            _rematch = null;
            var result = StartResult.Failed;
            try
            {
                var id = await GrainFactory.GetGrain<IMatchIdGrain>(0).Next();
                result = await GrainFactory.GetGrain<IMatchGrain>(id).StartRematch(agreed.White, agreed.Black, agreed.Ranked);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Match {Match}: the rematch of {White} and {Black} did not start", Id, agreed.White, agreed.Black);
            }
            if (result != StartResult.Started)
            {
                _server.HostedRematchFailed(agreed.White, agreed.Black);
                await Flush();
            }
            else _log.LogInformation("Match {Match}: its rematch started", Id);
        }
        if (!_server.RematchStands) DeactivateOnIdle();
    }

    public async Task Dropped(string user, long login)
    {
        if (!_running) return;
        // A drop that a newer login of the same player has overtaken changes nothing.
        if (await Where(user) is { } b && b.Login != login) return;
        _where.Remove(user);
        _server.HostedDropped(user);
        await Flush();
    }

    public Task Touch()
    {
        if (_server.HostedMatch is not null) _presenceCheck ??= time.GetUtcNow() + PresenceSettles;
        return Task.CompletedTask;
    }

    private async Task Tick()
    {
        _server.Tick();
        if (_presenceCheck is { } due && time.GetUtcNow() >= due && _server.HostedMatch is { } m)
        {
            _presenceCheck = null;
            // Whoever is still connected nowhere dropped out with their node.
            foreach (var user in new[] { m.White, m.Black })
                if (m.AwaySince(user) is null && await Where(user) is null)
                {
                    _where.Remove(user);
                    _server.HostedDropped(user);
                }
        }
        await Flush();
    }

    private async Task Stored()
    {
        if (!_changed) return;
        _changed = false;
        await writer.WhenStored();
    }

    /// <summary>Stores what changed, then sends what the match said, in order; ends the grain with the match.</summary>
    private async Task Flush()
    {
        await Stored();
        foreach (var (connection, frame) in _out.Take())
            if (_server.UserOf(connection) is { } user) await Deliver(user, frame);
        if (_running && _server.HostedMatch is null)
        {
            _running = false;
            _timer?.Dispose();
            _timer = null;
            var (white, black) = (_server.UserOf(GameServer.WhiteConnection)!, _server.UserOf(GameServer.BlackConnection)!);
            await Task.WhenAll(Player(white).MatchChanged(null), Player(black).MatchChanged(null));
            // A decided match's grain holds the rematch chance while it stands.
            if (!_server.RematchStands) DeactivateOnIdle();
        }
    }

    /// <summary>
    /// How long a frame waits for a player the match counts as here but whose player grain does not
    /// know them: one lost with a node is bound again by the player's node within its refresh (5 s).
    /// </summary>
    private static readonly TimeSpan RebindWait = TimeSpan.FromSeconds(8);

    /// <summary>Straight to the player's node while it is known; asked anew from the player grain when that fails.</summary>
    private async Task Deliver(string user, byte[] frame)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (!_where.TryGetValue(user, out var b) || attempt > 0)
            {
                b = await Where(user);
                var until = time.GetUtcNow() + RebindWait;
                while (b is null && _server.HostedMatch is { } m && m.AwaySince(user) is null && time.GetUtcNow() < until)
                {
                    await Task.Delay(250);
                    b = await Where(user);
                }
                // Not kept when unknown: the player may bind again any moment.
                if (b is null) _where.Remove(user);
                else _where[user] = b;
            }
            if (b is null) return;
            try
            {
                if (await b.Node.Deliver(user, frame)) return;
            }
            catch (Exception e) when (e is SiloUnavailableException or TimeoutException or OrleansException)
            {
                _log.LogInformation("Match {Match}: {User}'s node unreachable ({Error})", Id, user, e.GetType().Name);
            }
        }
    }

    /// <summary>Where the player is; asked again for a while if their grain's node has just died.</summary>
    private async Task<Binding?> Where(string user)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await Player(user).Where();
            }
            catch (Exception e) when (e is SiloUnavailableException or OrleansMessageRejectionException or TimeoutException && attempt < 40)
            {
                await Task.Delay(250);
            }
        }
    }

    /// <summary>Frames the match's server sends, kept until they can go out.</summary>
    private sealed class Outbox : IOutbox
    {
        private readonly List<(int, byte[])> _frames = [];

        public void Send(int connection, NetMsg message)
        {
            if (Frame.TryEncode(message, out var frame, out _)) _frames.Add((connection, frame));
        }

        public bool Fits(NetMsg message) => Frame.TryEncode(message, out _, out _);

        public void Close(int connection) { }

        public List<(int, byte[])> Take()
        {
            var taken = _frames.ToList();
            _frames.Clear();
            return taken;
        }
    }
}
