using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server;

public sealed partial class GameServer
{
    private void JoinQueue(Session s)
    {
        var me = s.User!;
        // A match of this node's is offered again; one that lives in another grain is only refused.
        if (_matchOf.TryGetValue(me, out var running) || InAnyMatch(me))
        {
            _log.LogInformation("{User}: queue refused: already in a match", me);
            if (running is not null) OfferRejoin(s, running);
            _out.Send(s.Connection, new Net_OnJoinQueue { success = false });
            return;
        }
        if (PlayableArmy(s) is null)
        {
            _out.Send(s.Connection, new Net_OnJoinQueue { success = false });
            return;
        }
        if (!s.InQueue && QueuedFrom(s.Address) >= _options.MaxQueuedPerAddress)
        {
            _log.LogWarning("{User}: queue refused: {Count} players from {Address} wait already", me, _options.MaxQueuedPerAddress, s.Address);
            _out.Send(s.Connection, new Net_OnJoinQueue { success = false });
            return;
        }
        LapseRematch(s);
        if (_cluster is not null)
        {
            ClusterJoinQueue(s);
            return;
        }
        if (!s.InQueue)
        {
            s.InQueue = true;
            s.QueuedAt = _time.GetUtcNow();
            _queue.Add(s);
            _log.LogInformation("{User} joined the queue ({Count} waiting)", me, _queue.Count);
            PushPresence(me);
        }
        _out.Send(s.Connection, new Net_OnJoinQueue { success = true, FoundOpponent = false });
        PairQueue();
    }

    private int QueuedFrom(string address)
    {
        var n = 0;
        foreach (var q in _queue) if (q.Address == address) n++;
        return n;
    }

    /// <summary>
    /// A player who asks for a new match while still in one has left its screen (after an end the
    /// two devices saw differently, say). The match waits for them as for one who dropped out, and
    /// they are offered the way back (48), which the menu shows at once.
    /// </summary>
    private void OfferRejoin(Session s, Match m)
    {
        // Sent before its device heard that the match began (a second invitation crossing the
        // friend's acceptance): the device is on its way to the match screen, not away from it.
        if (s.MatchStartedHere == m.Id && s.PieceListSentFor != m.Id)
        {
            _log.LogInformation("Match {Match}: {User}'s request crossed the start of the match", m.Id, s.User);
            return;
        }
        LeftMatch(s.User!, m, "left the match screen");
        _out.Send(s.Connection, new Net_ReconnectToGame { game = RecordNow(m) });
    }

    private void LeaveQueue(Session s)
    {
        if (!s.InQueue) return;
        RemoveFromQueue(s);
        _log.LogInformation("{User} left the queue", s.User);
        PushPresence(s.User!);
    }

    private void RemoveFromQueue(Session s)
    {
        s.InQueue = false;
        _queue.Remove(s);
        if (_cluster is not null && s.User is not null) _cluster.LeaveQueue(s.User);
    }

    /// <summary>Pairs waiting players, as <see cref="QueuePairing"/> chooses them.</summary>
    private void PairQueue()
    {
        while (QueuePairing.Pick(_queue, s => s.Ranking, s => s.QueuedAt, _options, _time.GetUtcNow()) is var (i, j))
        {
            var (a, b) = (_queue[i], _queue[j]);
            RemoveFromQueue(a);
            RemoveFromQueue(b);
            // The one who waited longer plays White.
            var match = StartMatch(a, b, ranked: true);
            if (match is null) continue;
            var game = match.ToGame();
            _out.Send(a.Connection, new Net_OnJoinQueue { success = true, FoundOpponent = true, game = game });
            _out.Send(b.Connection, new Net_OnJoinQueue { success = true, FoundOpponent = true, game = game });
        }
    }

    /// <summary>
    /// Starts a match between two online players with playable armies; a player whose army
    /// is not playable is told so (61 refused) and nothing starts.
    /// </summary>
    private Match? StartMatch(Session white, Session black, bool ranked)
    {
        var whiteArmy = PlayableArmy(white);
        var blackArmy = PlayableArmy(black);
        if (whiteArmy is null || blackArmy is null)
        {
            foreach (var (s, army) in new[] { (white, whiteArmy), (black, blackArmy) })
                if (army is null)
                {
                    _out.Send(s.Connection, new Net_OnJoinQueue { success = false });
                    PushPresence(s.User!);
                }
            // The other one keeps waiting if it came from the queue.
            foreach (var (s, army) in new[] { (white, whiteArmy), (black, blackArmy) })
                if (army is not null && ranked) { s.InQueue = true; _queue.Insert(0, s); }
            return null;
        }
        long id;
        try
        {
            id = _hostedMatchId ?? _store.ReserveMatchId();
            _hostedMatchId = null;
        }
        catch (Exception e)
        {
            _log.LogError(e, "No match id for {White} and {Black}: nothing starts", white.User, black.User);
            foreach (var s in new[] { white, black })
            {
                _out.Send(s.Connection, new Net_OnJoinQueue { success = false });
                PushPresence(s.User!);
            }
            return null;
        }
        var match = new Match
        {
            Id = id,
            White = white.User!,
            Black = black.User!,
            WhiteRanking = white.Ranking,
            BlackRanking = black.Ranking,
            Ranked = ranked,
            WhiteTime = _options.MatchTimeSeconds,
            BlackTime = _options.MatchTimeSeconds,
            Turn = "White",
            TurnSince = _time.GetUtcNow(),
            Pieces = MatchComposer.Compose(white.User!, whiteArmy, black.User!, blackArmy),
        };
        if (_options.RefereeWithRules)
            match.Referee = new Referee(match.Pieces.Select(p => p.ToGameString()), match.White, match.Black);
        AddMatch(match);
        _recordMatch(new MatchStarted(Snapshot(match)));
        _log.LogInformation("Match {Match} started: {White} (White) against {Black} (Black), {Kind}", match.Id, match.White, match.Black, ranked ? "ranked" : "friendly");
        foreach (var s in new[] { white, black })
        {
            s.MatchStartedHere = match.Id;
            if (s.InQueue) RemoveFromQueue(s);
            LapseInvitation(s);
            LapseRematch(s);
            PushPresence(s.User!);
        }
        LapseInvitationsTo(white.User!);
        LapseInvitationsTo(black.User!);
        return match;
    }

    private static Match Snapshot(Match m) => new()
    {
        Id = m.Id, White = m.White, Black = m.Black, WhiteRanking = m.WhiteRanking, BlackRanking = m.BlackRanking,
        Ranked = m.Ranked, WhiteTime = m.WhiteTime, BlackTime = m.BlackTime, Turn = m.Turn, Status = m.Status,
        Pieces = m.Pieces.Select(p => p.Copy()).ToList(), Timing = m.Timing,
    };

    private void Invite(Session s, string? name)
    {
        var me = s.User!;
        var other = ExistingUser(s, name, "game invitation");
        if (other is null) return;
        var friend = OnlineSession(other);
        // In a cluster the friend may be on another node.
        var remote = friend is null && _cluster is not null && other != me ? _cluster.PresenceOf(other) : null;
        string? why = other == me ? "invitation to oneself"
            : !_store.AreFriends(me, other) ? "not friends"
            : friend is null && remote is null ? "friend is offline"
            : InAnyMatch(me) ? "already in a match"
            : remote?.InGame ?? InAnyMatch(other) ? "friend is in a match"
            : s.InQueue ? "inviter is in the queue"
            : PlayableArmy(s) is null ? "no playable army"
            : null;
        if (why is not null)
        {
            _log.LogInformation("{User}: invitation to {Other} refused: {Why}", me, other, why);
            if (_matchOf.TryGetValue(me, out var running)) OfferRejoin(s, running);
            return;
        }
        if (s.Invited != other) LapseInvitation(s);
        s.Invited = other;
        _cluster?.SetInvited(me, other);
        var game = new Game
        {
            Player1Name = me, Player2Name = other, Player1Ranking = s.Ranking, Player2Ranking = friend?.Ranking ?? remote!.Ranking,
            Player1Time = _options.MatchTimeSeconds, Player2Time = _options.MatchTimeSeconds, Turn = "White", Ranked = false,
        };
        _log.LogInformation("{User} invited {Other} to a game", me, other);
        _out.Send(s.Connection, new Net_OnRequestGameWithFriend { game = game });
        SendTo(other, new Net_OnRequestGameWithFriend { game = game }, after: me);
    }

    private void AcceptInvite(Session s, string? name)
    {
        var me = s.User!;
        var inviterName = ExistingUser(s, name, "invitation accept");
        if (inviterName is null) return;
        var inviter = OnlineSession(inviterName);
        if (inviter is null && _cluster is not null)
        {
            ClusterAcceptInvite(s, inviterName);
            return;
        }
        if (inviter is null || inviter.Invited != me || InAnyMatch(me) || InAnyMatch(inviterName))
        {
            _log.LogInformation("{User}: accepting {Other}'s invitation refused: no standing invitation", me, inviterName);
            return;
        }
        inviter.Invited = null;
        if (_cluster is not null)
        {
            _cluster.SetInvited(inviterName, null);
            _cluster.StartFriendly(inviterName, me);
            return;
        }
        var match = StartMatch(inviter, s, ranked: false);
        if (match is null) return;
        var game = match.ToGame();
        _out.Send(inviter.Connection, new Net_OnJoinGameWithFriend { game = game });
        _out.Send(s.Connection, new Net_OnJoinGameWithFriend { game = game });
    }

    /// <summary>67 from the invitee declines, and the inviter is told; from the inviter (naming the
    /// invitee) it withdraws, and the invitee's panel closes.</summary>
    private void DeclineInvite(Session s, string? name)
    {
        var me = s.User!;
        if (!AccountRules.IsUsername(name)) return;
        var other = AccountRules.Normalize(name!);
        if (OnlineSession(other) is { } inviter && inviter.Invited == me)
        {
            inviter.Invited = null;
            _log.LogInformation("{User} declined {Other}'s invitation", me, other);
            TellInviter(inviter);
        }
        else if (_cluster is not null && OnlineSession(other) is null && _cluster.InvitedBy(other) == me)
        {
            // The inviter's node ends it as a decline there does: its own record of the invitation
            // goes too, and its panel closes unless an invitation to it stands.
            _log.LogInformation("{User} declined {Other}'s invitation", me, other);
            _cluster.InvitationLapsed(other, me);
        }
        if (s.Invited == other)
        {
            _log.LogInformation("{User} withdrew the invitation to {Other}", me, other);
            LapseInvitation(s);
        }
    }

    /// <summary>The user's standing invitation ends; the invitee's panel is closed with 68.</summary>
    private void LapseInvitation(Session s)
    {
        if (s.Invited is null) return;
        var invitee = s.Invited;
        s.Invited = null;
        _cluster?.SetInvited(s.User!, null);
        SendTo(invitee, new Net_OnDeclineGameInvite(), after: s.User);
    }

    /// <summary>The invitations that wait for <paramref name="user"/> lapse (the user left, or went
    /// into another match), and each inviter is told. Call it after the user's presence went out, so
    /// that the inviter's client can tell why.</summary>
    private void LapseInvitationsTo(string user)
    {
        foreach (var inviter in _online.Values.Where(o => o.Invited == user).ToList())
        {
            inviter.Invited = null;
            _log.LogInformation("{Other}'s invitation to {User} lapsed", inviter.User, user);
            TellInviter(inviter);
        }
        // An inviter on another node is one of the user's friends there.
        if (_cluster is not null)
            foreach (var friend in _store.GetFriends(user))
                if (!_online.ContainsKey(friend)) _cluster.InvitationLapsed(friend, user);
    }

    /// <summary>
    /// Tells an inviter, with a bare 68, that the invitation ended without them, so that their
    /// waiting panel closes. 68 names nobody, and a client reads it as the end of the invitation
    /// shown to it if one is open: while one stands for this inviter the 68 would close that one
    /// instead, so then nothing is sent and the waiting panel stays for its own close control.
    /// </summary>
    private void TellInviter(Session inviter)
    {
        var me = inviter.User;
        if (me is null) return;
        if (_online.Values.Any(o => o.Invited == me))
        {
            _log.LogInformation("{User} is not told that the invitation ended: an invitation to {User} is open", me, me);
            return;
        }
        _out.Send(inviter.Connection, new Net_OnDeclineGameInvite());
    }

    /// <summary>Decides a match (or abandons it when <paramref name="winner"/> is null) and moves the rankings of a ranked one.</summary>
    private void EndMatch(Match m, string? winner, string? reason = null)
    {
        reason ??= ReasonOf(m, winner);
        var whiteBefore = CurrentRanking(m.White);
        var blackBefore = CurrentRanking(m.Black);
        m.Status = winner is null ? MatchStatus.Abandoned : MatchStatus.Finished;
        m.Winner = winner;
        var rankings = new List<RankingChange>();
        if (m.Ranked && winner is not null)
        {
            var loser = m.Opponent(winner);
            var (wr, lr) = Elo.Update(CurrentRanking(winner), CurrentRanking(loser));
            rankings.Add(new RankingChange(winner, wr, Won: true));
            rankings.Add(new RankingChange(loser, lr, Won: false));
            if (OnlineSession(winner) is { } ws) { ws.Ranking = wr; ws.Wins++; }
            if (OnlineSession(loser) is { } ls) { ls.Ranking = lr; ls.Losses++; }
        }
        RemoveMatch(m);
        _recordMatch(new MatchEnded(m.Id, m.Status, winner, rankings));
        _log.LogInformation("Match {Match} ended: {Outcome}", m.Id, winner is null ? "abandoned" : $"{winner} won");
        PushPresence(m.White);
        PushPresence(m.Black);
        int After(string user, int before) => rankings.FirstOrDefault(r => r.Username == user)?.Ranking ?? before;
        TellResult(m, winner, reason, (whiteBefore, After(m.White, whiteBefore)), (blackBefore, After(m.Black, blackBefore)));
    }

    private int CurrentRanking(string user) =>
        OnlineSession(user)?.Ranking ?? _store.FindAccount(user)?.Ranking ?? Elo.StartRanking;
}
