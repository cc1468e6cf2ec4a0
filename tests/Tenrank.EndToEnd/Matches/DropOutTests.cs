namespace Tenrank.EndToEnd.Matches;

/// <summary>
/// A player whose connection is lost mid-match, without a word to the server: back within the
/// 120 s grace, it rejoins and the match goes on; away for longer, the one who stayed wins. The
/// bots run at half the usual speed here, so that a process start fits the grace with room to spare.
/// </summary>
public sealed class DropOutTests : IDisposable
{
    private readonly Arena _arena = new(speed: 10);

    [Fact]
    public void A_bot_that_drops_out_and_returns_within_the_grace_rejoins_and_the_match_goes_on()
    {
        var rover = _arena.Bot("rover", "--register", "--queue", "--drop-after-moves", "3");
        var keeper = _arena.Bot("keeper", "--register", "--queue");

        AssertDropped(rover);
        Assert.Contains("dropped: moves=3", rover.Output);
        // Started at once: a program's start on a busy machine takes seconds of the grace the one who
        // stayed gives. When the server notices the silence first, the one who stayed sees the
        // disconnect clock start; when the new login comes first, it takes the old connection over
        // and nobody was away.
        var back = _arena.Bot("rover", "--queue");

        back.WaitForLine("match: opponent=keeper", Arena.Patience);
        Assert.EndsWith(" rejoined", back.WaitForLine("match: ", TimeSpan.Zero));
        keeper.WaitForLine("opponent: back", Arena.Patience);

        var ofRover = Outcome.Only(back, _arena);
        var ofKeeper = Outcome.Only(keeper, _arena);
        Assert.Equal("keeper", ofRover.Opponent);
        Assert.Equal("rover", ofKeeper.Opponent);
        Assert.NotEqual(ofRover.Victory, ofKeeper.Victory);
        Assert.True((ofRover.End, ofKeeper.End) == ("king", "king"),
            $"the match ended by {ofRover.End} for rover and by {ofKeeper.End} for keeper\n{_arena.Transcripts()}");
        // Moves before the drop and after the return make one match.
        Assert.InRange(Math.Abs(3 + ofRover.Moves - ofKeeper.Moves), 0, 1);
        Assert.True(ofRover.Moves > 0, "the returning bot played on");

        var winner = ofRover.Victory ? "rover" : "keeper";
        _arena.WaitForRecord(() => _arena.Account(winner).Wins == 1, "the win");
    }

    [Fact]
    public void A_bot_that_stays_away_beyond_the_grace_loses_to_the_one_who_stayed()
    {
        var rover = _arena.Bot("ghostly", "--register", "--queue", "--drop-after-moves", "2");
        var keeper = _arena.Bot("patient", "--register", "--queue");

        AssertDropped(rover);
        keeper.WaitForLine("opponent: disconnected", Arena.Patience);

        var ofKeeper = Outcome.Only(keeper, _arena);
        Assert.Equal((true, "ghostly", "disconnect"), (ofKeeper.Victory, ofKeeper.Opponent, ofKeeper.End));
        Assert.DoesNotContain("opponent: back", keeper.Output);

        _arena.WaitForRecord(() => _arena.Account("patient").Wins == 1, "the win");
        var away = _arena.Account("ghostly");
        Assert.Equal((0, 1), (away.Wins, away.Losses));
        Assert.True(away.Ranking < Outcome.FirstRanking(rover));
        Assert.Equal(0, _arena.RunningMatches());
    }

    /// <summary>The bot left its match on purpose (exit code 3).</summary>
    private void AssertDropped(ChildProcess rover)
    {
        var code = rover.WaitForExit(Arena.Patience);
        Assert.True(code == 3, $"{rover.Name} ended with {code}, not 3\n{_arena.Transcripts()}");
    }

    public void Dispose() => _arena.Dispose();
}
