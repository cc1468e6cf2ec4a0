using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Matches;

namespace Tenrank.Server;

/// <summary>
/// The end of a match as the players see it, and the rematch. Both players of a decided match are
/// told who won, why and where their rankings now stand (73). Either may then offer the other a
/// new match with colours swapped (74, shown to the other as 75); the other accepts or declines
/// (76), and an offer lapses when either player leaves the match screen, the server, or goes into
/// the queue or another game (77 to the one still waiting). An offer made while the other's stands
/// accepts it. A surrender leaves no rematch: the one who gave up has left. These op codes lie beyond the catalogue; older peers cannot read them and drop them.
/// </summary>
public sealed partial class GameServer
{
    /// <summary>Why <paramref name="winner"/> won, as the server saw it.</summary>
    private string ReasonOf(Match m, string? winner)
    {
        if (winner is null) return MatchEndReasons.Disconnection;
        var loser = m.Opponent(winner);
        if (m.Referee?.Decided is { } board && board.Loser == loser) return MatchEndReasons.King;
        if (m.Pieces.Any(p => !p.Alive && p.Owner == loser && PieceKind.IsKing(p.Id)))
            return MatchEndReasons.King;
        if (m.ClaimedAt(winner) is { } at && TookKingWhileAway(m, winner, loser, at))
            return MatchEndReasons.King;
        var grace = _options.DisconnectGraceSeconds - Margin;
        var now = _time.GetUtcNow();
        if (m.AwaySince(loser) is { } away && (now - away).TotalSeconds >= grace) return MatchEndReasons.Disconnection;
        if (m.LastAbsence(loser) is { } last && (last.To - last.From).TotalSeconds >= grace) return MatchEndReasons.Disconnection;
        return MatchEndReasons.Time;
    }

    /// <summary>73 to both players, with the rankings before and after; each may now offer the other a rematch.</summary>
    private void TellResult(Match m, string? winner, string reason, (int Before, int After) white, (int Before, int After) black)
    {
        var result = new Net_OnMatchResult
        {
            Winner = winner,
            Reason = reason,
            Ranked = m.Ranked && winner is not null,
            Player1Ranking = white.After,
            Player2Ranking = black.After,
            Player1Change = white.After - white.Before,
            Player2Change = black.After - black.Before,
        };
        SendTo(m.White, result);
        SendTo(m.Black, result);
        // A player who surrendered has left the match screen: no rematch with them stands.
        if (winner is null || reason == MatchEndReasons.Surrender) return;
        foreach (var (user, wasWhite) in new[] { (m.White, true), (m.Black, false) })
            // A match grain's server holds both players; one who is away there is not connected anywhere.
            if (OnlineSession(user) is { } s && !(_hostsMatch && m.AwaySince(user) is not null))
                s.Rematch = new RematchChance(m.Opponent(user), wasWhite, m.Ranked);
    }

    /// <summary>74: the offer goes to the last opponent, or, if theirs stands, accepts it.</summary>
    private void OfferRematch(Session s)
    {
        var me = s.User!;
        if (s.Rematch is not { } mine || OnlineSession(mine.Opponent) is not { } other
            || other.Rematch is not { } theirs || theirs.Opponent != me
            || _matchOf.ContainsKey(me) || _matchOf.ContainsKey(mine.Opponent) || other.InQueue || s.InQueue)
        {
            _log.LogInformation("{User}: rematch offer refused: the last opponent has gone", me);
            s.Rematch = null;
            _out.Send(s.Connection, new Net_OnAnswerRematch { Answer = RematchEnd.Lapsed });
            return;
        }
        if (theirs.Offered)
        {
            StartRematch(other, s);
            return;
        }
        mine.Offered = true;
        _log.LogInformation("{User} offered {Other} a rematch", me, mine.Opponent);
        _out.Send(other.Connection, new Net_OnOfferRematch { From = me });
    }

    /// <summary>76: accept the other's standing offer, or decline it, or withdraw one's own; one who
    /// <paramref name="left"/> the match screen lets the other's offer lapse rather than refusing it.</summary>
    private void AnswerRematch(Session s, bool accept, bool left)
    {
        var me = s.User!;
        // An acceptance that comes after the offer has gone is told so.
        if (s.Rematch is not { } mine)
        {
            if (accept) _out.Send(s.Connection, new Net_OnAnswerRematch { Answer = RematchEnd.Lapsed });
            return;
        }
        var other = OnlineSession(mine.Opponent);
        var theirs = other?.Rematch is { } t && t.Opponent == me ? t : null;
        if (accept && theirs is { Offered: true } && !_matchOf.ContainsKey(me) && !_matchOf.ContainsKey(mine.Opponent))
        {
            StartRematch(other!, s);
            return;
        }
        s.Rematch = null;
        if (accept) _out.Send(s.Connection, new Net_OnAnswerRematch { Answer = RematchEnd.Lapsed });
        if (other is null || theirs is null) return;
        other.Rematch = null;
        if (theirs.Offered)
        {
            _log.LogInformation("{User} {What} {Other}'s rematch", me, left ? "left without answering" : "declined", mine.Opponent);
            _out.Send(other.Connection, new Net_OnAnswerRematch { Answer = left ? RematchEnd.Lapsed : RematchEnd.Declined });
        }
        else if (mine.Offered)
        {
            _log.LogInformation("{User} withdrew the rematch offer to {Other}", me, mine.Opponent);
            _out.Send(other.Connection, new Net_OnAnswerRematch { Answer = RematchEnd.Lapsed });
        }
    }

    /// <summary>The user can no longer rematch (gone, queued, in another game); an offer either way lapses.</summary>
    private void LapseRematch(Session s)
    {
        if (_cluster is not null && s.User is not null) ClusterLapseRematch(s.User);
        if (s.Rematch is not { } mine) return;
        s.Rematch = null;
        if (OnlineSession(mine.Opponent) is not { } other || other.Rematch is not { } theirs || theirs.Opponent != s.User) return;
        other.Rematch = null;
        if (mine.Offered || theirs.Offered)
        {
            _log.LogInformation("The rematch between {User} and {Other} lapsed", s.User, mine.Opponent);
            _out.Send(other.Connection, new Net_OnAnswerRematch { Answer = RematchEnd.Lapsed });
        }
    }

    /// <summary>The same two players again, colours swapped, ranked as the last match was.</summary>
    private void StartRematch(Session offerer, Session accepter)
    {
        var chance = accepter.Rematch!;
        offerer.Rematch = accepter.Rematch = null;
        // The one who played Black now plays White.
        var (white, black) = chance.WasWhite ? (offerer, accepter) : (accepter, offerer);
        if (_hostsMatch)
        {
            RematchAgreed?.Invoke(white.User!, black.User!, chance.Ranked);
            return;
        }
        var match = StartMatch(white, black, chance.Ranked);
        if (match is null)
        {
            foreach (var p in new[] { white, black }) _out.Send(p.Connection, new Net_OnAnswerRematch { Answer = RematchEnd.Lapsed });
            return;
        }
        _log.LogInformation("Match {Match} is a rematch", match.Id);
        var game = match.ToGame();
        _out.Send(white.Connection, new Net_OnJoinGameWithFriend { game = game });
        _out.Send(black.Connection, new Net_OnJoinGameWithFriend { game = game });
    }
}

/// <summary>What a player of a decided match may rematch: the opponent, the colour this player had,
/// whether it was ranked, and whether this player has offered it.</summary>
internal sealed class RematchChance(string opponent, bool wasWhite, bool ranked)
{
    public string Opponent { get; } = opponent;
    public bool WasWhite { get; } = wasWhite;
    public bool Ranked { get; } = ranked;
    public bool Offered { get; set; }
}
