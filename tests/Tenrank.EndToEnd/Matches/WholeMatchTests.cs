namespace Tenrank.EndToEnd.Matches;

/// <summary>
/// A server process and two bot processes play whole matches, found through the queue and
/// through an invitation, until a king dies. Both bots must tell the same match, and the server
/// must have recorded it.
/// </summary>
public sealed class WholeMatchTests : IDisposable
{
    private readonly Arena _arena = new();

    [Fact]
    public void Two_bots_from_the_queue_play_until_a_king_dies_and_the_rankings_follow()
    {
        var north = _arena.Bot("north", "--register", "--queue");
        var south = _arena.Bot("south", "--register", "--queue");

        var ofNorth = Outcome.Only(north, _arena);
        var ofSouth = Outcome.Only(south, _arena);
        Outcome.AssertOneMatch("north", ofNorth, "south", ofSouth, _arena);
        Assert.Equal(("king", "king"), (ofNorth.End, ofSouth.End));
        Assert.True(ofNorth.Moves + ofSouth.Moves >= 4, "a king cannot fall before both sides have moved twice");

        var (winner, loser) = ofNorth.Victory ? ("north", "south") : ("south", "north");
        _arena.WaitForRecord(() => _arena.Account(winner).Wins == 1, "the win");
        var won = _arena.Account(winner);
        var lost = _arena.Account(loser);
        Assert.Equal((1, 0), (won.Wins, won.Losses));
        Assert.Equal((0, 1), (lost.Wins, lost.Losses));
        Assert.True(won.Ranking > Outcome.FirstRanking(ofNorth.Victory ? north : south), $"{winner} won and has {won.Ranking}");
        Assert.True(lost.Ranking < Outcome.FirstRanking(ofNorth.Victory ? south : north), $"{loser} lost and has {lost.Ranking}");
        Assert.Equal(0, _arena.RunningMatches());
        _arena.AssertNoPlayRefused();
    }

    [Fact]
    public void A_bot_befriends_and_invites_another_and_their_friendly_match_leaves_the_rankings_alone()
    {
        var host = _arena.Bot("host", "--register", "--invite", "guest");
        // The guest has no account yet when the host first asks, which the server refuses: the host asks again.
        host.WaitForLine("asking: guest", Arena.Patience);
        var guest = _arena.Bot("guest", "--register", "--accept-invites");

        var ofHost = Outcome.Only(host, _arena);
        var ofGuest = Outcome.Only(guest, _arena);
        Outcome.AssertOneMatch("host", ofHost, "guest", ofGuest, _arena);
        Assert.Equal(("king", "king"), (ofHost.End, ofGuest.End));
        // The one who invites plays White.
        Assert.Contains("match: opponent=guest color=White", host.Output);
        Assert.Contains("match: opponent=host color=Black", guest.Output);

        _arena.WaitForRecord(() => _arena.RunningMatches() == 0, "the end of the match");
        foreach (var (user, bot) in new[] { ("host", host), ("guest", guest) })
        {
            var account = _arena.Account(user);
            Assert.Equal((0, 0), (account.Wins, account.Losses));
            Assert.Equal(Outcome.FirstRanking(bot), account.Ranking);
        }
        // The friendship the host asked for ends with its last match.
        Assert.False(_arena.AreFriends("host", "guest"), $"the friendship outlived the match\n{_arena.Transcripts()}");
        _arena.AssertNoPlayRefused();
    }

    public void Dispose() => _arena.Dispose();
}
