/*
 * Lets one of two queued bots give up after two moves, then checks that both bots' output and the
 * server's records agree on the loser.
 */
namespace Tenrank.EndToEnd.Matches;

/// <summary>A match that ends without a king's death: one side surrenders.</summary>
public sealed class SurrenderTests : IDisposable
{
    private readonly Arena _arena = new();

    [Fact]
    public void A_bot_that_surrenders_loses_and_the_other_wins_on_both_sides_and_on_the_server()
    {
        var quitter = _arena.Bot("quitter", "--register", "--queue", "--forfeit-after-moves", "2");
        var stayer = _arena.Bot("stayer", "--register", "--queue");

        var ofQuitter = Outcome.Only(quitter, _arena);
        var ofStayer = Outcome.Only(stayer, _arena);
        Outcome.AssertOneMatch("quitter", ofQuitter, "stayer", ofStayer, _arena);
        Assert.Equal((false, 2, "surrender"), (ofQuitter.Victory, ofQuitter.Moves, ofQuitter.End));
        // The stayer's move count is left out: AssertOneMatch allows a difference of one, so 1 to
        // 3 would pass.
        Assert.Equal((true, "forfeit"), (ofStayer.Victory, ofStayer.End));

        // The quitter's account is read only after the winner's record shows the win.
        _arena.WaitForRecord(() => _arena.Account("stayer").Wins == 1, "the win");
        Assert.Equal((0, 1), (_arena.Account("quitter").Wins, _arena.Account("quitter").Losses));
        Assert.True(_arena.Account("quitter").Ranking < Outcome.FirstRanking(quitter));
    }

    public void Dispose() => _arena.Dispose();
}
