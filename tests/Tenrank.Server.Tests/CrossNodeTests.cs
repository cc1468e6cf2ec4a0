/*
 * Runs two nodes over one store and checks what each sends its players when a login, a friend list
 * or an invitation involves the other. Tests pass messages straight to a node's Game and read what
 * a connection was sent through To. HoldBindingOf, filled before LogIn, keeps a login waiting
 * until Release, which opens the gap that several tests are about. Settle lets word between the
 * nodes arrive, so it comes before any check on its effect.
 */
using Tenrank.Protocol;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

/// <summary>Players on two nodes: what one hears of the other around a login, and an invitation's end.</summary>
public sealed class CrossNodeTests : IDisposable
{
    private readonly TwoNodes _nodes = new();

    public CrossNodeTests()
    {
        // The accounts come first, then the friendships between them. Ben is a friend of both
        // others, while amy and cat are not friends of each other.
        foreach (var user in new[] { "amy", "ben", "cat" }) _nodes.Account(user);
        _nodes.Store.AddFriendship("amy", "ben");
        _nodes.Store.AddFriendship("cat", "ben");
    }

    public void Dispose() => _nodes.Dispose();

    /// <summary>
    /// True only for word that this friend is online; an update that says offline does not match.
    /// </summary>
    private static bool FriendSaysOnline(NetMsg m, string who) => m is Net_FriendUpdate { Friend: { IsOnline: true } f } && f.Username == who;

    [Fact]
    public void A_login_is_answered_and_friends_told_only_once_every_node_reaches_the_player()
    {
        var (here, there) = (_nodes.Nodes[0], _nodes.Nodes[1]);
        // Amy logs in first, so that she is there to be told when ben comes online.
        var amy = there.LogIn("amy");
        _nodes.HoldBindingOf.Add("ben");
        var ben = here.LogIn("ben");

        // Until then a friend who wrote to ben at once would not find him.
        Assert.DoesNotContain(here.To(ben), m => m is Net_OnLoginRequest);
        Assert.DoesNotContain(there.To(amy), m => FriendSaysOnline(m, "ben"));

        _nodes.Release("ben");
        // Single also fails on a second answer, so the release must answer the login exactly once.
        Assert.Equal(1, Assert.Single(here.To(ben).OfType<Net_OnLoginRequest>()).Success);
        Assert.Contains(there.To(amy), m => FriendSaysOnline(m, "ben"));

        // And what amy sends on hearing it reaches him.
        there.Game.OnMessage(amy, new Net_SendMessage { MyToken = "amy", FriendUsername = "ben", Message = "hi" });
        _nodes.Settle();
        Assert.Equal("hi", Assert.Single(here.To(ben).OfType<Net_OnSendMessage>()).Message!.message);
    }

    /// <summary>
    /// A ranked match just begun: both players at 1000 with 600 s each, and White's turn starting
    /// now. The fixed Id lets a later MatchEnded name the same match.
    /// </summary>
    private static Match RunningMatch(string white, string black) => new()
    {
        Id = 41, White = white, Black = black, WhiteRanking = 1000, BlackRanking = 1000, Ranked = true,
        WhiteTime = 600, BlackTime = 600, Turn = "White", TurnSince = DateTimeOffset.UtcNow,
        Pieces = MatchComposer.Compose(white, Armies.ArmyRules.DefaultArmy, black, Armies.ArmyRules.DefaultArmy),
    };

    /// <summary>
    /// Word of a match that another node's grain sent while the player was still binding never
    /// reached this node; what it said was stored first, and the login's answer follows the store.
    /// </summary>
    public static TheoryData<string, int, bool> WhileBinding => new()
    {
        { "nothing", 1000, false },
        { "match started", 1000, true },
        { "match ended", 1016, false },
    };

    [Theory]
    [MemberData(nameof(WhileBinding))]
    public void A_login_answers_from_what_was_stored_while_the_player_was_binding(string meanwhile, int ranking, bool offered)
    {
        var node = _nodes.Nodes[0];
        var store = _nodes.Store;
        var match = RunningMatch("ben", "cat");
        // This match must run before the login starts, so that its end falls into the time of
        // binding.
        if (meanwhile == "match ended") store.Apply([new MatchStarted(match)]);
        _nodes.HoldBindingOf.Add("ben");
        var ben = node.LogIn("ben");

        // Stored after the login began and before the release. An answer built from what was read
        // at the start would miss it.
        if (meanwhile == "match started") store.Apply([new MatchStarted(match)]);
        if (meanwhile == "match ended")
            store.Apply([new MatchEnded(match.Id, MatchStatus.Finished, "ben", [new RankingChange("ben", 1016, true), new RankingChange("cat", 984, false)])]);
        _nodes.Release("ben");

        // In the "match ended" case ben's win takes him from 1000 to 1016, so an answer of 1000
        // would be out of date.
        Assert.Equal(ranking, Assert.Single(node.To(ben).OfType<Net_OnLoginRequest>()).Ranking);
        // Ben plays White, so he is Player1Name in the offer to return to the match.
        Assert.Equal(offered, node.To(ben).Any(m => m is Net_ReconnectToGame { game.Player1Name: "ben" }));
        // The node counts him in a match exactly when one runs: queueing is refused then.
        node.Game.OnMessage(ben, new Net_JoinQueue { MyToken = "ben" });
        Assert.Equal(!offered, Assert.Single(node.To(ben).OfType<Net_OnJoinQueue>()).success);
    }

    [Fact]
    public void A_friend_list_shows_friends_on_this_node_on_the_other_and_offline_asking_the_cluster_once()
    {
        var (here, there) = (_nodes.Nodes[0], _nodes.Nodes[1]);
        // Dan never logs in, which makes him the offline friend of the three.
        _nodes.Account("dan");
        _nodes.Store.AddFriendship("ben", "dan");
        var ben = here.LogIn("ben");
        here.LogIn("cat");
        var amy = there.LogIn("amy");
        // Amy queues on the other node, so both her flags below have to come from the cluster.
        there.Game.OnMessage(amy, new Net_JoinQueue { MyToken = "amy" });
        // Forgets what the logins may have asked, so that only the friend list's question is
        // counted.
        here.Asked.Clear();

        here.Game.OnMessage(ben, new Net_RequestAllFriends { Token = "ben" });
        // The list may come in several messages, so all are gathered; ToDictionary throws if a
        // friend is listed twice.
        var listed = here.To(ben).OfType<Net_OnRequestAllFriends>().SelectMany(m => m.Friends!).ToDictionary(f => f!.Username!);
        Assert.Equal((true, false), (listed["cat"]!.IsOnline, listed["cat"]!.IsInQueue));
        Assert.Equal((true, true), (listed["amy"]!.IsOnline, listed["amy"]!.IsInQueue));
        Assert.False(listed["dan"]!.IsOnline);
        // Those not on this node, in one question.
        Assert.Equal(["amy", "dan"], Assert.Single(here.Asked).Order());
    }

    [Fact]
    public void A_connection_closed_while_binding_is_never_answered()
    {
        var (here, there) = (_nodes.Nodes[0], _nodes.Nodes[1]);
        var amy = there.LogIn("amy");
        _nodes.HoldBindingOf.Add("ben");
        var ben = here.LogIn("ben");
        // The connection goes while the binding is still held, so the release below comes for a
        // player who has left.
        here.Game.OnDisconnected(ben);
        _nodes.Release("ben");

        Assert.DoesNotContain(here.To(ben), m => m is Net_OnLoginRequest);
        // Amy must not hear that ben is online either, or she would see a friend who is not there.
        Assert.DoesNotContain(there.To(amy), m => FriendSaysOnline(m, "ben"));
    }

    [Fact]
    public void An_invitation_declined_on_another_node_is_over_on_the_inviters_node_too()
    {
        var (here, there) = (_nodes.Nodes[0], _nodes.Nodes[1]);
        var amy = here.LogIn("amy");
        // Ben and cat share the other node, so amy's invitation and its refusal cross between
        // nodes while cat's does not.
        var ben = there.LogIn("ben");
        var cat = there.LogIn("cat");
        here.Game.OnMessage(amy, new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "ben" });
        _nodes.Settle();
        Assert.Single(there.To(ben).OfType<Net_OnRequestGameWithFriend>());

        // Ben's node handles the refusal, and amy's node must learn of it to drop the invitation.
        there.Game.OnMessage(ben, new Net_DeclineGameInvite { MyToken = "ben", FriendName = "amy" });
        _nodes.Settle();
        // The inviter's waiting panel closes.
        Assert.Single(here.To(amy).OfType<Net_OnDeclineGameInvite>());

        // Ben now has cat's invitation open; amy's leaving must not close it (68 names nobody).
        there.Game.OnMessage(cat, new Net_RequestGameWithFriend { MyToken = "cat", FriendUsername = "ben" });
        // If amy's node still held her invitation as open, her leaving would withdraw it and close
        // the one from cat.
        here.Game.OnDisconnected(amy);
        _nodes.Settle();
        // One request from amy and one from cat, which shows that cat's really reached ben before
        // the check that nothing closed it.
        Assert.Equal(2, there.To(ben).OfType<Net_OnRequestGameWithFriend>().Count());
        Assert.DoesNotContain(there.To(ben), m => m is Net_OnDeclineGameInvite);
    }
}
