/*
 * Lets tests play two game servers against each other in one process, without a real cluster. Each
 * Node owns a GameServer and is also its IClusterLink; the shared dictionaries of TwoNodes take
 * the place of the cluster's memory. Work for a node's loop is queued in Posted and runs only when
 * the test calls Settle, directly or through LogIn and Release, and replies collect in Sent.
 * Password checks and held bindings finish on other threads, so those two methods first wait for
 * the expected number of posts. Create a player with Account before logging in.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Armies;
using Tenrank.Server.Cluster;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

/// <summary>
/// Two nodes' game servers on one store, joined by a stand-in for the cluster's player grains
/// (where each player is bound, how they stand, whom they invited). Everything runs on the test's
/// thread; a binding can be held back, as a slow cluster holds it.
/// </summary>
public sealed class TwoNodes : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-nodes-").FullName;
    /// <summary>
    /// Where each user is logged in, and under which login number. Guarded, like _presence and
    /// _invited, by locking the TwoNodes object, because a held binding is written from a pool
    /// thread.
    /// </summary>
    private readonly Dictionary<string, (Node Node, long Login)> _bound = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Presence> _presence = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _invited = new(StringComparer.Ordinal);
    /// <summary>
    /// One waiting binding per user: the node that asked and the task that completes it.
    /// </summary>
    private readonly Dictionary<string, (Node Node, TaskCompletionSource Done)> _held = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by both nodes, so a connection id is unique across them.
    /// </summary>
    private int _nextConnection;

    public SqliteStore Store { get; }
    public Node[] Nodes { get; }

    /// <summary>Bindings of these users wait for <see cref="Release"/>.</summary>
    public HashSet<string> HoldBindingOf { get; } = new(StringComparer.Ordinal);

    public TwoNodes()
    {
        Store = new SqliteStore(Path.Combine(_dir, "nodes.db"));
        Nodes = [new Node(this, 0), new Node(this, 1)];
    }

    public void Dispose()
    {
        Store.Dispose();
        // Pooled connections would keep the file open and could block the deletion.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Hashes the same "pw-" digest that LogIn sends. The low count of 1000 iterations, which the
    /// nodes' options also use, keeps logins quick.
    /// </summary>
    public void Account(string user) =>
        Store.CreateAccount(new AccountRecord(user, null, PasswordHasher.Hash(TestClient.Digest("pw-" + user), 1000), Elo.StartRanking, 0, 0, 0), ArmyRules.DefaultArmy);

    /// <summary>The held binding becomes visible to every node, and its node's loop hears of it.</summary>
    public void Release(string user)
    {
        // Taken off first, so a later login of this user binds at once.
        HoldBindingOf.Remove(user);
        Assert.True(_held.Remove(user, out var held), $"no binding of {user} was held");
        // Read before the task completes, since the node's post can arrive on another thread right
        // afterwards.
        var posts = held.Node.Posts;
        held.Done.SetResult();
        held.Node.AwaitPosts(posts + 1);
        Settle();
    }

    /// <summary>Runs what was posted to either node until both are quiet.</summary>
    public void Settle()
    {
        // Work on one node may queue work on the other, even one already emptied in this round, so
        // the outer loop looks again until both queues are empty.
        while (Nodes.Any(n => !n.Posted.IsEmpty))
            foreach (var n in Nodes)
                while (n.Posted.TryDequeue(out var work)) work();
    }

    public sealed class Node : IClusterLink
    {
        private readonly TwoNodes _cluster;

        public GameServer Game { get; }
        public ConcurrentQueue<Action> Posted { get; } = new();
        public List<(int Connection, NetMsg Message)> Sent { get; } = [];
        /// <summary>
        /// Counts only what the node's own game server posts; Deliver and InvitationLapsed put
        /// their work into the queue without raising it.
        /// </summary>
        private int _posts;
        public int Posts => Volatile.Read(ref _posts);

        internal Node(TwoNodes cluster, int index)
        {
            _cluster = cluster;
            Index = index;
            Game = new GameServer(new ServerOptions { PasswordIterations = 1000 }, cluster.Store, new Outbox(this), TimeProvider.System,
                NullLogger.Instance, Post, work => work(), _ => { }, resumeMatches: false);
            // Only possible once the game exists, as the link handed over is this node itself.
            Game.AttachCluster(this);
        }

        public int Index { get; }

        /// <summary>A new connection here, logging in as <paramref name="user"/>; its id.</summary>
        public int LogIn(string user)
        {
            var connection = ++_cluster._nextConnection;
            // Taken before the request goes out, so that a quick answer is not missed.
            var posts = Posts;
            Game.OnConnected(connection);
            Game.OnMessage(connection, new Net_LoginRequest { UsernameOrEmail = user, Password = TestClient.Digest("pw-" + user) });
            // The checked password comes back through the loop, and so does a binding not held back.
            var held = _cluster.HoldBindingOf.Contains(user);
            // Post one is the checked password; running it makes the game call LoggedIn. Post two
            // follows the binding. For a held user this returns after the first, and Release waits
            // for the second.
            AwaitPosts(posts + 1);
            _cluster.Settle();
            if (!held)
            {
                AwaitPosts(posts + 2);
                _cluster.Settle();
            }
            return connection;
        }

        /// <summary>The loop is told from other threads: waited for, bounded.</summary>
        internal void AwaitPosts(int count)
        {
            var deadline = DateTime.UtcNow + TestServer.Wait;
            while (Posts < count)
            {
                Assert.True(DateTime.UtcNow < deadline, $"node {Index} was never posted the work it waits for");
                Thread.Sleep(1);
            }
        }

        public IEnumerable<NetMsg> To(int connection) => Sent.Where(s => s.Connection == connection).Select(s => s.Message);

        private sealed class Outbox(Node node) : IOutbox
        {
            public void Send(int connection, NetMsg message) => node.Sent.Add((connection, message));
            public bool Fits(NetMsg message) => Frame.TryEncode(message, out _, out _);
            public void Close(int connection) { }
        }

        // ---- the cluster as this node's loop sees it

        public Task LoggedIn(string user, int connection, long login, Presence presence)
        {
            if (!_cluster.HoldBindingOf.Contains(user))
            {
                Bind(user, login, presence);
                return Task.CompletedTask;
            }
            // Keeps the continuations off the test's thread, which calls SetResult in Release.
            var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _cluster._held[user] = (this, held);
            return held.Task.ContinueWith(_ => Bind(user, login, presence), TaskScheduler.Default);
        }

        /// <summary>
        /// The newest login wins and replaces a binding on either node. Both entries change under
        /// one lock, so a bound user has a presence.
        /// </summary>
        private void Bind(string user, long login, Presence presence)
        {
            lock (_cluster)
            {
                _cluster._bound[user] = (this, login);
                _cluster._presence[user] = presence;
            }
        }

        private void Post(Action work)
        {
            // Queued before it is counted: whoever sees the new count must find the work in the
            // queue.
            Posted.Enqueue(work);
            Interlocked.Increment(ref _posts);
        }

        public void Rebind(string user, int connection, long login, Presence presence) => Bind(user, login, presence);

        public void LoggedOut(string user, long login)
        {
            // Ignores news of an outdated login. If amy logs in as 1 on one node and then as 2 on
            // the other, a late logout of 1 must not remove binding 2.
            lock (_cluster)
                if (_cluster._bound.GetValueOrDefault(user).Login == login)
                {
                    _cluster._bound.Remove(user);
                    _cluster._invited.Remove(user);
                }
        }

        public void PresenceChanged(string user, long login, Presence presence)
        {
            lock (_cluster)
                if (_cluster._bound.GetValueOrDefault(user).Login == login) _cluster._presence[user] = presence;
        }

        public Presence? PresenceOf(string user)
        {
            // Being bound decides: a logout leaves the old presence entry in place, but it no
            // longer shows.
            lock (_cluster) return _cluster._bound.ContainsKey(user) ? _cluster._presence[user] : null;
        }

        public IReadOnlyDictionary<string, Presence> PresenceOf(IReadOnlyCollection<string> users)
        {
            // Recorded so that tests can see whether users were asked about together. Users not
            // bound are left out of the answer.
            Asked.Add(users.ToList());
            var found = new Dictionary<string, Presence>(StringComparer.Ordinal);
            foreach (var user in users)
                if (PresenceOf(user) is { } p) found[user] = p;
            return found;
        }

        /// <summary>Each batch of users this node asked about together.</summary>
        public List<List<string>> Asked { get; } = [];

        /// <summary>
        /// The user's node is looked up now, but the connection only when the work runs, so a
        /// message to someone gone by then is dropped. So is one for an unbound user or a frame
        /// that cannot be decoded.
        /// </summary>
        public void Deliver(string user, byte[] frame, string? after = null)
        {
            Node? node;
            lock (_cluster) node = _cluster._bound.TryGetValue(user, out var b) ? b.Node : null;
            if (node is null || !Frame.TryDecode(frame, out var msg, out _) || msg is null) return;
            node.Posted.Enqueue(() =>
            {
                if (node.Game.ConnectionOf(user) is { } connection) node.Sent.Add((connection, msg));
            });
        }

        public void SetInvited(string user, string? friend)
        {
            lock (_cluster) _cluster._invited[user] = friend;
        }

        public string? InvitedBy(string user)
        {
            lock (_cluster) return _cluster._invited.GetValueOrDefault(user);
        }

        public void InvitationLapsed(string inviter, string invitee)
        {
            Node? node;
            lock (_cluster)
            {
                // The inviter may have invited someone else since; only a still matching
                // invitation is cleared and reported.
                if (_cluster._invited.GetValueOrDefault(inviter) != invitee) return;
                _cluster._invited[inviter] = null;
                node = _cluster._bound.TryGetValue(inviter, out var b) ? b.Node : null;
            }
            // Told on the inviter's own node and through its queue, so the game hears of it on the
            // test's thread.
            node?.Posted.Enqueue(() => node.Game.ClusterInvitationLapsed(inviter, invitee));
        }

        // Matches and the queue live in grains these tests do not stand in for.
        public void ToMatch(string user, long match, byte[] frame) { }
        public void Dropped(string user, long match, long login) { }
        public void Touch(long match) { }
        public void JoinQueue(string user, int ranking) { }
        public void LeaveQueue(string user) { }
        public void StartFriendly(string inviter, string invitee) { }
        public void ToRematch(string user, long match, byte[] frame) { }

        /// <summary>
        /// Nothing to free here: the store and its directory belong to TwoNodes.
        /// </summary>
        public void Dispose() { }
    }
}
