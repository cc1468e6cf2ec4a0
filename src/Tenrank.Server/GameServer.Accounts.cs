using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Armies;
using Tenrank.Server.Storage;

namespace Tenrank.Server;

public sealed partial class GameServer
{
    /// <summary>Failed logins a connection may make before each further one waits.</summary>
    public const int FreeLoginAttempts = 5;
    public static readonly TimeSpan MaxLoginWait = TimeSpan.FromSeconds(60);

    private readonly List<Session> _heldLogins = new();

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
    internal static TimeSpan LoginWait(int failures)
    {
        if (failures < FreeLoginAttempts) return TimeSpan.Zero;
        var seconds = Math.Pow(2, Math.Min(failures - FreeLoginAttempts, 16));
        return TimeSpan.FromSeconds(Math.Min(seconds, MaxLoginWait.TotalSeconds));
    }

    private void CreateAccount(Session s, Net_CreateAccount m)
    {
        if (s.Busy) { _log.LogWarning("Connection {Connection}: create refused while another request is pending", s.Connection); return; }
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
        var username = AccountRules.Normalize(m.Username!);
        var email = string.IsNullOrEmpty(m.Email) ? null : AccountRules.Normalize(m.Email);
        var early = TakenMessage(username, email);
        if (early is not null)
        {
            _log.LogInformation("Connection {Connection}: account {User} not created: {Reason}", s.Connection, username, early);
            _out.Send(s.Connection, new Net_OnCreateAccount { Success = 0, Information = early });
            return;
        }
        s.Busy = true;
        var password = m.Password!;
        var iterations = _options.PasswordIterations;
        _background(() =>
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
        if (s.Busy) { _log.LogWarning("Connection {Connection}: login refused while another request is pending", s.Connection); return; }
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
        var account = AccountRules.IsUsername(key) ? _store.FindAccount(key) : _store.FindAccountByEmail(key);
        s.Busy = true;
        var password = m.Password;
        var decoy = _decoyHash;
        _background(() =>
        {
            var ok = false;
            var iterations = 0;
            try { ok = PasswordHasher.Verify(password, account?.PasswordHash ?? decoy.Value, out iterations) && account is not null; }
            catch (Exception e) { _log.LogError(e, "Checking a password failed"); }
            _post(() => FinishLogin(s, account, ok, ok && iterations != _options.PasswordIterations ? password : null));
        });
    }

    private void FinishLogin(Session s, AccountRecord? account, bool ok, string? rehash)
    {
        s.Busy = false;
        if (s.Closed) return;
        if (!ok || account is null)
        {
            s.LoginFailures++;
            s.LoginNotBefore = _time.GetUtcNow() + LoginWait(s.LoginFailures);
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
            Unbind(older);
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
        {
            var game = match.ToGame();
            game.Turn = TurnWordOf(match);
            _out.Send(s.Connection, new Net_ReconnectToGame { game = game });
        }
        PushPresence(user);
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

    /// <summary>The account leaves this connection: queue, invitation and presence follow; a running match waits for it.</summary>
    private void Unbind(Session s)
    {
        var user = s.User!;
        if (s.InQueue) RemoveFromQueue(s);
        LapseInvitation(s);
        if (_matchOf.TryGetValue(user, out var match))
        {
            match.SetAway(user, _time.GetUtcNow());
            SendTo(match.Opponent(user), new Net_OpponentDisconnect());
            _log.LogInformation("Match {Match}: {User} dropped out", match.Id, user);
        }
        if (_online.GetValueOrDefault(user) == s) _online.Remove(user);
        s.User = null;
        PushPresence(user);
        // An invitation's panel lived on this connection: a newer login of the same account shows none.
        LapseInvitationsTo(user);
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
