using System.Net;
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Cluster;
using Tenrank.Protocol.Transport;
using Tenrank.Server.Limits;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server;

/// <summary>
/// The game logic. One thread (the network loop) calls every method; nothing here is locked.
/// Slow work (password digests) runs on <c>background</c> and comes back through <c>post</c>,
/// which must run the continuation on the loop thread. Match changes go to <c>recordMatch</c>,
/// which stores them off the loop.
/// </summary>
public sealed partial class GameServer
{
    private readonly ServerOptions _options;
    private readonly IStore _store;
    private readonly IOutbox _out;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Action<Action> _post;
    private readonly Action<Action> _background;
    private readonly Action<MatchChange> _recordMatch;
    private readonly Lazy<string> _decoyHash;

    private readonly Dictionary<int, Session> _connections = new();
    private readonly Dictionary<string, Session> _online = new(StringComparer.Ordinal);
    private readonly List<Session> _queue = new();
    private readonly Dictionary<long, Match> _matches = new();
    private readonly Dictionary<string, Match> _matchOf = new(StringComparer.Ordinal);
    private DateTimeOffset _aliveAt;
    private readonly HashSet<Match> _timingChanged = new();

    /// <summary>How often the server stores that it is running; a restart gives back at most this much time.</summary>
    public static readonly TimeSpan AliveEvery = TimeSpan.FromSeconds(5);

    public GameServer(ServerOptions options, IStore store, IOutbox outbox, TimeProvider time, ILogger log,
        Action<Action> post, Action<Action> background, Action<MatchChange> recordMatch, bool resumeMatches = true)
    {
        _options = options;
        _store = store;
        _out = outbox;
        _time = time;
        _log = log;
        _post = post;
        _background = background;
        _recordMatch = recordMatch;
        _decoyHash = NewDecoy();
        if (options.ClockSpeed != 1)
            _log.LogWarning("Match clocks and graces run {Speed} times faster than real time: a setting for load runs, never for players", options.ClockSpeed);
        // In a cluster the running matches live in their own grains, not in a node's loop.
        if (!resumeMatches) return;
        var now = time.GetUtcNow();
        // Time stood still while the server was down: clocks, graces and held wins go on from where
        // they were when it last stored that it ran (give or take AliveEvery).
        var down = store.LastAlive() is { } alive && alive < now ? now - alive : TimeSpan.Zero;
        foreach (var m in store.LoadRunningMatches())
        {
            if (m.TurnSince == default) m.TurnSince = now - down; // stored before timing was kept
            m.Timing = m.Timing.Shifted(down);
            // Nobody is connected after a start: those who were there get the whole grace to come
            // back; those already away keep what was left of theirs.
            m.WhiteAwaySince ??= now;
            m.BlackAwaySince ??= now;
            ResumeRefereeing(m);
            AddMatch(m);
            SaveTiming(m);
        }
        if (_matches.Count > 0) _log.LogInformation("Resumed {Count} running matches after {Down:0} s down", _matches.Count, down.TotalSeconds);
        MarkAlive(now);
    }

    /// <summary>Stores that the server runs at this moment (also called as it stops, off the loop once it has ended).</summary>
    public void MarkAlive(DateTimeOffset now)
    {
        StoreTimings();
        _aliveAt = now;
        _recordMatch(new ServerAlive(now));
    }

    public int PlayersOnline => _online.Count;
    public int PlayersInQueue => _queue.Count;
    public int RunningMatches => _matches.Count;

    public void OnConnected(int connection, IPAddress? address = null)
    {
        var s = new Session(connection, AddressKey.Of(address), _options.RequestBurst, _options.RequestsPerSecond) { OpenedAt = _time.GetUtcNow() };
        _connections[connection] = s;
        _log.LogInformation("Connection {Connection} opened from {Address}", connection, s.Address);
        _out.Send(connection, new Net_VersionCheck { version = _options.Version });
    }

    public void OnDisconnected(int connection)
    {
        if (!_connections.Remove(connection, out var s)) return;
        s.Closed = true;
        var user = s.User;
        if (user is not null) Unbind(s);
        _log.LogInformation("Connection {Connection} closed{User}", connection, user is null ? "" : $" ({user})");
    }

    public void OnMessage(int connection, NetMsg msg)
    {
        if (!_connections.TryGetValue(connection, out var s)) return;
        if (Budgeted(msg) && !s.Requests.Take(_time.GetUtcNow()))
        {
            // Each reads or writes the store on this thread, or tells others: a flood would stall everyone.
            Refused(s, "Connection {Connection} ({Address}): dropped {Type}: more than {Burst} requests too fast", connection, s.Address, msg.GetType().Name, _options.RequestBurst);
            return;
        }
        switch (msg)
        {
            case Net_CreateAccount m: CreateAccount(s, m); break;
            case Net_LoginRequest m: Login(s, m); break;
            // Asked without an account (the operator's health check), it answers only the counts.
            case Net_GetRanking { Token: null } when s.User is null: Counts(s); break;
            case Net_GetRanking m: if (Authorized(s, m.Token, m)) GetRanking(s); break;

            case Net_FriendRequest m: if (Authorized(s, m.MyToken, m)) FriendRequest(s, m.FriendUsername); break;
            case Net_AddFriend m: if (Authorized(s, m.MyToken, m)) AddFriend(s, m.FriendUsername); break;
            case Net_RemoveFriend m: if (Authorized(s, m.MyToken, m)) RemoveFriend(s, m.FriendUsername); break;
            case Net_RemoveFriendRequest m: if (Authorized(s, m.MyToken, m)) RemoveFriendRequest(s, m.FriendUsername); break;
            case Net_RequestAllFriends m: if (Authorized(s, m.Token, m)) AllFriends(s); break;
            case Net_RequestAllFriendRequests m: if (Authorized(s, m.Token, m)) AllFriendRequests(s); break;

            case Net_SendMessage m: if (Authorized(s, m.MyToken, m)) SendChat(s, m.FriendUsername, m.Message); break;
            case Net_StartConversation m: if (Authorized(s, m.MyToken, m)) StartConversation(s, m.FriendUsername); break;
            case Net_RequestAllConversations m: if (Authorized(s, m.Token, m)) AllConversations(s); break;
            case Net_GetConversation m: if (Authorized(s, m.MyToken, m)) GetConversation(s, m.FriendUsername); break;

            case Net_GetAllArmys m: if (Authorized(s, m.MyToken, m)) AllArmies(s); break;
            case Net_GetArmy m: if (Authorized(s, m.MyToken, m)) GetArmy(s, m.ArmyName); break;
            case Net_SaveArmy m: if (Authorized(s, m.MyToken, m)) SelectArmy(s, m.ArmyName); break;
            case Net_SaveArmyPieces m: if (Authorized(s, m.MyToken, m)) SaveArmy(s, m.ArmyName, m.Pieces); break;
            case Net_DeleteArmy m: if (Authorized(s, m.MyToken, m)) DeleteArmy(s, m.ArmyName); break;

            case Net_JoinQueue m: if (Authorized(s, m.MyToken, m)) JoinQueue(s); break;
            case Net_LeaveQueue m: if (Authorized(s, m.MyToken, m)) LeaveQueue(s); break;
            case Net_RequestGameWithFriend m: if (Authorized(s, m.MyToken, m)) Invite(s, m.FriendUsername); break;
            case Net_JoinGameWithFriend m: if (Authorized(s, m.MyToken, m)) AcceptInvite(s, m.FriendUsername); break;
            case Net_DeclineGameInvite m: if (Authorized(s, m.MyToken, m)) DeclineInvite(s, m.FriendName); break;
            case Net_OfferRematch m: if (Authorized(s, m.MyToken, m)) { if (_cluster is not null) ClusterRematch(s, m); else OfferRematch(s); } break;
            case Net_AnswerRematch m: if (Authorized(s, m.MyToken, m)) { if (_cluster is not null) ClusterRematch(s, m); else AnswerRematch(s, m.Accept, m.Left); } break;

            case Net_StartGameWithFriend m: if (InMatch(s, m.MyToken, m, out var match)) _out.Send(s.Connection, new Net_OnStartGameWithFriend { piece = [] }); break;
            case Net_GetGame m: if (InMatch(s, m.MyToken, m, out match)) SendMatchState(s, match); break;
            case Net_UpdatePiece m: if (InMatch(s, m.MyToken, m, out match)) MovePiece(s, match, m.Piece, inPlace: false); break;
            case Net_UpdatePieceCantMove m: if (InMatch(s, m.MyToken, m, out match)) MovePiece(s, match, m.Piece, inPlace: true); break;
            case Net_SpawnPiece m: if (InMatch(s, m.MyToken, m, out match)) SpawnPiece(s, match, m.Piece); break;
            case Net_DeletePiece m:
                if (JustEnded(s, m.MyToken) is { } ended) DeletePiece(s, ended, m.Piece);
                else if (InMatch(s, m.MyToken, m, out match)) { DeletePiece(s, match, m.Piece); Decide(match); }
                break;
            case Net_ChangePieceOwner m: if (InMatch(s, m.MyToken, m, out match)) { ChangeOwner(s, match, m.Piece); Decide(match); } break;
            case Net_UpdatePieceCooldown m: if (InMatch(s, m.MyToken, m, out match)) SetCooldown(s, match, m.Piece, m.cooldownCount, m.action); break;
            case Net_ChangeTurn m: if (InMatch(s, m.MyToken, m, out match)) ChangeTurn(s, match, m.Turn, m.Player1Time, m.Player2Time); break;
            case Net_Wins m: if (InMatch(s, m.winner, m, out match)) Claim(s, match); break;
            case Net_Forfeit m: if (InMatch(s, m.loser, m, out match)) Forfeit(s, match); break;
            case Net_OpponentReconnect m: if (InMatch(s, m.token, m, out match)) Rejoin(s, match); break;
            case Net_DisconnectTime m: if (InMatch(s, m.token, m, out match)) DisconnectTime(s, match, m.Player1Time, m.Player2Time); break;

            default:
                Refused(s, "Connection {Connection} ({Address}): message {Op} ({Type}) is not for the server", connection, s.Address, msg.OP, msg.GetType().Name);
                break;
        }
    }

    /// <summary>
    /// What counts against <see cref="Session.Requests"/>: everything but play in a match (the
    /// devices send bursts of reports at a turn change, and none of it waits on the store), chat
    /// (it has its own allowance) and the ranking request, which is answered from the session. The
    /// piece list (38) counts: a device asks for it once a match or a rejoin, and each answer is
    /// many frames.
    /// </summary>
    private static bool Budgeted(NetMsg msg) => msg is not (Net_GetRanking or Net_SendMessage
        or Net_UpdatePiece or Net_UpdatePieceCantMove or Net_SpawnPiece
        or Net_DeletePiece or Net_ChangePieceOwner or Net_UpdatePieceCooldown or Net_ChangeTurn
        or Net_Wins or Net_Forfeit or Net_OpponentReconnect or Net_DisconnectTime);

    /// <summary>Periodic work: queue pairing as ranges widen, matches that time decides, held logins, and the mark that the server runs.</summary>
    public void Tick()
    {
        if (_queue.Count >= 2) PairQueue();
        DecideRunning();
        ReleaseHeldLogins();
        CloseWaiting();
        if (_cluster is not null) ClusterTick();
        StoreTimings();
        var now = _time.GetUtcNow();
        if (_truthOwed.Count > 0) SendOwedTruths(now);
        if (now - _aliveAt >= AliveEvery || now < _aliveAt) MarkAlive(now);
        if (now >= _nextPurge)
        {
            _nextPurge = now + PurgeEvery;
            PurgeLimits(now);
        }
        ReportRefusals(now);
    }

    /// <summary>How long a connection may wait without a login before it may be closed to make room.</summary>
    public static readonly TimeSpan WaitingGrace = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Beyond <see cref="ServerOptions.MaxConnectionsWithoutLogin"/> connections without a login, the
    /// oldest of them go: otherwise connections that never log in could hold every place, and no
    /// player could get in. A client at its login screen connects again at once and is the newest.
    /// </summary>
    private void CloseWaiting()
    {
        var cap = _options.MaxConnectionsWithoutLogin;
        if (_connections.Count <= cap) return;
        var waiting = 0;
        foreach (var c in _connections.Values) if (c.User is null) waiting++;
        if (waiting <= cap) return;
        var now = _time.GetUtcNow();
        var oldest = _connections.Values
            .Where(c => c.User is null && !c.Busy && now - c.OpenedAt >= WaitingGrace)
            .OrderBy(c => c.Connection)
            .Take(waiting - cap)
            .ToList();
        foreach (var c in oldest)
        {
            _connections.Remove(c.Connection);
            c.Closed = true;
            _out.Close(c.Connection);
        }
        // Many connections still within their grace (a burst of clients at their login screens) is no news.
        if (oldest.Count > 0)
            _log.LogWarning("Closed {Count} connections that had not logged in: {Waiting} were waiting, {Cap} may", oldest.Count, waiting, cap);
    }

    private static readonly TimeSpan PurgeEvery = TimeSpan.FromMinutes(1);
    private DateTimeOffset _nextPurge;

    private void PurgeLimits(DateTimeOffset now)
    {
        _nameFailures.Purge(now);
        _addressFailures.Purge(now);
        _accountsCreated.Purge(now);
        _refusalsByAddress.Purge(now);
    }

    /// <summary>
    /// A request counts only from a logged-in connection, and every username it carries must be
    /// that connection's own: the client's names are its only token, so they are checked here.
    /// </summary>
    private bool Authorized(Session s, string? token, NetMsg msg)
    {
        if (s.User is null)
        {
            Refused(s, "Connection {Connection} ({Address}): refused {Type} before login", s.Connection, s.Address, msg.GetType().Name);
            return false;
        }
        if (!string.Equals(token, s.User, StringComparison.Ordinal))
        {
            Refused(s, "Connection {Connection} ({User}): refused {Type} naming another user", s.Connection, s.User, msg.GetType().Name);
            return false;
        }
        return true;
    }

    private bool InMatch(Session s, string? token, NetMsg msg, out Match match)
    {
        match = null!;
        if (!Authorized(s, token, msg)) return false;
        if (_cluster is not null)
        {
            // The match lives in its grain, which answers for it.
            ForwardToMatch(s, msg);
            return false;
        }
        if (!_matchOf.TryGetValue(s.User!, out var m))
        {
            // The device may not have seen the end yet (the server decided it): nothing to warn of.
            if (_justEnded.TryGetValue(s.User!, out var ended) && _time.GetUtcNow() <= ended.Until) _log.LogInformation("{User}: {Type} after the match ended, ignored", s.User, msg.GetType().Name);
            else Refused(s, "{User}: refused {Type} outside a match", s.User, msg.GetType().Name);
            return false;
        }
        match = m;
        return true;
    }

    private Session? OnlineSession(string user) => _online.GetValueOrDefault(user);

    /// <summary>To the user wherever connected; to another node's player after what this node said before for <paramref name="after"/>.</summary>
    private void SendTo(string user, NetMsg msg, string? after = null)
    {
        if (_online.TryGetValue(user, out var s)) _out.Send(s.Connection, msg);
        else if (_cluster is not null) DeliverRemote(user, msg, after);
    }

    /// <summary>How each of a list of players looks to others, those on other nodes asked about together.</summary>
    private List<Account?> DescribeAll(IReadOnlyList<string> users)
    {
        var remote = _cluster?.PresenceOf(users.Where(u => !_online.ContainsKey(u)).ToList());
        // Only accounts that exist; the lists' element type is the wire's.
        var list = new List<Account?>(users.Count);
        foreach (var user in users)
            if (Describe(user, remote) is { } a) list.Add(a);
        return list;
    }

    /// <summary>How a player looks to others: presence from the live session, the rest from the store.</summary>
    private Account? Describe(string user) => Describe(user, remote: null);

    /// <param name="remote">Presence of players on other nodes, already asked for; null to ask now.</param>
    private Account? Describe(string user, IReadOnlyDictionary<string, Presence>? remote)
    {
        if (_online.TryGetValue(user, out var s))
            return new Account
            {
                ActiveConnection = s.Connection,
                Username = user,
                IsOnline = true,
                IsInGame = InAnyMatch(user),
                IsInQueue = s.InQueue,
                SelectedArmy = s.SelectedArmy,
                Ranking = s.Ranking,
                Wins = s.Wins,
                Losses = s.Losses,
            };
        if ((remote is null ? _cluster?.PresenceOf(user) : remote.GetValueOrDefault(user)) is { } there) return Describe(user, there);
        var a = _store.FindAccount(user);
        if (a is null) return null;
        var (ranking, wins, losses) = StandingAtLogin(a);
        return new Account
        {
            Username = a.Username,
            SelectedArmy = a.SelectedArmy,
            Ranking = ranking,
            Wins = wins,
            Losses = losses,
        };
    }

    /// <summary>Tells every online friend how this user now stands.</summary>
    private void PushPresence(string user)
    {
        // A match grain's server has no friends to tell: the players' nodes tell them.
        if (_hostsMatch) return;
        Account? me = null;
        if (_cluster is not null && _online.TryGetValue(user, out var mine) && _logins.TryGetValue(user, out var login))
            _cluster.PresenceChanged(user, login, PresenceOf(mine));
        foreach (var friend in _store.GetFriends(user))
        {
            if (!_online.TryGetValue(friend, out var fs))
            {
                // Dropped by the cluster when the friend is offline.
                if (_cluster is not null) DeliverRemote(friend, new Net_FriendUpdate { Friend = me ??= Describe(user) });
                continue;
            }
            me ??= Describe(user);
            _out.Send(fs.Connection, new Net_FriendUpdate { Friend = me });
        }
    }

    /// <summary>
    /// Sends a list over as many frames as it needs; <paramref name="make"/> builds one message
    /// from a part and whether it is the last. An item too large for any frame is left out.
    /// </summary>
    private void SendInParts<T>(int connection, IReadOnlyList<T> items, Func<List<T>, bool, NetMsg> make)
    {
        var part = new List<T>();
        var i = 0;
        while (true)
        {
            if (i < items.Count)
            {
                part.Add(items[i]);
                if (_out.Fits(make(part, i == items.Count - 1))) { i++; continue; }
                part.RemoveAt(part.Count - 1);
                if (part.Count == 0)
                {
                    _log.LogWarning("Left out an item too large for a frame in {Type}", make(part, false).GetType().Name);
                    i++;
                    continue;
                }
                _out.Send(connection, make(part, false));
                part = new List<T>();
                continue;
            }
            _out.Send(connection, make(part, true));
            return;
        }
    }

    /// <summary>
    /// The match's timing changed; it is stored with the next periodic work, once however often it
    /// changed meanwhile (it changes with every move, and only its latest state is of use).
    /// </summary>
    private void SaveTiming(Match m) => _timingChanged.Add(m);

    private void StoreTimings()
    {
        if (_timingChanged.Count == 0) return;
        foreach (var m in _timingChanged) _recordMatch(new TimingChanged(m.Id, m.Timing));
        _timingChanged.Clear();
    }

    /// <summary>A match taken up again at rest (after a restart, or in a new grain) is refereed by the
    /// rules from its stored pieces and turn, read as a rejoining device reads them.</summary>
    private void ResumeRefereeing(Match m)
    {
        if (!_options.RefereeWithRules || m.Referee is not null || ResumedToMove(m) is not { } toMove) return;
        m.Referee = Referee.Resume(m.Pieces.Where(p => p.Alive).Select(p => p.ToGameString()), m.White, m.Black, toMove == Tenrank.Rules.Side.Black ? "Black" : "White");
    }

    private void AddMatch(Match m)
    {
        _matches[m.Id] = m;
        _matchOf[m.White] = m;
        _matchOf[m.Black] = m;
    }

    /// <summary>
    /// How long after its end a match still takes its players' reports of deaths: the action that
    /// took a king may have killed more on the way (a blast, a capture beside it), and the owner's
    /// device reports each death as it happens, the king's first among them perhaps. The record then
    /// holds the whole of the last action.
    /// </summary>
    public static readonly TimeSpan LastDeathsSlack = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, (Match Match, DateTimeOffset Until)> _justEnded = new();

    /// <summary>The match the user's device may still be reporting the last deaths of, if any.</summary>
    private Match? JustEnded(Session s, string? token)
    {
        if (s.User is not { } user || token != user || _matchOf.ContainsKey(user)) return null;
        if (!_justEnded.TryGetValue(user, out var ended)) return null;
        if (_time.GetUtcNow() <= ended.Until) return ended.Match;
        _justEnded.Remove(user);
        return null;
    }

    private void RemoveMatch(Match m)
    {
        var now = _time.GetUtcNow();
        // Its end is stored next; a later change of its timing would find no running match.
        _timingChanged.Remove(m);
        foreach (var (user, ended) in _justEnded.ToArray())
            if (ended.Until < now) _justEnded.Remove(user);
        var until = now + LastDeathsSlack;
        _justEnded[m.White] = (m, until);
        _justEnded[m.Black] = (m, until);
        _matches.Remove(m.Id);
        if (_matchOf.GetValueOrDefault(m.White) == m) _matchOf.Remove(m.White);
        if (_matchOf.GetValueOrDefault(m.Black) == m) _matchOf.Remove(m.Black);
    }

    private static string Show(string? text) => LogText.Quote(text);
}
