using Tenrank.EndToEnd.Matches;
using Tenrank.Protocol;
using Tenrank.Server.Tests;

namespace Tenrank.EndToEnd.Cluster;

/// <summary>
/// One cluster for the social tests, each with players of its own. Match clocks are short, so that
/// the server decides a match by the clock within seconds.
/// </summary>
public sealed class SocialCluster : IDisposable
{
    public ClusterArena Arena { get; } = new(settings: ["--MatchTimeSeconds", "15", "--ResultMarginSeconds", "1"]);

    public void Dispose() => Arena.Dispose();
}

/// <summary>Players on different nodes of one cluster do what they do on one server.</summary>
public sealed class ClusterSocialTests(SocialCluster cluster) : IClassFixture<SocialCluster>
{
    private readonly ClusterArena _arena = cluster.Arena;

    [ClusterFact]
    public void Players_on_two_nodes_befriend_chat_see_each_other_and_play_a_friendly_game()
    {
        using var amy = TestClient.Register(_arena.Ports[0], "amy");
        using var ben = TestClient.Register(_arena.Ports[2], "ben");

        TestClient.MakeFriends(amy, ben);
        amy.Send(new Net_RequestAllFriends { Token = "amy" });
        var listed = Assert.Single(amy.Next<Net_OnRequestAllFriends>().Friends!);
        Assert.NotNull(listed);
        Assert.Equal(("ben", true), (listed.Username, listed.IsOnline));

        amy.Send(new Net_SendMessage { MyToken = "amy", FriendUsername = "ben", Message = "hello from node 0" });
        var line = ben.Next<Net_OnSendMessage>().Message!;
        Assert.Equal(("ben", "hello from node 0"), (line.friendName, line.message));
        Assert.Equal("hello from node 0", amy.Next<Net_OnSendMessage>().Message!.message);

        amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "ben" });
        Assert.Equal(("amy", "ben"), (ben.Next<Net_OnRequestGameWithFriend>().game!.Player1Name, amy.Next<Net_OnRequestGameWithFriend>().game!.Player2Name));
        ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "amy" });
        var game = amy.Next<Net_OnJoinGameWithFriend>().game!;
        Assert.Equal(("amy", "ben", false), (game.Player1Name, game.Player2Name, game.Ranked));
        ben.Next<Net_OnJoinGameWithFriend>();
        // Presence follows the match to the friend's node.
        Account? seen = null;
        for (var i = 0; i < 10 && seen?.IsInGame != true; i++) seen = ben.Next<Net_FriendUpdate>().Friend;
        Assert.Equal(("amy", true, true), (seen?.Username, seen?.IsOnline, seen?.IsInGame));

        amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        Assert.Equal("Pa21 33 0 0", ben.Next<Net_OnUpdatePiece>().Piece);
        ben.Send(new Net_Forfeit { loser = "ben" });
        Assert.Equal("ben", amy.Next<Net_OnForfeit>().loser);

        _arena.WaitFor(s => s.RunningMatchOf("amy") is null, "the friendly match ended");
        using var store = _arena.OpenStore();
        // Friendly: no ranking moves.
        Assert.Equal((1000, 0, 0), (store.FindAccount("amy")!.Ranking, store.FindAccount("amy")!.Wins, store.FindAccount("amy")!.Losses));
        // The nodes found each other with the Redis password of its own setting, and none logged it.
        if (_arena.RedisPassword.Length > 0) Assert.DoesNotContain(_arena.RedisPassword, _arena.Transcripts());
    }

    [ClusterFact]
    public void An_invitation_to_a_friend_on_another_node_lapses_when_the_friend_goes_offline()
    {
        using var cara = TestClient.Register(_arena.Ports[0], "cara");
        var dave = TestClient.Register(_arena.Ports[1], "dave");
        TestClient.MakeFriends(cara, dave);
        cara.Send(new Net_RequestGameWithFriend { MyToken = "cara", FriendUsername = "dave" });
        Assert.Equal("cara", dave.Next<Net_OnRequestGameWithFriend>().game!.Player1Name);
        cara.Next<Net_OnRequestGameWithFriend>();

        dave.Dispose();
        // The inviter's waiting panel closes (68), after word that the friend is offline.
        var offline = false;
        while (!offline && cara.Next<NetMsg>() is var msg and not Net_OnDeclineGameInvite)
            offline = msg is Net_FriendUpdate { Friend: { Username: "dave", IsOnline: false } };
        if (offline) cara.Next<Net_OnDeclineGameInvite>();
        Assert.True(offline, "cara heard the invitation end before hearing that dave went offline");
    }

    [ClusterFact]
    public void Players_on_two_nodes_rematch_with_colours_swapped_after_a_decided_match()
    {
        using var rita = TestClient.Register(_arena.Ports[0], "rita");
        using var sam = TestClient.Register(_arena.Ports[2], "sam");
        TestClient.MakeFriends(rita, sam);
        rita.Send(new Net_RequestGameWithFriend { MyToken = "rita", FriendUsername = "sam" });
        sam.Next<Net_OnRequestGameWithFriend>();
        sam.Send(new Net_JoinGameWithFriend { MyToken = "sam", FriendUsername = "rita" });
        Assert.Equal(("rita", "sam"), (rita.Next<Net_OnJoinGameWithFriend>().game!.Player1Name, sam.Next<Net_OnJoinGameWithFriend>().game!.Player2Name));

        // Nobody moves: White's clock runs out and the server decides the match for Black.
        _arena.WaitFor(s => s.RunningMatchOf("rita") is null, "the match ended");
        Assert.Equal("sam", rita.Next<Net_OnMatchResult>().Winner);
        Assert.Equal("sam", sam.Next<Net_OnMatchResult>().Winner);

        sam.Send(new Net_OfferRematch { MyToken = "sam" });
        Assert.Equal("sam", rita.Next<Net_OnOfferRematch>().From);
        rita.Send(new Net_AnswerRematch { MyToken = "rita", Accept = true });
        var game = rita.Next<Net_OnJoinGameWithFriend>().game!;
        Assert.Equal(("sam", "rita"), (game.Player1Name, game.Player2Name));
        Assert.Equal(("sam", "rita"), (sam.Next<Net_OnJoinGameWithFriend>().game!.Player1Name, game.Player2Name));
        _arena.WaitFor(s => s.RunningMatchOf("sam") is { } m && m.White == "sam", "the rematch running with sam as White");
    }
}

/// <summary>A node dies mid-match: its players carry on from another, with the match as it stood.</summary>
public sealed partial class ClusterNodeDeathTests : IDisposable
{
    private readonly ClusterArena _arena = new();

    public void Dispose() => _arena.Dispose();

    [ClusterFact]
    public void Matches_go_on_and_end_right_when_a_node_is_killed_in_the_middle_of_them()
    {
        // Two players start on each node; fifo pairing matches them across nodes as they come.
        var names = new[] { "anna", "bert", "cleo", "dirk", "emma", "finn" };
        var bots = names.Select((n, i) => (Name: n, Node: i % 3, Process: _arena.Bot(n, i % 3, "--register", "--queue"))).ToList();
        foreach (var b in bots) b.Process.WaitForLine("match: ", Arena.Patience);
        // Every match still running has moves stored before the node goes: a turn has passed in each.
        // (A quick one may be over already: the bots play fast.)
        _arena.WaitFor(s => s.LoadRunningMatches() is { Count: > 0 } running && running.All(m => m.Turn != "White"), "matches under way");
        _arena.Kill(1);
        HashSet<string> cut;
        using (var view = _arena.OpenStore()) cut = view.LoadRunningMatches().SelectMany(m => new[] { m.White, m.Black }).ToHashSet();
        Assert.True(cut.Count > 0, "every match had ended when the node died");

        var outcomes = bots.ToDictionary(b => b.Name, b => OnlyMatch(b.Process));
        // Players whose match's grain died with the node and was taken up from the store.
        var transcripts = _arena.Transcripts();
        var takenUp = TakenUp().Matches(transcripts).Select(m => m.Groups[1].Value).ToHashSet();
        var movedOn = StartedMatch().Matches(transcripts).Where(m => takenUp.Contains(m.Groups[1].Value))
            .SelectMany(m => new[] { m.Groups[2].Value, m.Groups[3].Value }).ToHashSet();
        string? LastBoard(string name) => bots.Single(b => b.Name == name).Process.Output.LastOrDefault(l => l.StartsWith("board: ", StringComparison.Ordinal));
        bool Rejoined(string name) => bots.Single(b => b.Name == name).Process.Output
            .Any(l => l.StartsWith("match: ", StringComparison.Ordinal) && l.EndsWith(" rejoined", StringComparison.Ordinal));
        foreach (var (name, o) in outcomes)
        {
            var other = outcomes.GetValueOrDefault(o.Opponent);
            Assert.True(other?.Opponent == name, $"{name} and {o.Opponent} disagree on whom they played\n{_arena.Transcripts()}");
            Assert.True(o.Victory != other.Victory, $"{name} and {o.Opponent} both saw {(o.Victory ? "VICTORY" : "DEFEAT")}\n{_arena.Transcripts()}");
            // Every move that went out is kept: both sides counted the same moves, White one more at
            // most. A move that was still in the dead node's buffers reached nobody: its player counts
            // it, is rebuilt the board without it at the rejoin, and moves again (one a player at most).
            // So does a turn report lost with the match's grain: the rules taken up from the store
            // still have that side on turn, and it plays again.
            var slack = 1 + new[] { name, o.Opponent }.Count(Rejoined) + (movedOn.Contains(name) ? 1 : 0);
            Assert.True(Math.Abs(o.Moves - other.Moves) <= slack, $"{name} made {o.Moves} moves, {o.Opponent} {other.Moves}\n{_arena.Transcripts()}");
            Assert.Equal("king", o.End);
            // And both devices end on the same board.
            Assert.True(LastBoard(name) == LastBoard(o.Opponent), $"{name} and {o.Opponent} end on different boards\n{_arena.Transcripts()}");
        }
        // Those whose node died in the middle of their match came back through another and took it up.
        foreach (var b in bots.Where(b => b.Node == 1 && cut.Contains(b.Name)))
            Assert.True(Rejoined(b.Name), $"{b.Name} did not rejoin its match\n{_arena.Transcripts()}");

        _arena.WaitFor(s => s.LoadRunningMatches().Count == 0, "every match ended");
        using var store = _arena.OpenStore();
        foreach (var (name, o) in outcomes)
        {
            var a = store.FindAccount(name)!;
            // One ranked match each between players of 1000: the winner gains what the loser gives.
            Assert.Equal(o.Victory ? (1016, 1, 0) : (984, 0, 1), (a.Ranking, a.Wins, a.Losses));
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Match (\d+) taken up from the store")]
    private static partial System.Text.RegularExpressions.Regex TakenUp();

    [System.Text.RegularExpressions.GeneratedRegex(@"Match (\d+) started: (\w+) \(White\) against (\w+) \(Black\)")]
    private static partial System.Text.RegularExpressions.Regex StartedMatch();

    // One limit for all the bots together: a stalled match must fail the test in minutes, not in six patiences.
    private readonly DateTime _deadline = DateTime.UtcNow + TimeSpan.FromMinutes(4);

    private Outcome OnlyMatch(ChildProcess bot)
    {
        var left = _deadline - DateTime.UtcNow;
        var code = bot.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero, _arena.Transcripts);
        Assert.True(code == 0, $"{bot.Name} ended with {code}\n{_arena.Transcripts()}");
        return Assert.Single(Outcome.All(bot));
    }
}
