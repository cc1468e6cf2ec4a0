using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Cluster;
using Tenrank.Server.Matches;
using Tenrank.Rules;
using Tenrank.Server.Storage;

namespace Tenrank.Server;

/// <summary>
/// The game logic in a cluster. A node's server holds its players' connections and asks the
/// cluster for what lives elsewhere (other nodes' players, the queue, the matches). A match grain
/// runs its one match in a server of its own (<see cref="HostMatch"/>), with the same rules as a
/// single server, its two players standing in as connections 1 and 2.
/// </summary>
public sealed partial class GameServer
{
    private IClusterLink? _cluster;
    private bool _hostsMatch;
    // Node side: the match of each player here, by id (the match itself lives in its grain).
    private readonly Dictionary<string, long> _clusterMatch = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _logins = new(StringComparer.Ordinal);
    // Node side: the decided match whose grain holds each player's rematch chance, by id.
    private readonly Dictionary<string, long> _rematchOf = new(StringComparer.Ordinal);
    private long _lastLogin;

    internal const int WhiteConnection = 1;
    internal const int BlackConnection = 2;

    /// <summary>Makes this server one node of a cluster; call before the first message.</summary>
    internal void AttachCluster(IClusterLink link) => _cluster = link;

    private bool InAnyMatch(string user) => _matchOf.ContainsKey(user) || _clusterMatch.ContainsKey(user);

    // Later logins have larger stamps on every node (ticks, made unique here).
    private long NextLogin() => _lastLogin = Math.Max(_lastLogin + 1, _time.GetUtcNow().UtcTicks);

    private Presence PresenceOf(Session s) =>
        new(s.Connection, InAnyMatch(s.User!), s.InQueue, s.SelectedArmy, s.Ranking, s.Wins, s.Losses);

    private static Account Describe(string user, Presence p) => new()
    {
        ActiveConnection = p.Connection,
        Username = user,
        IsOnline = true,
        IsInGame = p.InGame,
        IsInQueue = p.InQueue,
        SelectedArmy = p.SelectedArmy,
        Ranking = p.Ranking,
        Wins = p.Wins,
        Losses = p.Losses,
    };

    private void DeliverRemote(string user, NetMsg msg, string? after = null)
    {
        if (Frame.TryEncode(msg, out var frame, out var error)) _cluster!.Deliver(user, frame, after);
        else _log.LogError("Could not send {Type} to {User}: {Error}", msg.GetType().Name, user, error);
    }

    private void ForwardToMatch(Session s, NetMsg msg)
    {
        var user = s.User!;
        // The match's grain tells this node of a new match, but its first frames may be quicker.
        if (!_clusterMatch.TryGetValue(user, out var id) && _store.RunningMatchOf(user) is { } stored) _clusterMatch[user] = id = stored.Id;
        if (!_clusterMatch.ContainsKey(user))
        {
            _log.LogWarning("{User}: refused {Type} outside a match", user, msg.GetType().Name);
            return;
        }
        if (Frame.TryEncode(msg, out var frame, out _)) _cluster!.ToMatch(user, id, frame);
    }

    /// <summary>
    /// Binds the player to this node and runs <paramref name="answer"/> on the loop once every node
    /// reaches them there, so that nothing sent to them after the login's answer misses them. The
    /// connection takes no other login meanwhile.
    /// </summary>
    private void ClusterLoggedIn(Session s, Action<Session> answer)
    {
        var user = s.User!;
        var login = NextLogin();
        _logins[user] = login;
        if (_store.RunningMatchOf(user) is { } match) _clusterMatch[user] = match.Id;
        s.Busy = true;
        _cluster!.LoggedIn(user, s.Connection, login, PresenceOf(s)).ContinueWith(_ => _post(() =>
        {
            s.Busy = false;
            // Closed, logged out or superseded meanwhile: that login is over and nobody is answered.
            if (s.Closed || s.User != user || _logins.GetValueOrDefault(user) != login) return;
            // Word that went to the player's grain before the binding was lost there, but what it
            // said was stored first: a match that started or ended, rankings that moved.
            if (_store.RunningMatchOf(user) is { } running) _clusterMatch[user] = running.Id;
            else _clusterMatch.Remove(user);
            if (_store.FindAccount(user) is { } a) (s.Ranking, s.Wins, s.Losses) = (a.Ranking, a.Wins, a.Losses);
            answer(s);
        }), TaskScheduler.Default);
    }

    /// <summary>After the login's answer: the running match, wherever it lives (the store knows every one).</summary>
    private void ClusterOfferMatch(Session s)
    {
        if (_store.RunningMatchOf(s.User!) is { } match)
            _out.Send(s.Connection, new Net_ReconnectToGame { game = match.ToGame() });
    }

    private void ClusterLoggedOut(string user)
    {
        _rematchOf.Remove(user);
        if (!_logins.Remove(user, out var login)) return;
        _cluster!.LoggedOut(user, login);
        if (_clusterMatch.Remove(user, out var id)) _cluster.Dropped(user, id, login);
    }

    private void ClusterJoinQueue(Session s)
    {
        if (!s.InQueue)
        {
            s.InQueue = true;
            s.QueuedAt = _time.GetUtcNow();
            _log.LogInformation("{User} joined the queue of the cluster", s.User);
            PushPresence(s.User!);
        }
        _out.Send(s.Connection, new Net_OnJoinQueue { success = true, FoundOpponent = false });
        _cluster!.JoinQueue(s.User!, s.Ranking);
    }

    private const int TicksPerRefresh = 20;
    private int _ticksToRefresh = TicksPerRefresh;

    private void ClusterTick()
    {
        if (--_ticksToRefresh > 0) return;
        _ticksToRefresh = TicksPerRefresh;
        ClusterRefresh();
    }

    /// <summary>Accepts the invitation of a player on another node: the match starts in its grain.</summary>
    private void ClusterAcceptInvite(Session s, string inviter)
    {
        var me = s.User!;
        if (_cluster!.InvitedBy(inviter) != me || InAnyMatch(me))
        {
            _log.LogInformation("{User}: accepting {Other}'s invitation refused: no standing invitation", me, inviter);
            return;
        }
        _cluster.SetInvited(inviter, null);
        _cluster.StartFriendly(inviter, me);
    }

    /// <summary>Periodic: what this node says of its players again, for grains that lost it with a node.</summary>
    private void ClusterRefresh()
    {
        foreach (var (user, s) in _online)
        {
            if (!_logins.TryGetValue(user, out var login)) continue;
            _cluster!.Rebind(user, s.Connection, login, PresenceOf(s));
            if (s.InQueue) _cluster!.JoinQueue(user, s.Ranking);
        }
    }

    /// <summary>Nodes died: the matches of this node's players are taken up elsewhere now, not at their next move.</summary>
    internal void ClusterNodesDied()
    {
        // Player grains lost with a node are bound again at once.
        ClusterRefresh();
        foreach (var id in _clusterMatch.Values.Distinct()) _cluster!.Touch(id);
    }

    /// <summary>The user logged in on another node since: this connection goes, as after a second login here.</summary>
    internal void ClusterSuperseded(string user, long login)
    {
        if (!_logins.TryGetValue(user, out var mine) || mine != login || !_online.TryGetValue(user, out var older)) return;
        _log.LogInformation("{User} logged in on another node; closing connection {Older}", user, older.Connection);
        _out.Send(older.Connection, new Net_LoginDisconnect());
        Unbind(older, takenOver: true);
        _connections.Remove(older.Connection);
        older.Closed = true;
        _out.Close(older.Connection);
    }

    /// <summary>The user's match started or ended in its grain; presence and rankings follow.</summary>
    internal void ClusterMatchChanged(string user, long? match)
    {
        if (!_online.TryGetValue(user, out var s)) return;
        if (match is { } id)
        {
            _clusterMatch[user] = id;
            ClusterLapseRematch(user);
            s.InQueue = false;
            // An invitation this match came from is over without a word; any other lapses.
            if (s.Invited is { } invitee && _store.LoadRunningMatch(id)?.Has(invitee) == true) s.Invited = null;
            LapseInvitation(s);
        }
        else
        {
            if (_clusterMatch.Remove(user, out var ended)) _rematchOf[user] = ended;
            if (_store.FindAccount(user) is { } a) (s.Ranking, s.Wins, s.Losses) = (a.Ranking, a.Wins, a.Losses);
        }
        PushPresence(user);
        if (match is not null) LapseInvitationsTo(user);
    }

    /// <summary>The invitee of a player here went offline or into a match on another node.</summary>
    internal void ClusterInvitationLapsed(string inviter, string invitee)
    {
        if (!_online.TryGetValue(inviter, out var s) || s.Invited != invitee) return;
        s.Invited = null;
        _log.LogInformation("{Other}'s invitation to {User} lapsed", inviter, invitee);
        TellInviter(s);
    }

    /// <summary>
    /// 74 or 76 in a cluster: the rematch chance lives in the grain of the match just decided, which
    /// runs the rematch as a single server does; with no such match the request has lapsed.
    /// </summary>
    private void ClusterRematch(Session s, NetMsg msg)
    {
        var user = s.User!;
        // The result may reach the player before their grain tells this node the match is over.
        if ((_rematchOf.TryGetValue(user, out var id) || _clusterMatch.TryGetValue(user, out id)) && Frame.TryEncode(msg, out var frame, out _))
        {
            if (msg is Net_AnswerRematch) _rematchOf.Remove(user);
            _cluster!.ToRematch(user, id, frame);
        }
        else if (msg is Net_OfferRematch or Net_AnswerRematch { Accept: true })
            _out.Send(s.Connection, new Net_OnAnswerRematch { Answer = RematchEnd.Lapsed });
    }

    /// <summary>The user can no longer rematch (gone, queued, in another game): the grain lets any offer lapse.</summary>
    private void ClusterLapseRematch(string user)
    {
        if (_rematchOf.Remove(user, out var id) && Frame.TryEncode(new Net_AnswerRematch { MyToken = user, Accept = false, Left = true }, out var frame, out _))
            _cluster!.ToRematch(user, id, frame);
    }

    /// <summary>The connection a player here has, for frames that other nodes send them.</summary>
    internal int? ConnectionOf(string user) => _online.TryGetValue(user, out var s) ? s.Connection : null;

    // ---- a match grain's own server

    /// <summary>A server for one match of a cluster: it loads nothing and tells no friends (the players' nodes do).</summary>
    internal static GameServer HostMatch(ServerOptions options, IStore store, IOutbox outbox, TimeProvider time, ILogger log, Action<MatchChange> recordMatch) =>
        new(options, store, outbox, time, log, work => work(), work => work(), recordMatch, resumeMatches: false) { _hostsMatch = true };

    internal Match? HostedMatch => _matches.Values.FirstOrDefault();

    /// <summary>A match grain's server: the two players agreed on a rematch, which starts in a grain of its own.</summary>
    internal Action<string, string, bool>? RematchAgreed { get; set; }

    /// <summary>Whether either player of the decided match may still rematch the other.</summary>
    internal bool RematchStands => _online.Values.Any(s => s.Rematch is not null);

    /// <summary>74 or 76 from a player of the decided match; false when this server does not know them (a new activation).</summary>
    internal bool HostedRematch(string user, NetMsg msg)
    {
        if (!_online.TryGetValue(user, out var s)) return false;
        OnMessage(s.Connection, msg);
        return true;
    }

    /// <summary>A rematch could not start: both are told it lapsed.</summary>
    internal void HostedRematchFailed(string white, string black)
    {
        foreach (var user in new[] { white, black })
            if (_online.TryGetValue(user, out var s)) _out.Send(s.Connection, new Net_OnAnswerRematch { Answer = RematchEnd.Lapsed });
    }

    // A match grain's server starts its one match under the id the cluster gave it.
    private long? _hostedMatchId;

    internal string? UserOf(int connection) => _connections.GetValueOrDefault(connection)?.User;

    private Session HostedSession(int connection, string user)
    {
        var a = _store.FindAccount(user);
        // The player's own node counts its address; here each player stands for itself.
        var s = new Session(connection, "player " + user)
        {
            User = user, Ranking = a?.Ranking ?? Elo.StartRanking, Wins = a?.Wins ?? 0, Losses = a?.Losses ?? 0,
            SelectedArmy = a?.SelectedArmy ?? 0,
        };
        _connections[connection] = s;
        _online[user] = s;
        return s;
    }

    /// <summary>Starts the match under <paramref name="id"/>; a player whose army cannot play is told so (61 refused).</summary>
    internal StartResult StartHosted(long id, string white, string black, bool ranked, bool rematch = false)
    {
        var w = HostedSession(WhiteConnection, white);
        var b = HostedSession(BlackConnection, black);
        // Two starts may cross between nodes: a player plays one match at a time.
        if (_store.RunningMatchOf(white) is not null || _store.RunningMatchOf(black) is not null) return StartResult.Failed;
        foreach (var (s, result) in new[] { (w, StartResult.WhiteCannotPlay), (b, StartResult.BlackCannotPlay) })
            if (PlayableArmy(s) is null)
            {
                _out.Send(s.Connection, new Net_OnJoinQueue { success = false });
                return result;
            }
        _hostedMatchId = id;
        var match = StartMatch(w, b, ranked);
        if (match is null) return StartResult.Failed;
        var game = match.ToGame();
        foreach (var s in new[] { w, b })
            _out.Send(s.Connection, ranked && !rematch
                ? new Net_OnJoinQueue { success = true, FoundOpponent = true, game = game }
                : new Net_OnJoinGameWithFriend { game = game });
        return StartResult.Started;
    }

    /// <summary>Takes up a stored match again (its grain is new after a node died); a player not connected anywhere is away from now.</summary>
    internal void ResumeHosted(Match m, bool whiteHere, bool blackHere)
    {
        var now = _time.GetUtcNow();
        m.WhiteAwaySince = whiteHere ? null : now;
        m.BlackAwaySince = blackHere ? null : now;
        m.TurnSince = now;
        // The rules follow it again from the stored pieces when it was taken at rest: the devices of
        // players who come back rebuild from the same list, and one whose board went wrong while its
        // node died is refused and sent that list. Mid-action (an owed step or chain) they cannot.
        ResumeRefereeing(m);
        HostedSession(WhiteConnection, m.White);
        HostedSession(BlackConnection, m.Black);
        AddMatch(m);
    }

    /// <summary>
    /// Who is to move in a stored match at rest, by its stored turn word. A side whose turn report
    /// was lost with the node is told so when it reports (and then plays again). Null when the match
    /// was stored mid-action, or its last action may keep the turn.
    /// </summary>
    private static Side? ResumedToMove(Match m)
    {
        if (m.Turn is not ("White" or "Black")) return null;
        if (m.LastAction is { } last && PieceKind.MayKeepTurn(last.PieceId)) return null;
        return m.Turn == "Black" ? Side.Black : Side.White;
    }

    internal void HostedMessage(string user, NetMsg msg)
    {
        if (HostedMatch is not { } m || !m.Has(user)) return;
        var connection = m.IsWhite(user) ? WhiteConnection : BlackConnection;
        // A player comes back on a new connection, whose state starts afresh (its first piece list is a rejoin's).
        if (msg is Net_OpponentReconnect) HostedSession(connection, user);
        OnMessage(connection, msg);
    }

    /// <summary>The player's connection is gone: away from now, and the opponent is told (55).</summary>
    internal void HostedDropped(string user)
    {
        if (HostedMatch is not { } m || !m.Has(user) || m.AwaySince(user) is not null) return;
        m.SetAway(user, _time.GetUtcNow());
        SendTo(m.Opponent(user), new Net_OpponentDisconnect());
        _log.LogInformation("Match {Match}: {User} dropped out", m.Id, user);
    }
}
