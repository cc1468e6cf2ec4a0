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

    /// <summary>When each player dropped out, while they are away (not persisted: a restart restarts the grace).</summary>
    public DateTimeOffset? WhiteAwaySince { get; set; }
    public DateTimeOffset? BlackAwaySince { get; set; }

    public bool Has(string user) => user == White || user == Black;

    public string Opponent(string user) => user == White ? Black : White;

    public bool IsWhite(string user) => user == White;

    public DateTimeOffset? AwaySince(string user) => user == White ? WhiteAwaySince : BlackAwaySince;

    public void SetAway(string user, DateTimeOffset? since)
    {
        if (user == White) WhiteAwaySince = since;
        else BlackAwaySince = since;
    }

    /// <summary>The live piece with this identifier (the first one, when two spawns drew the same number).</summary>
    public MatchPiece? FindLive(string id)
    {
        foreach (var p in Pieces)
            if (p.Alive && p.Id == id) return p;
        return null;
    }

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
