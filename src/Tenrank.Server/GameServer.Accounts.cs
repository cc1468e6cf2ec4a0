using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Armies;
using Tenrank.Server.Limits;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server;

public sealed partial class GameServer
{
    /// <summary>Failed logins a connection may make before each further one waits.</summary>
    public const int FreeLoginAttempts = 5;
    public static readonly TimeSpan MaxLoginWait = TimeSpan.FromSeconds(60);

    private readonly List<Session> _heldLogins = new();

    /// <summary>Failed logins a name (existing or not) may take before each further one waits.</summary>
    public const int FreeFailuresPerName = FreeLoginAttempts;
    /// <summary>Failed logins one address may make, over every name, before each further one waits.</summary>
    public const int FreeFailuresPerAddress = 20;
    /// <summary>A name or address whose failures stopped this long ago starts afresh.</summary>
    public static readonly TimeSpan FailuresForgottenAfter = TimeSpan.FromMinutes(15);
    /// <summary>Names and addresses remembered at once by each table of failures or quotas.</summary>
    public const int TrackedKeys = 10_000;

    // Guessing spread over many connections: counted per name tried and per address, whatever
    // the connection. The name is counted as typed, whether an account has it or not, so the
    // wait says nothing of who exists.
    private readonly KeyedCounter _nameFailures = new(TrackedKeys, FailuresForgottenAfter, fromFirst: false);
    private readonly KeyedCounter _addressFailures = new(TrackedKeys, FailuresForgottenAfter, fromFirst: false);
    private readonly KeyedCounter _accountsCreated = new(TrackedKeys, TimeSpan.FromHours(1), fromFirst: true);

    /// <summary>Password digests computed at once for one address: each costs a core for a while.</summary>
    public const int ChecksInFlightPerAddress = 4;
    private readonly Dictionary<string, int> _checksInFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<Action>> _waitingChecks = new(StringComparer.Ordinal);
    public const string LoginLockedText = "Too many failed logins, please try again later";
    public const string TooManyAccountsText = "Too many accounts created from here, please try again later";

    /// <summary>
    /// The digest checked when the account does not exist: made with the configured iterations,
    /// so an unknown name takes as long to refuse as a wrong password and names cannot be probed
    /// by timing. Built off the loop, the first time it is needed.
    /// </summary>
    internal string DecoyHash => _decoyHash.Value;

    private Lazy<string> NewDecoy() => new(() =>
        PasswordHasher.Hash(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)), Math.Max(1, _options.PasswordIterations)),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>How long a connection waits before its next login, after <paramref name="failures"/> failed ones.</summary>
    internal static TimeSpan LoginWait(int failures, int free = FreeLoginAttempts)
    {
        if (failures < free) return TimeSpan.Zero;
        var seconds = Math.Pow(2, Math.Min(failures - free, 16));
        return TimeSpan.FromSeconds(Math.Min(seconds, MaxLoginWait.TotalSeconds));
    }

    private void CreateAccount(Session s, Net_CreateAccount m)
    {
        if (s.Busy) { Refused(s, "Connection {Connection}: create refused while another request is pending", s.Connection); return; }
        string? error = null;
        if (!AccountRules.IsUsername(m.Username)) error = "Username is invalid";
        else if (string.IsNullOrEmpty(m.Password)) error = "Password is empty";
        else if (m.Password.Length > AccountRules.MaxPasswordLength) error = "Password is invalid";
        else if (!string.IsNullOrEmpty(m.Email) && !AccountRules.IsEmail(m.Email)) error = "Email is invalid";
        if (error is not null)
        {
            _log.LogInformation("Connection {Connection}: account not created: {Reason}", s.Connection, error);
            _out.Send(s.Connection, new Net_OnCreateAccount { Success = 0, Information = error });
            return;
        }
        if (_accountsCreated.Count(s.Address, _time.GetUtcNow()) >= _options.AccountsPerAddressPerHour)
        {
            Refused(s, "Connection {Connection}: account not created: {Address} made {Count} accounts within the hour", s.Connection, s.Address, _options.AccountsPerAddressPerHour);
            _out.Send(s.Connection, new Net_OnCreateAccount { Success = 0, Information = TooManyAccountsText });
            return;
        }
        var username = AccountRules.Normalize(m.Username!);
        var email = string.IsNullOrEmpty(m.Email) ? null : AccountRules.Normalize(m.Email);
        var early = TakenMessage(username, email);
        if (early is not null)
        {
            _log.LogInformation("Connection {Connection}: account {User} not created: {Reason}", s.Connection, username, early);
            _out.Send(s.Connection, new Net_OnCreateAccount { Success = 0, Information = early });
            return;
        }
        // Counted when it starts, so that many at once from one address cannot all pass.
        _accountsCreated.Add(s.Address, _time.GetUtcNow());
        var password = m.Password!;
        var iterations = _options.PasswordIterations;
        RunCheck(s, () =>
        {
            string? hash = null;
            try { hash = PasswordHasher.Hash(password, iterations); }
            catch (Exception e) { _log.LogError(e, "Hashing a new password failed"); }
            _post(() => FinishCreate(s, username, email, hash));
        });
    }

    private string? TakenMessage(string username, string? email)
    {
        if (_store.FindAccount(username) is not null) return "Username is taken";
        if (email is not null && _store.FindAccountByEmail(email) is not null) return "Email is taken";
        return null;
    }

    private void FinishCreate(Session s, string username, string? email, string? hash)
    {
        s.Busy = false;
        EndCheck(s);
        if (hash is null)
        {
            if (!s.Closed) _out.Send(s.Connection, new Net_OnCreateAccount { Success = 0, Information = "Account not created, please try again" });
            return;
        }
        var result = _store.CreateAccount(new AccountRecord(username, email, hash, Elo.StartRanking, 0, 0, 0), ArmyRules.DefaultArmy);
        var info = result switch
        {
            CreateAccountResult.Created => "Account created",
            CreateAccountResult.UsernameTaken => "Username is taken",
            _ => "Email is taken",
        };
        _log.LogInformation("Connection {Connection}: {Outcome} for {User}", s.Connection, info, username);
        if (!s.Closed) _out.Send(s.Connection, new Net_OnCreateAccount { Success = (byte)(result == CreateAccountResult.Created ? 1 : 0), Information = info });
    }

    private const string BadLogin = "Invalid username or password";

    private void Login(Session s, Net_LoginRequest m)
    {
        if (s.Busy) { Refused(s, "Connection {Connection}: login refused while another request is pending", s.Connection); return; }
        var name = m.UsernameOrEmail;
        if (string.IsNullOrEmpty(m.Password) || m.Password.Length > AccountRules.MaxPasswordLength
            || !(AccountRules.IsUsername(name) || AccountRules.IsEmail(name)))
        {
            _log.LogInformation("Connection {Connection}: login refused: malformed request", s.Connection);
            _out.Send(s.Connection, new Net_OnLoginRequest { Success = 0, Information = BadLogin });
            return;
        }
        if (_time.GetUtcNow() < s.LoginNotBefore)
        {
            // Guessing passwords on one connection slows down; the attempt is answered once its wait is over.
            if (s.HeldLogin is null) _heldLogins.Add(s);
            s.HeldLogin = m;
            _log.LogInformation("Connection {Connection}: login held after {Failures} failed attempts", s.Connection, s.LoginFailures);
            return;
        }
        var key = AccountRules.Normalize(name!);
        var now = _time.GetUtcNow();
        if (now < _nameFailures.NotBefore(key, now) || now < _addressFailures.NotBefore(s.Address, now))
        {
            // Refused unchecked, the same way for a name that exists and one that does not; the
            // right password is taken again once the wait has passed.
            _log.LogInformation("Connection {Connection} ({Address}): login refused unchecked: too many failures for this name or address", s.Connection, s.Address);
            _out.Send(s.Connection, new Net_OnLoginRequest { Success = 0, Information = LoginLockedText });
            return;
        }
        // Counted as a failure until it succeeds, so that checks running side by side on many
        // connections cannot all slip under the limit.
        _nameFailures.Add(key, now, n => LoginWait(n, FreeFailuresPerName));
        var account = AccountRules.IsUsername(key) ? _store.FindAccount(key) : _store.FindAccountByEmail(key);
        var password = m.Password;
        var decoy = _decoyHash;
        RunCheck(s, () =>
        {
            var ok = false;
            var iterations = 0;
            try { ok = PasswordHasher.Verify(password, account?.PasswordHash ?? decoy.Value, out iterations) && account is not null; }
            catch (Exception e) { _log.LogError(e, "Checking a password failed"); }
            _post(() => FinishLogin(s, key, account, ok, ok && iterations != _options.PasswordIterations ? password : null));
        });
    }

    private void FinishLogin(Session s, string key, AccountRecord? account, bool ok, string? rehash)
    {
        s.Busy = false;
        EndCheck(s);
        var now = _time.GetUtcNow();
        // Counted even when the guesser has hung up: reconnecting must not wipe the slate. A good
        // login clears its name; the address keeps its count, or a guesser with an account of its
        // own could clear it between guesses.
        if (!ok || account is null) _addressFailures.Add(s.Address, now, n => LoginWait(n, FreeFailuresPerAddress));
        else _nameFailures.Forget(key);
        if (s.Closed) return;
        if (!ok || account is null)
        {
            s.LoginFailures++;
            s.LoginNotBefore = now + LoginWait(s.LoginFailures);
            _log.LogInformation("Connection {Connection}: login failed", s.Connection);
            _out.Send(s.Connection, new Net_OnLoginRequest { Success = 0, Information = BadLogin });
            return;
        }
        s.LoginFailures = 0;
        s.LoginNotBefore = default;
        var user = account.Username;
        // Re-read: rankings may have moved while the digest was checked.
        account = _store.FindAccount(user) ?? account;
        if (s.User is not null) Unbind(s);
        if (_online.TryGetValue(user, out var older))
        {
            _log.LogInformation("{User} logged in again on connection {Connection}; closing connection {Older}", user, s.Connection, older.Connection);
            _out.Send(older.Connection, new Net_LoginDisconnect());
            Unbind(older, takenOver: true);
            _connections.Remove(older.Connection);
            older.Closed = true;
            _out.Close(older.Connection);
        }
        s.User = user;
        s.Ranking = account.Ranking;
        s.Wins = account.Wins;
        s.Losses = account.Losses;
        s.SelectedArmy = account.SelectedArmy;
        _online[user] = s;
        // In a cluster the answer waits until every node can reach the player: a friend who hears
        // of the login and writes at once must find them.
        if (_cluster is not null) ClusterLoggedIn(s, AnswerLogin);
        else AnswerLogin(s);
        if (rehash is not null)
        {
            var iterations = _options.PasswordIterations;
            _background(() =>
            {
                try
                {
                    var hash = PasswordHasher.Hash(rehash, iterations);
                    _post(() => _store.UpdatePasswordHash(user, hash));
                }
                catch (Exception e) { _log.LogError(e, "Upgrading a password digest failed"); }
            });
        }
    }

    private void AnswerLogin(Session s)
    {
        var user = s.User!;
        _log.LogInformation("{User} logged in on connection {Connection}", user, s.Connection);
        _out.Send(s.Connection, new Net_OnLoginRequest
        {
            Success = 1,
            Information = "Login successful",
            ConnectionId = s.Connection,
            Username = user,
            Ranking = s.Ranking,
            PlayersOnline = _online.Count,
            PlayersInqueue = _queue.Count,
        });
        if (_matchOf.TryGetValue(user, out var match))
            _out.Send(s.Connection, new Net_ReconnectToGame { game = RecordNow(match) });
        if (_cluster is not null) ClusterOfferMatch(s);
        PushPresence(user);
    }

    /// <summary>
    /// Runs a password digest for the connection in the background, or queues it while its address
    /// has as many running as it may: one address cannot take every core. The queue holds at most
    /// one digest per connection (<see cref="Session.Busy"/>).
    /// </summary>
    private void RunCheck(Session s, Action digest)
    {
        s.Busy = true;
        var running = _checksInFlight.GetValueOrDefault(s.Address);
        if (running < ChecksInFlightPerAddress)
        {
            _checksInFlight[s.Address] = running + 1;
            _background(digest);
            return;
        }
        if (!_waitingChecks.TryGetValue(s.Address, out var waiting)) _waitingChecks[s.Address] = waiting = new Queue<Action>();
        waiting.Enqueue(digest);
    }

    private void EndCheck(Session s)
    {
        if (_waitingChecks.TryGetValue(s.Address, out var waiting) && waiting.TryDequeue(out var next))
        {
            if (waiting.Count == 0) _waitingChecks.Remove(s.Address);
            _background(next);
            return;
        }
        var running = _checksInFlight.GetValueOrDefault(s.Address);
        if (running > 1) _checksInFlight[s.Address] = running - 1;
        else _checksInFlight.Remove(s.Address);
    }

    /// <summary>
    /// The account leaves this connection: queue, invitation and presence follow; a running match
    /// waits for it. When a newer login of the account <paramref name="takenOver"/> this one, the
    /// user is still there: nobody is away and no grace starts.
    /// </summary>
    private void Unbind(Session s, bool takenOver = false)
    {
        var user = s.User!;
        if (s.InQueue) RemoveFromQueue(s);
        LapseInvitation(s);
        LapseRematch(s);
        if (!takenOver && _matchOf.TryGetValue(user, out var match)) LeftMatch(user, match, "dropped out");
        if (_online.GetValueOrDefault(user) == s)
        {
            _online.Remove(user);
            if (_cluster is not null) ClusterLoggedOut(user);
        }
        s.User = null;
        PushPresence(user);
        // An invitation's panel lived on this connection: a newer login of the same account shows none.
        LapseInvitationsTo(user);
    }

    /// <summary>
    /// The player is away from their match from now, unless they already were: the grace counts from
    /// the first time they left. The opponent, if there, is told (55) and starts their disconnect clock.
    /// </summary>
    private void LeftMatch(string user, Match match, string how)
    {
        if (match.AwaySince(user) is not null) return;
        match.SetAway(user, _time.GetUtcNow());
        SaveTiming(match);
        var opponent = match.Opponent(user);
        if (match.AwaySince(opponent) is null) SendTo(opponent, new Net_OpponentDisconnect());
        _log.LogInformation("Match {Match}: {User} {How}", match.Id, user, how);
    }

    /// <summary>Answers the held logins whose wait is over; those of closed connections are dropped.</summary>
    private void ReleaseHeldLogins()
    {
        if (_heldLogins.Count == 0) return;
        var now = _time.GetUtcNow();
        for (var i = _heldLogins.Count - 1; i >= 0; i--)
        {
            var s = _heldLogins[i];
            if (!s.Closed && (now < s.LoginNotBefore || s.Busy)) continue;
            _heldLogins.RemoveAt(i);
            var m = s.HeldLogin;
            s.HeldLogin = null;
            if (!s.Closed && m is not null) Login(s, m);
        }
    }

    private void Counts(Session s) =>
        _out.Send(s.Connection, new Net_OnGetRanking { PlayersOnline = _online.Count, PlayersInqueue = _queue.Count });

    private void GetRanking(Session s) =>
        _out.Send(s.Connection, new Net_OnGetRanking { Ranking = s.Ranking, PlayersOnline = _online.Count, PlayersInqueue = _queue.Count });
}
