using System.Collections.Concurrent;
using System.Net;
using System.Reflection;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans;
using Orleans.Runtime;
using Tenrank.Server.Cluster;

namespace Tenrank.Server.Tests;

/// <summary>What a node sends to other nodes' players, and in what order, against grains that answer as the test says.</summary>
public sealed class NodeLinkTests : IDisposable
{
    private readonly Grains _grains = new();
    private readonly NodeLink _link;

    public NodeLinkTests() => _link = new NodeLink(_grains.Factory, SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 11111), 1), NullLogger.Instance, work => work(), (_, _) => true);

    public void Dispose() => _link.Dispose();

    private static readonly byte[] AFrame = [1, 2, 3];

    [Fact]
    public void An_invitation_reaches_the_invitee_only_after_the_inviters_grain_holds_it()
    {
        var amy = _grains.Player("amy");
        amy.HoldSetInvited = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _link.SetInvited("amy", "ben");
        _link.Deliver("ben", AFrame, after: "amy");
        Assert.True(SpinWait.SpinUntil(() => amy.Invited == "ben", TestServer.Wait), "the invitation never reached amy's grain");

        // Held there: the invitee, who could accept at once, hears nothing yet.
        Assert.Empty(_grains.Player("ben").Delivered);
        amy.HoldSetInvited.SetResult();
        Assert.True(SpinWait.SpinUntil(() => _grains.Player("ben").Delivered.Count == 1, TestServer.Wait), "the invitation never reached ben");
    }

    /// <summary>
    /// How the player's grain answers, call after call: "gone" (its node died, not yet moved),
    /// "unbound" (moved, its player's node has not said again where they are), "here".
    /// </summary>
    public static TheoryData<string, bool, int> Answers => new()
    {
        { "here", false, 1 },
        // Offline in a settled cluster: dropped at once.
        { "unbound", false, 1 },
        { "gone gone unbound unbound here", false, 5 },
        // Just after a node died, a grain that knows nobody may be one that died with it.
        { "unbound unbound here", true, 3 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_frame_for_a_player_whose_grain_died_with_its_node_waits_for_the_player_to_be_bound_again(string answers, bool nodeDied, int calls)
    {
        var ben = _grains.Player("ben");
        foreach (var a in answers.Split(' ')) ben.Answers.Enqueue(a);
        if (nodeDied) _link.NodesDied();
        _link.Deliver("ben", AFrame);
        // Then a frame that nobody holds up: once it is through, so is the first.
        _link.Deliver("ben", [9]);
        Assert.True(SpinWait.SpinUntil(() => ben.Delivered.Any(f => f is [9]), TestServer.Wait), "the second frame never reached ben");
        Assert.Equal(calls + 1, ben.Calls);
        Assert.Equal(answers.EndsWith("here", StringComparison.Ordinal) ? 2 : 1, ben.Delivered.Count);
    }

    [Fact]
    public void A_list_of_presences_keeps_those_answered_when_one_grain_does_not_answer()
    {
        var here = new Presence(4, InGame: true, InQueue: false, 0, 1016, 1, 0);
        _grains.Player("ben").Presence = here;
        // Amy's grain never answers (its node died unseen); cat is offline.
        _grains.Player("amy").PresenceAnswer = new TaskCompletionSource<Presence?>().Task;

        var found = _link.PresenceOf(["amy", "ben", "cat"]);
        Assert.Equal(here, Assert.Single(found, p => p.Key == "ben").Value);
        Assert.Single(found);
    }

    /// <summary>The grain factory a node sees: players' grains of this test's making, itself as the node's reference.</summary>
    private sealed class Grains
    {
        private readonly ConcurrentDictionary<string, PlayerGrain> _players = new();

        public PlayerGrain Player(string user) => _players.GetOrAdd(user, _ => new PlayerGrain());

        public IGrainFactory Factory { get; }

        public Grains()
        {
            Factory = DispatchProxy.Create<IGrainFactory, FactoryProxy>();
            ((FactoryProxy)Factory).Players = this;
        }
    }

    // Only what a node's link calls; anything else is a test that needs more.
    public class FactoryProxy : DispatchProxy
    {
        internal object? Players;

        protected override object? Invoke(MethodInfo? method, object?[]? args) => method?.Name switch
        {
            "GetGrain" when args is [string user, ..] && method.ReturnType == typeof(IPlayerGrain) => ((Grains)Players!).Player(user),
            "CreateObjectReference" => args![0],
            "DeleteObjectReference" => null,
            _ => throw new NotSupportedException(method?.ToString()),
        };
    }

    /// <summary>A player's grain that answers deliveries from its script ("here" once it runs out).</summary>
    private sealed class PlayerGrain : IPlayerGrain
    {
        private int _calls;
        public ConcurrentQueue<string> Answers { get; } = new();
        public ConcurrentQueue<byte[]> Delivered { get; } = new();
        public int Calls => Volatile.Read(ref _calls);
        public volatile string? Invited;
        public TaskCompletionSource? HoldSetInvited;

        public Task<bool> Deliver(byte[] frame)
        {
            Interlocked.Increment(ref _calls);
            var answer = Answers.TryDequeue(out var a) ? a : "here";
            if (answer == "gone") throw new SiloUnavailableException("its node died");
            if (answer == "unbound") return Task.FromResult(false);
            Delivered.Enqueue(frame);
            return Task.FromResult(true);
        }

        public async Task SetInvited(string? friend)
        {
            Invited = friend;
            if (HoldSetInvited is { } hold) await hold.Task;
        }

        public Task<bool> Bind(Binding binding, Presence presence) => Task.FromResult(true);
        public Task Unbind(long login) => Task.CompletedTask;
        public Task SetPresence(long login, Presence presence) => Task.CompletedTask;
        public Presence? Presence;
        public Task<Presence?>? PresenceAnswer;
        public Task<Presence?> GetPresence() => PresenceAnswer ?? Task.FromResult(Presence);
        public Task<Binding?> Where() => Task.FromResult<Binding?>(null);
        public Task<string?> GetInvited() => Task.FromResult(Invited);
        public Task InvitationLapsed(string invitee) => Task.CompletedTask;
        public Task MatchChanged(long? match) => Task.CompletedTask;
    }
}
