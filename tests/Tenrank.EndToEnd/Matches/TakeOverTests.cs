namespace Tenrank.EndToEnd.Matches;

/// <summary>Two bots on one account: the second login takes the account over, and the first says so and stops.</summary>
public sealed class TakeOverTests : IDisposable
{
    private readonly Arena _arena = new();

    [Fact]
    public void A_bot_whose_account_logs_in_elsewhere_says_so_and_ends_with_its_own_code()
    {
        var first = _arena.Bot("twin", "--register", "--queue");
        first.WaitForLine("ranking: ", Arena.Patience);
        var second = _arena.Bot("twin", "--queue");

        var code = first.WaitForExit(Arena.Patience, _arena.Transcripts);
        Assert.True(code == 6, $"the first bot ended with {code}, not 6\n{first.Transcript()}");
        Assert.Contains("another login of twin took over the account", first.Transcript());
        // The newer login goes on: it reaches the menu and waits in the queue.
        second.WaitForLine("ranking: ", Arena.Patience);
        Assert.False(second.HasExited);
    }

    public void Dispose() => _arena.Dispose();
}
