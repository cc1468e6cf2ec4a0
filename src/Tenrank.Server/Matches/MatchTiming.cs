namespace Tenrank.Server.Matches;

/// <summary>
/// What a running match's result and clocks depend on besides its position: how the clock of the
/// side on turn runs, who is away and since when, each player's latest absence, the wins held for
/// want of proof, and the latest move or action. Stored with the match, so that a restarted server
/// decides as the one before it would have.
/// </summary>
public sealed record MatchTiming(
    DateTimeOffset TurnSince,
    DateTimeOffset? ClockStoppedAt,
    double ClockDebit,
    DateTimeOffset? WhiteAwaySince,
    DateTimeOffset? BlackAwaySince,
    Absence? WhiteLastAbsence,
    Absence? BlackLastAbsence,
    DateTimeOffset? WhiteClaimedAt,
    DateTimeOffset? BlackClaimedAt,
    LastAction? LastAction)
{
    /// <summary>The same moments <paramref name="by"/> later: the time a stopped server was down does not count.</summary>
    public MatchTiming Shifted(TimeSpan by)
    {
        DateTimeOffset? S(DateTimeOffset? t) => t + by;
        Absence? A(Absence? a) => a is { } x ? new Absence(x.From + by, x.To + by) : null;
        return new MatchTiming(TurnSince + by, S(ClockStoppedAt), ClockDebit, S(WhiteAwaySince), S(BlackAwaySince),
            A(WhiteLastAbsence), A(BlackLastAbsence), S(WhiteClaimedAt), S(BlackClaimedAt),
            LastAction is { } l ? l with { At = l.At + by } : null);
    }
}

/// <summary>An absence that has ended: from the drop-out to the return.</summary>
public readonly record struct Absence(DateTimeOffset From, DateTimeOffset To);
