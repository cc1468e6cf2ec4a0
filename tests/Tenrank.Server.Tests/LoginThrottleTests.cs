/*
 * Tests how GameServer holds back password guesses. LoginThrottleTests covers the wait on one
 * connection, where the answer itself is held until the wait is over. LoginLockTests covers the
 * counts per name and per address, where a login during the wait is answered at once with
 * LoginLockedText. Both drive a TestServer through clients and move its Time by hand, so no test
 * sleeps through a wait. The decoy digest test instead builds a GameServer directly on a store in
 * a temporary directory.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

/// <summary>Password guessing on one connection slows down; unknown names cost as much to refuse as known ones.</summary>
public sealed class LoginThrottleTests : IDisposable
{
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    private static Net_LoginRequest Login(string name, string password) =>
        new() { UsernameOrEmail = name, Password = TestClient.Digest(password) };

    [Fact]
    public void After_the_free_attempts_each_login_waits_longer_and_is_answered_when_the_wait_is_over()
    {
        // Register hands back a connected client; the account is all that is needed here, so the
        // connection is closed.
        _server.Register("amy").Dispose();
        _server.Register("ben").Dispose();
        using var c = _server.Connect();
        // Uses up the free attempts. Each is answered although the clock stands still.
        for (var i = 0; i < GameServer.FreeLoginAttempts; i++)
        {
            c.Send(Login("amy", "wrong" + i));
            Assert.Equal(0, c.Next<Net_OnLoginRequest>().Success);
        }

        // Held for one second: even the right password is not checked before.
        c.Send(Login("amy", "pw-amy-typo"));
        Assert.False(c.Got<Net_OnLoginRequest>());
        using (var other = _server.Connect())
        {
            // Another connection is not slowed down.
            other.Send(Login("ben", "pw-ben"));
            Assert.Equal(1, other.Next<Net_OnLoginRequest>().Success);
        }
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        // This answer is one more failure, which takes the count to FreeLoginAttempts + 1 and so
        // doubles the next wait.
        Assert.Equal(0, c.Next<Net_OnLoginRequest>().Success);

        // The next wait is two seconds.
        c.Send(Login("amy", "pw-amy"));
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        // One of the two seconds has passed, so there is still no answer, although the password is
        // right.
        Assert.False(c.Got<Net_OnLoginRequest>());
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        var answer = c.Next<Net_OnLoginRequest>();
        Assert.Equal((1, "amy"), (answer.Success, answer.Username));
    }

    [Fact]
    public void A_good_login_clears_the_count()
    {
        _server.Register("amy").Dispose();
        using var c = _server.Connect();
        // Each round stops one failure short of the limit. If the good login left the count
        // standing, the first wrong login of round two would reach the limit, and the login after
        // it would be held while the clock stands still.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < GameServer.FreeLoginAttempts - 1; i++)
            {
                c.Send(Login("amy", "wrong"));
                Assert.Equal(0, c.Next<Net_OnLoginRequest>().Success);
            }
            c.Send(Login("amy", "pw-amy"));
            Assert.Equal(1, c.Next<Net_OnLoginRequest>().Success);
        }
    }

    [Fact]
    public void Of_several_logins_sent_during_a_wait_only_the_latest_is_answered()
    {
        _server.Register("amy").Dispose();
        using var c = _server.Connect();
        for (var i = 0; i < GameServer.FreeLoginAttempts; i++)
        {
            c.Send(Login("amy", "wrong"));
            c.Next<Net_OnLoginRequest>();
        }
        c.Send(Login("amy", "wrong"));
        c.Send(Login("amy", "pw-amy"));
        // Both logins must have reached the server before the clock moves, or the second would not
        // arrive during the wait.
        c.Sync();
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, c.Next<Net_OnLoginRequest>().Success);
        // The login that was replaced gets no answer at all, not even a refusal.
        Assert.False(c.Got<Net_OnLoginRequest>());
    }

    /// <summary>
    /// From FreeLoginAttempts on, the wait is 2 to the power of (failures - FreeLoginAttempts)
    /// seconds, at most 60. Three past the limit gives 8; ten past it would give 1024 and is cut to
    /// 60. The int.MaxValue row checks that a huge count still gives the cap and does not overflow.
    /// </summary>
    public static TheoryData<int, double> Waits => new()
    {
        { 0, 0 }, { GameServer.FreeLoginAttempts - 1, 0 }, { GameServer.FreeLoginAttempts, 1 },
        { GameServer.FreeLoginAttempts + 1, 2 }, { GameServer.FreeLoginAttempts + 3, 8 },
        { GameServer.FreeLoginAttempts + 10, 60 }, { int.MaxValue, 60 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_wait_doubles_up_to_a_minute(int failures, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), GameServer.LoginWait(failures));

    [Theory]
    [InlineData(1000)]
    [InlineData(4321)]
    public void The_digest_checked_for_an_unknown_name_costs_the_configured_iterations(int iterations)
    {
        var dir = Directory.CreateTempSubdirectory("tenrank-decoy-").FullName;
        try
        {
            using var store = new SqliteStore(Path.Combine(dir, "decoy.db"));
            // Built by hand because DecoyHash is read from the game itself. Both work delegates
            // run what they are given at once, on the calling thread.
            var game = new GameServer(new ServerOptions { PasswordIterations = iterations }, store, new NoOutbox(), TimeProvider.System,
                NullLogger.Instance, work => work(), work => work(), _ => { });
            // Verify reports through its out argument how many iterations it ran, and that number
            // has to follow the option. Two different settings show that it is not a fixed number.
            Assert.False(PasswordHasher.Verify(TestClient.Digest("pw"), game.DecoyHash, out var used));
            Assert.Equal(iterations, used);
        }
        finally
        {
            // The store is disposed by now, but pooled connections can keep the database file
            // open, and Windows then refuses to delete it.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Takes the place of the network: nothing is sent or closed, and every message is said to fit.
    /// </summary>
    private sealed class NoOutbox : IOutbox
    {
        public void Send(int connection, NetMsg message) { }
        public bool Fits(NetMsg message) => true;
        public void Close(int connection) { }
    }
}

/// <summary>Guessing spread over many connections and addresses: counted per name tried and per address.</summary>
public sealed class LoginLockTests : IDisposable
{
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Gives "in" for a login that succeeds, else the text of the refusal, so one string tells a
    /// lock from a wrong password. The clock is not moved, so a locked login has to be answered
    /// straight away.
    /// </summary>
    private string Answer(string name, string password, string? from = null)
    {
        // A fresh connection for every guess, as a guesser that reconnects to dodge the wait.
        using var c = _server.Connect(from);
        c.Send(new Net_LoginRequest { UsernameOrEmail = name, Password = TestClient.Digest(password) });
        var answer = c.Next<Net_OnLoginRequest>();
        return answer.Success == 1 ? "in" : answer.Information!;
    }

    [Fact]
    public void Reconnecting_does_not_reset_the_count_of_a_name_and_the_owner_gets_in_once_the_wait_lapses()
    {
        _server.Register("amy").Dispose();
        for (var i = 0; i < GameServer.FreeFailuresPerName; i++) Assert.NotEqual("in", Answer("amy", "guess" + i));
        // Even the right password, and from another address, is not checked during the wait.
        Assert.Equal(GameServer.LoginLockedText, Answer("amy", "pw-amy", from: "127.0.0.2"));
        Assert.Equal(GameServer.LoginLockedText, Answer("amy", "guess"));
        // Other names are not held back.
        _server.Register("ben").Dispose();
        // Waits as long as a count exactly at the limit demands. The two locked logins above must
        // not have added to the count, or this would be too short.
        _server.Time.Advance(GameServer.LoginWait(GameServer.FreeFailuresPerName, GameServer.FreeFailuresPerName));
        Assert.Equal("in", Answer("amy", "pw-amy", from: "127.0.0.2"));
        // A good login clears the name's count.
        Assert.NotEqual(GameServer.LoginLockedText, Answer("amy", "guess"));
    }

    [Fact]
    public void A_name_without_an_account_is_answered_exactly_as_one_with_an_account()
    {
        _server.Register("amy").Dispose();
        // Two guesses more than are free, so each list runs from the plain refusal into the lock.
        // The lists can be equal only while the address limit is not reached, as all these guesses
        // come from one address.
        var known = Enumerable.Range(0, GameServer.FreeFailuresPerName + 2).Select(i => Answer("amy", "guess" + i)).ToList();
        var unknown = Enumerable.Range(0, GameServer.FreeFailuresPerName + 2).Select(i => Answer("zed", "guess" + i)).ToList();
        Assert.Equal(known, unknown);
        Assert.Contains(GameServer.LoginLockedText, known);
    }

    [Fact]
    public void An_address_that_tries_many_names_waits_and_others_do_not()
    {
        _server.Register("amy").Dispose();
        // Every guess takes a new name, so no name comes near its own limit and the address alone
        // is counted.
        for (var i = 0; i < GameServer.FreeFailuresPerAddress; i++) Assert.NotEqual("in", Answer($"name{i}", "guess"));
        Assert.Equal(GameServer.LoginLockedText, Answer("amy", "pw-amy"));
        Assert.Equal("in", Answer("amy", "pw-amy", from: "127.0.0.2"));
        // A good login from the address does not clear its count: the next failure waits longer.
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("in", Answer("amy", "pw-amy"));
        // No account ben exists in this test; the text is the plain refusal, which shows that the
        // guess was checked and counted.
        Assert.Equal("Invalid username or password", Answer("ben", "guess"));
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        // One second was enough for the first wait but is not after one more failure. Had amy's
        // good login cleared the address, she would get in here.
        Assert.Equal(GameServer.LoginLockedText, Answer("amy", "pw-amy"));
        // After a quiet spell it starts afresh.
        _server.Time.Advance(GameServer.FailuresForgottenAfter);
        Assert.Equal("in", Answer("amy", "pw-amy"));
    }

    [Fact]
    public void Guesses_sent_side_by_side_on_many_connections_are_counted_before_they_are_checked()
    {
        _server.Register("amy").Dispose();
        // Twelve has to stay above FreeFailuresPerName, or no guess would need to be locked and
        // the test would prove nothing.
        var clients = Enumerable.Range(0, 12).Select(_ => _server.Connect()).ToList();
        try
        {
            // All guesses go out before any answer is read. If failures were counted only after
            // the password check, guesses being checked together could pass the limit.
            foreach (var c in clients) c.Send(new Net_LoginRequest { UsernameOrEmail = "amy", Password = TestClient.Digest("guess") });
            var answers = clients.Select(c => c.Next<Net_OnLoginRequest>().Information).ToList();
            Assert.Equal(GameServer.FreeFailuresPerName, answers.Count(a => a != GameServer.LoginLockedText));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
