using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Tenrank.Server.Cluster;

/// <summary>
/// A node's side of the cluster: what its game loop sends to grains, one user's calls in the order
/// made, and what grains send back to its players' connections. Frames for a player here go
/// straight to the socket (the transport's send is thread-safe); anything that changes the game
/// state is posted to the loop.
/// </summary>
public sealed class NodeLink : IClusterLink, INode, IDisposable
{
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(2);

    private readonly IGrainFactory _grains;
    private readonly SiloAddress _silo;
    private readonly ILogger _log;
    private readonly Action<Action> _post;
    private readonly Func<int, byte[], bool> _send;
    private readonly INode _self;
    private readonly ConcurrentDictionary<string, int> _connections = new(StringComparer.Ordinal);
    // Touched by the loop thread only.
    private readonly Dictionary<string, Task> _tails = new(StringComparer.Ordinal);
    private GameServer? _game;

    public NodeLink(IGrainFactory grains, SiloAddress silo, ILogger log, Action<Action> post, Func<int, byte[], bool> send)
    {
        _grains = grains;
        _silo = silo;
        _log = log;
        _post = post;
        _send = send;
        _self = grains.CreateObjectReference<INode>(this);
    }

    internal void Attach(GameServer game) => _game = game;

    private IPlayerGrain Player(string user) => _grains.GetGrain<IPlayerGrain>(user);

    /// <summary>Runs <paramref name="call"/> after the calls made before for the same key.</summary>
    private Task Then(string key, Func<Task> call)
    {
        var tail = _tails.GetValueOrDefault(key) ?? Task.CompletedTask;
        var next = tail.ContinueWith(async _ =>
        {
            try { await call(); }
            catch (Exception e) { _log.LogWarning(e, "Cluster call for {Key} failed", key); }
        }, TaskScheduler.Default).Unwrap();
        _tails[key] = next;
        // Forget finished chains so that the table holds only users with calls under way.
        _ = next.ContinueWith(_ => _post(() => { if (_tails.GetValueOrDefault(key) == next) _tails.Remove(key); }), TaskScheduler.Default);
        return next;
    }

    /// <summary>
    /// Runs <paramref name="call"/> in its own chain, after the player calls made before it for the
    /// same user: a move waits for its player's binding (the match answers through it), but a
    /// binding never waits behind a call to a match or the queue, which may be retried for seconds
    /// while their grains move off a dead node, and whose new activations need that binding.
    /// </summary>
    private Task ThenAfterPlayer(string key, string user, Func<Task> call)
    {
        var player = _tails.GetValueOrDefault(user) ?? Task.CompletedTask;
        return Then(key, async () =>
        {
            await player;
            await call();
        });
    }

    private static string MatchCalls(string user) => "match calls of " + user;

    private static string QueueCalls(string user) => "queue calls of " + user;

    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// A call to a grain whose node has just died fails until the cluster has moved it (its new
    /// activation loads it from the store): tried again for a while rather than lost.
    /// </summary>
    private async Task Persist(Func<Task> call)
    {
        var until = DateTime.UtcNow + RetryFor;
        while (true)
        {
            try
            {
                await call();
                return;
            }
            catch (Exception e) when (e is SiloUnavailableException or OrleansMessageRejectionException or TimeoutException && DateTime.UtcNow < until)
            {
                _log.LogInformation("A grain's node is gone ({Error}); trying again", e.GetType().Name);
                await Task.Delay(RetryEvery);
            }
        }
    }

    private T? Ask<T>(Func<Task<T>> call)
    {
        try
        {
            var task = call();
            return task.Wait(AnswerWait) ? task.Result : default;
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "A cluster question went unanswered");
            return default;
        }
    }

    public Task LoggedIn(string user, int connection, long login, Presence presence) => Bind(user, connection, login, presence);

    public void Rebind(string user, int connection, long login, Presence presence) => Bind(user, connection, login, presence);

    private Task Bind(string user, int connection, long login, Presence presence)
    {
        _connections[user] = connection;
        // A player grain lost with a node is somewhere again within moments; its player's binding
        // is what every match and friend reaches them by, so it is tried again meanwhile.
        return Then(user, () => Persist(async () =>
        {
            if (!await Player(user).Bind(new Binding(_self, _silo, login), presence))
                _post(() => _game?.ClusterSuperseded(user, login));
        }));
    }

    public void LoggedOut(string user, long login)
    {
        _connections.TryRemove(user, out _);
        Then(user, () => Player(user).Unbind(login));
    }

    public void PresenceChanged(string user, long login, Presence presence) => Then(user, () => Player(user).SetPresence(login, presence));

    // After this node's own calls for the user: a user who just left here is offline, not as bound before.
    public Presence? PresenceOf(string user)
    {
        var before = _tails.GetValueOrDefault(user) ?? Task.CompletedTask;
        return Ask(async () =>
        {
            await before;
            return await Player(user).GetPresence();
        });
    }

    public IReadOnlyDictionary<string, Presence> PresenceOf(IReadOnlyCollection<string> users)
    {
        var asked = users.Distinct(StringComparer.Ordinal).Select(user =>
        {
            var before = _tails.GetValueOrDefault(user) ?? Task.CompletedTask;
            return (User: user, Answer: Answer(before, user));
        }).ToList();
        var found = new Dictionary<string, Presence>(StringComparer.Ordinal);
        if (asked.Count == 0) return found;
        try
        {
            if (!Task.WhenAll(asked.Select(a => a.Answer)).Wait(AnswerWait))
                _log.LogWarning("{Count} of {Asked} presence questions went unanswered in time", asked.Count(a => !a.Answer.IsCompleted), asked.Count);
        }
        catch (AggregateException)
        {
            // Each failure is left out below.
        }
        foreach (var (user, answer) in asked)
            if (answer.IsCompletedSuccessfully && answer.Result is { } p) found[user] = p;
        return found;

        async Task<Presence?> Answer(Task before, string user)
        {
            await before;
            return await Player(user).GetPresence();
        }
    }

    public void Deliver(string user, byte[] frame, string? after = null)
    {
        var before = after is null ? null : _tails.GetValueOrDefault(after);
        Then("to " + user, async () =>
        {
            if (before is not null) await before;
            await DeliverToPlayer(user, frame);
        });
    }

    // When this node last heard that a node died (Environment.TickCount64; 0 for never).
    private long _deathHeardAt;

    /// <summary>A node died: frames for players whose grains lived there wait for their bindings for a while.</summary>
    internal void NodesDied() => Volatile.Write(ref _deathHeardAt, Math.Max(1, Environment.TickCount64));

    /// <summary>How long after a node died a player's new grain may not know yet where the player is (their node says it again within 5 s).</summary>
    private static readonly TimeSpan RebindWindow = TimeSpan.FromSeconds(10);

    private bool DeathIsRecent => Volatile.Read(ref _deathHeardAt) is var at and > 0 && Environment.TickCount64 - at < RebindWindow.TotalMilliseconds;

    /// <summary>
    /// A player's grain that died with its node fails calls until the cluster moves it, and then knows
    /// nothing until the player's node says again where they are: a frame for them is tried again
    /// meanwhile. A player offline as far as a settled cluster knows gets nothing, as always.
    /// </summary>
    private async Task DeliverToPlayer(string user, byte[] frame)
    {
        var until = DateTime.UtcNow + RetryFor;
        var grainMoved = false;
        while (true)
        {
            try
            {
                if (await Player(user).Deliver(frame)) return;
                if (!(grainMoved || DeathIsRecent) || DateTime.UtcNow >= until) return;
            }
            // Not on a timeout: a call that timed out may have been delivered all the same.
            catch (Exception e) when (e is SiloUnavailableException or OrleansMessageRejectionException && DateTime.UtcNow < until)
            {
                grainMoved = true;
            }
            await Task.Delay(RetryEvery);
        }
    }

    public void ToMatch(string user, long match, byte[] frame) =>
        ThenAfterPlayer(MatchCalls(user), user, () => Persist(() => _grains.GetGrain<IMatchGrain>(match).Handle(user, frame)));

    public void Dropped(string user, long match, long login) =>
        ThenAfterPlayer(MatchCalls(user), user, () => Persist(() => _grains.GetGrain<IMatchGrain>(match).Dropped(user, login)));

    public void Touch(long match) => Then("match " + match, () => Persist(() => _grains.GetGrain<IMatchGrain>(match).Touch()));

    public void JoinQueue(string user, int ranking) =>
        ThenAfterPlayer(QueueCalls(user), user, () => Persist(() => _grains.GetGrain<IQueueGrain>(0).Join(user, ranking)));

    public void LeaveQueue(string user) => ThenAfterPlayer(QueueCalls(user), user, () => _grains.GetGrain<IQueueGrain>(0).Leave(user));

    public void SetInvited(string user, string? friend) => Then(user, () => Player(user).SetInvited(friend));

    public string? InvitedBy(string user) => Ask(() => Player(user).GetInvited());

    public void StartFriendly(string inviter, string invitee) => ThenAfterPlayer(MatchCalls(invitee), invitee, async () =>
    {
        var id = await _grains.GetGrain<IMatchIdGrain>(0).Next();
        await _grains.GetGrain<IMatchGrain>(id).Start(inviter, invitee, ranked: false);
    });

    // After the presence that went to the inviter: its client can tell why the invitation ended.
    public void InvitationLapsed(string inviter, string invitee) => Then("to " + inviter, () => Player(inviter).InvitationLapsed(invitee));

    public void ToRematch(string user, long match, byte[] frame) =>
        ThenAfterPlayer(MatchCalls(user), user, () => _grains.GetGrain<IMatchGrain>(match).Rematch(user, frame));

    // ---- what grains ask of this node

    Task<bool> INode.Deliver(string user, byte[] frame) =>
        Task.FromResult(_connections.TryGetValue(user, out var connection) && _send(connection, frame));

    Task<StartResult> INode.StartMatch(long id, string white, string black, bool ranked) =>
        _grains.GetGrain<IMatchGrain>(id).Start(white, black, ranked);

    Task INode.Supersede(string user, long binding)
    {
        _post(() => _game?.ClusterSuperseded(user, binding));
        return Task.CompletedTask;
    }

    Task INode.InvitationLapsed(string inviter, string invitee)
    {
        _post(() => _game?.ClusterInvitationLapsed(inviter, invitee));
        return Task.CompletedTask;
    }

    Task INode.MatchChanged(string user, long? match)
    {
        _post(() => _game?.ClusterMatchChanged(user, match));
        return Task.CompletedTask;
    }

    public void Dispose() => _grains.DeleteObjectReference<INode>(_self);
}
