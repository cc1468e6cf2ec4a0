using Tenrank.Protocol;

namespace Tenrank.Server.Matches;

public enum MatchStatus { Running, Finished, Abandoned }

/// <summary>
/// A match as the network loop keeps it: the authoritative copy while it runs. Every change is
/// also handed to the store, so a restarted server continues from it.
/// </summary>
public sealed class Match
{
    public required long Id { get; init; }
    public required string White { get; init; }
    public required string Black { get; init; }
    public required int WhiteRanking { get; init; }
    public required int BlackRanking { get; init; }
    public required bool Ranked { get; init; }
    public int WhiteTime { get; set; }
    public int BlackTime { get; set; }
    public string Turn { get; set; } = "White";
    public MatchStatus Status { get; set; } = MatchStatus.Running;
    public string? Winner { get; set; }
    public required List<MatchPiece> Pieces { get; init; }

    /// <summary>When each player dropped out, while they are away.</summary>
    public DateTimeOffset? WhiteAwaySince { get; set; }
    public DateTimeOffset? BlackAwaySince { get; set; }

    /// <summary>Each player's latest absence that has ended, while the match runs.</summary>
    public Absence? WhiteLastAbsence { get; set; }
    public Absence? BlackLastAbsence { get; set; }

    /// <summary>
    /// The clock of the side on turn as the server follows it: it started from that
    /// side's stored time at <see cref="TurnSince"/>, stood still from <see cref="ClockStoppedAt"/>
    /// (an action that ends the turn), and the devices count <see cref="ClockDebit"/> seconds more
    /// (their clocks count a turn's earlier part again after an action that keeps the turn).
    /// </summary>
    public DateTimeOffset TurnSince { get; set; }
    public DateTimeOffset? ClockStoppedAt { get; set; }
    public double ClockDebit { get; set; }

    /// <summary>When each player first reported a win that the server could not yet confirm.</summary>
    public DateTimeOffset? WhiteClaimedAt { get; set; }
    public DateTimeOffset? BlackClaimedAt { get; set; }

    /// <summary>The latest move or action in place the server recorded.</summary>
    public LastAction? LastAction { get; set; }

    /// <summary>
    /// Moves of pieces the sender does not own yet, waiting for the side change that their device
    /// reported before them but that may arrive after them (not persisted).
    /// </summary>
    public List<HeldMove> HeldMoves { get; } = new();

    /// <summary>
    /// The match's position in the rules core while they follow it (not persisted: a match resumed
    /// after a restart is left to the certain checks).
    /// </summary>
    public Referee? Referee { get; set; }

    /// <summary>When the rules found the match decided, and whether the loser's device has since
    /// reported its king's end (not persisted).</summary>
    public DateTimeOffset? DecidedByRulesAt { get; set; }
    public bool LoserSawEnd { get; set; }

    public bool Has(string user) => user == White || user == Black;

    public string Opponent(string user) => user == White ? Black : White;

    public bool IsWhite(string user) => user == White;

    public DateTimeOffset? AwaySince(string user) => user == White ? WhiteAwaySince : BlackAwaySince;

    public void SetAway(string user, DateTimeOffset? since)
    {
        if (user == White) WhiteAwaySince = since;
        else BlackAwaySince = since;
    }

    /// <summary>The player is back at <paramref name="now"/>; the absence is kept as their latest.</summary>
    public void Returned(string user, DateTimeOffset now)
    {
        if (AwaySince(user) is { } from)
        {
            if (user == White) WhiteLastAbsence = new Absence(from, now);
            else BlackLastAbsence = new Absence(from, now);
        }
        SetAway(user, null);
    }

    public Absence? LastAbsence(string user) => user == White ? WhiteLastAbsence : BlackLastAbsence;

    /// <summary>The timing fields together, as they are stored.</summary>
    public MatchTiming Timing
    {
        get => new(TurnSince, ClockStoppedAt, ClockDebit, WhiteAwaySince, BlackAwaySince,
            WhiteLastAbsence, BlackLastAbsence, WhiteClaimedAt, BlackClaimedAt, LastAction);
        set
        {
            (TurnSince, ClockStoppedAt, ClockDebit) = (value.TurnSince, value.ClockStoppedAt, value.ClockDebit);
            (WhiteAwaySince, BlackAwaySince) = (value.WhiteAwaySince, value.BlackAwaySince);
            (WhiteLastAbsence, BlackLastAbsence) = (value.WhiteLastAbsence, value.BlackLastAbsence);
            (WhiteClaimedAt, BlackClaimedAt) = (value.WhiteClaimedAt, value.BlackClaimedAt);
            LastAction = value.LastAction;
        }
    }

    public DateTimeOffset? ClaimedAt(string user) => user == White ? WhiteClaimedAt : BlackClaimedAt;

    public void SetClaimedAt(string user, DateTimeOffset at)
    {
        if (user == White) WhiteClaimedAt = at;
        else BlackClaimedAt = at;
    }

    /// <summary>The player whose clock runs by the turn word last reported, or null.</summary>
    public string? OnTurn => Turn.StartsWith("White", StringComparison.Ordinal) ? White
        : Turn.StartsWith("Black", StringComparison.Ordinal) ? Black : null;

    public int TimeOf(string user) => user == White ? WhiteTime : BlackTime;

    /// <summary>The live piece with this identifier (the first one, when two spawns drew the same number).</summary>
    public MatchPiece? FindLive(string id) => FindLive(id.AsSpan());

    /// <summary>The same, by an identifier read out of a longer text without cutting it out.</summary>
    public MatchPiece? FindLive(ReadOnlySpan<char> id)
    {
        if (_byId is null || _indexed > Pieces.Count) (_byId, _indexed) = (new(StringComparer.Ordinal), 0);
        // Pieces are only ever added, at the end: the index takes in the new ones.
        for (; _indexed < Pieces.Count; _indexed++)
        {
            var p = Pieces[_indexed];
            if (!_byId.TryGetValue(p.Id, out var same)) _byId[p.Id] = same = new List<MatchPiece>(1);
            same.Add(p);
        }
        if (_byId.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(id, out var named))
            foreach (var p in named)
                if (p.Alive) return p;
        return null;
    }

    // Every piece by identifier, in list order (loop thread only).
    private Dictionary<string, List<MatchPiece>>? _byId;
    private int _indexed;

    public Game ToGame() => new()
    {
        Player1Name = White,
        Player2Name = Black,
        Player1Ranking = WhiteRanking,
        Player2Ranking = BlackRanking,
        Player1Time = WhiteTime,
        Player2Time = BlackTime,
        Turn = Turn,
        Ranked = Ranked,
    };
}

/// <summary>A recorded 40 or 69: who sent it, which piece acted, the square it named, and when it came.</summary>
public readonly record struct LastAction(string User, string PieceId, string Target, bool InPlace, DateTimeOffset At);

/// <summary>A 40 or 69 held until its sender owns the piece it names.</summary>
public sealed record HeldMove(string User, string Text, bool InPlace, DateTimeOffset At);
