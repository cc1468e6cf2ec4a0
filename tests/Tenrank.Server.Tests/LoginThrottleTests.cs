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
        _server.Register("amy").Dispose();
        _server.Register("ben").Dispose();
        using var c = _server.Connect();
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
        Assert.Equal(0, c.Next<Net_OnLoginRequest>().Success);

        // The next wait is two seconds.
        c.Send(Login("amy", "pw-amy"));
        _server.Time.Advance(TimeSpan.FromSeconds(1));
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
        c.Sync();
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, c.Next<Net_OnLoginRequest>().Success);
        Assert.False(c.Got<Net_OnLoginRequest>());
    }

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
            var game = new GameServer(new ServerOptions { PasswordIterations = iterations }, store, new NoOutbox(), TimeProvider.System,
                NullLogger.Instance, work => work(), work => work(), _ => { });
            Assert.False(PasswordHasher.Verify(TestClient.Digest("pw"), game.DecoyHash, out var used));
            Assert.Equal(iterations, used);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class NoOutbox : IOutbox
    {
        public void Send(int connection, NetMsg message) { }
        public bool Fits(NetMsg message) => true;
        public void Close(int connection) { }
    }
}
