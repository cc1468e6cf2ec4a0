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

    public void Deliver(string user, byte[] frame, string? after = null)
    {
        var before = after is null ? null : _tails.GetValueOrDefault(after);
        Then("to " + user, async () =>
        {
            if (before is not null) await before;
            await Player(user).Deliver(frame);
        });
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
