using Tenrank.NetFaults;

namespace Tenrank.EndToEnd.Matches;

/// <summary>
/// Whole queued matches with random armies, each bot behind a proxy of its own that delays with
/// jitter, loses, reorders and duplicates datagrams. Every match must be decided, with opposite
/// results, and both devices must end on the same board as the server's record.
/// </summary>
public sealed class BadNetworkTests : IDisposable
{
    /// <summary>Slower than the other tests' bots: a delay of the network is real time, and at the
    /// usual speed it would eat the match clocks.</summary>
    private const double Speed = 10;

    private const int Matches = 3;

    private readonly Arena _arena = new(Speed);
    private readonly List<FaultProxy> _proxies = new();

    [Fact]
    public void Matches_over_a_bad_network_are_decided_and_both_boards_agree_with_the_server()
    {
        var bots = new List<(string Name, ChildProcess Bot)>();
        for (var i = 0; i < 2 * Matches; i++)
        {
            var proxy = new FaultProxy(_arena.Port, FaultProfile.Bad, seed: 100 + i);
            _proxies.Add(proxy);
            var name = "net" + i;
            bots.Add((name, _arena.BotVia(proxy.Port, name, "--register", "--queue", "--army", "random")));
        }

        var outcomes = bots.ToDictionary(b => b.Name, b => (b.Bot, Outcome: Outcome.Only(b.Bot, _arena)));
        var pairs = outcomes.Keys.Where(n => string.CompareOrdinal(n, outcomes[n].Outcome.Opponent) < 0).ToList();
        Assert.True(pairs.Count == Matches, $"the bots paired as {string.Join(", ", outcomes.Select(o => o.Key + "-" + o.Value.Outcome.Opponent))}");
        foreach (var a in pairs)
        {
            var b = outcomes[a].Outcome.Opponent;
            // Random armies may hold princes and checkers, whose extra moves keep the turn: the move
            // counts of the two sides need not be near each other here.
            var (ofA, ofB) = (outcomes[a].Outcome, outcomes[b].Outcome);
            Assert.True(ofB.Opponent == a && ofA.Victory != ofB.Victory && ofA.End == ofB.End,
                $"{a}: {ofA}\n{b}: {ofB}\n{_arena.Transcripts()}");
            var boardA = LastBoard(outcomes[a].Bot);
            var boardB = LastBoard(outcomes[b].Bot);
            Assert.True(boardA == boardB, $"{a} ended on {boardA}\n{b} ended on {boardB}\n{_arena.Transcripts()}");
            _arena.WaitForRecord(() => _arena.StoredBoard(a, b) == boardA,
                $"the board both devices ended on ({boardA}); it has {_arena.StoredBoard(a, b)}");
        }
        Assert.True(_proxies.Sum(p => p.Lost) > 0 && _proxies.Sum(p => p.Duplicated) > 0 && _proxies.Sum(p => p.Reordered) > 0,
            "the network did none of its harm");
    }

    private static string LastBoard(ChildProcess bot) =>
        bot.Output.Last(l => l.StartsWith("board: ", StringComparison.Ordinal))["board: ".Length..];

    public void Dispose()
    {
        foreach (var p in _proxies) p.Dispose();
        _arena.Dispose();
    }
}
