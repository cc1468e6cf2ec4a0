namespace Tenrank.Protocol;

// The end of a match and the rematch: op codes beyond the catalogue. A peer that does not know
// them cannot read their classes and drops the frames, so older clients and servers ignore them.

/// <summary>73, server to both players of a decided match: who won, why, and the rankings after it.</summary>
public sealed class Net_OnMatchResult : NetMsg
{
    public Net_OnMatchResult() { OP = NetOP.OnMatchResult; }

    public string? Winner { get; set; }
    /// <summary>One of <see cref="MatchEndReasons"/>.</summary>
    public string? Reason { get; set; }
    public bool Ranked { get; set; }
    /// <summary>White's (the game record's first player's) ranking after the match.</summary>
    public int Player1Ranking { get; set; }
    public int Player2Ranking { get; set; }
    /// <summary>How much White's ranking moved (0 for a friendly match).</summary>
    public int Player1Change { get; set; }
    public int Player2Change { get; set; }
}

/// <summary>The reasons a match ends with, as <see cref="Net_OnMatchResult.Reason"/> carries them.</summary>
public static class MatchEndReasons
{
    public const string King = "king";
    public const string Time = "time";
    public const string Surrender = "surrender";
    public const string Disconnection = "disconnection";
}

/// <summary>74, client to server: offer the last opponent a new match with colours swapped.</summary>
public sealed class Net_OfferRematch : NetMsg
{
    public Net_OfferRematch() { OP = NetOP.OfferRematch; }

    public string? MyToken { get; set; }
}

/// <summary>75, server to the last opponent of <see cref="From"/>: a rematch is offered.</summary>
public sealed class Net_OnOfferRematch : NetMsg
{
    public Net_OnOfferRematch() { OP = NetOP.OnOfferRematch; }

    public string? From { get; set; }
}

/// <summary>76, client to server: accept the rematch offered (true), or decline it or withdraw one's
/// own offer (false); <see cref="Left"/> says the player has left the match screen, which the other
/// is told as a lapse rather than a refusal. An accepted rematch starts as a friend game does, with
/// 35 to both.</summary>
public sealed class Net_AnswerRematch : NetMsg
{
    public Net_AnswerRematch() { OP = NetOP.AnswerRematch; }

    public string? MyToken { get; set; }
    public bool Accept { get; set; }
    public bool Left { get; set; }
}

/// <summary>77, server to client: the rematch will not happen (<see cref="RematchEnd"/>).</summary>
public sealed class Net_OnAnswerRematch : NetMsg
{
    public Net_OnAnswerRematch() { OP = NetOP.OnAnswerRematch; }

    public byte Answer { get; set; }
}

/// <summary>Why a rematch ended without a match, as <see cref="Net_OnAnswerRematch.Answer"/> carries it.</summary>
public static class RematchEnd
{
    /// <summary>The other player declined.</summary>
    public const byte Declined = 0;
    /// <summary>The other player left (the match screen, the server, or for another match), or cannot play.</summary>
    public const byte Lapsed = 1;
}
