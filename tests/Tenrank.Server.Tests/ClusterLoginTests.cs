/*
 * Holds back the cluster's word that a player is bound, and checks that the login answer waits for
 * it. The server gets SlowBinding as its cluster: Connect keeps the post delegate, and LoggedIn
 * keeps the callback and sets Asked. The test waits for Asked, finds no answer yet, then calls
 * Bind, which posts the callback and so lets the answer out. Bind must come after LoggedIn, since
 * it needs both delegates.
 */
using Tenrank.Protocol;
using Tenrank.Server.Cluster;

namespace Tenrank.Server.Tests;

/// <summary>A node answers a login only once the cluster has bound the player to it: until then a
/// friend on another node could not reach them.</summary>
public sealed class ClusterLoginTests : IDisposable
{
    private readonly SlowBinding _cluster = new();
    /// <summary>
    /// Built in the constructor because a field initializer could not refer to _cluster.
    /// </summary>
    private readonly TestServer _server;

    public ClusterLoginTests() => _server = new TestServer(cluster: _cluster);

    public void Dispose() => _server.Dispose();

    [Fact]
    public void The_login_is_answered_when_the_binding_stands_however_long_it_takes()
    {
        using (var c = _server.Connect())
        {
            c.Send(new Net_CreateAccount { Username = "amy", Password = TestClient.Digest("pw-amy") });
            Assert.Equal(1, c.Next<Net_OnCreateAccount>().Success);
        }
        using var amy = _server.Connect();
        amy.Send(new Net_LoginRequest { UsernameOrEmail = "amy", Password = TestClient.Digest("pw-amy") });
        // Shows that the login has reached the cluster; without it, the missing answer below could
        // just mean that the request was still on its way.
        Assert.True(_cluster.Asked.Wait(TestServer.Wait), "the node never asked the cluster to bind amy");

        // Everything the node sent amy before this answer has arrived: no login answer among it.
        amy.Sync();
        Assert.Empty(amy.All<Net_OnLoginRequest>());

        _cluster.Bind();
        var answer = amy.Next<Net_OnLoginRequest>();
        Assert.Equal((1, "amy"), (answer.Success, answer.Username));
    }

    /// <summary>A cluster whose binding stands only when the test says so; the rest does nothing.</summary>
    private sealed class SlowBinding : IClusterNode, IClusterLink
    {
        private Action<Action>? _post;
        private Action? _bound;

        public ManualResetEventSlim Asked { get; } = new();

        /// <summary>
        /// Handed to the server's own post delegate instead of being called on the test's thread.
        /// </summary>
        public void Bind() => _post!(_bound!);

        /// <summary>
        /// One object plays both the node and its link, so the test can reach what the server
        /// passes to either.
        /// </summary>
        public IClusterLink Connect(GameServer game, Action<Action> post, Func<int, byte[], bool> send, CancellationToken stop)
        {
            _post = post;
            return this;
        }

        public void LoggedIn(string user, int connection, long login, Presence presence, Action bound)
        {
            // Stored before Asked is set, because the test may call Bind as soon as its wait ends.
            _bound = bound;
            Asked.Set();
        }

        public void Rebind(string user, int connection, long login, Presence presence) { }
        public void LoggedOut(string user, long login) { }
        public void PresenceChanged(string user, long login, Presence presence) { }
        /// <summary>
        /// Null stands for a player the cluster does not know to be online, which suits a test with
        /// one node.
        /// </summary>
        public Presence? PresenceOf(string user) => null;
        public void Deliver(string user, byte[] frame) { }
        public void ToMatch(string user, long match, byte[] frame) { }
        public void Dropped(string user, long match, long login) { }
        public void Touch(long match) { }
        public void JoinQueue(string user, int ranking) { }
        public void LeaveQueue(string user) { }
        public void SetInvited(string user, string? friend) { }
        public string? InvitedBy(string user) => null;
        public void StartFriendly(string inviter, string invitee) { }
        public void InvitationLapsed(string inviter, string invitee) { }
        public void ToRematch(string user, long match, byte[] frame) { }
        public void Dispose() { }
    }
}
