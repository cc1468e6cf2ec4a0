/*
 * Drives a running TestServer through client connections to check account creation, login and
 * ranking. A test sends a request, waits for the typed answer with Next, and in some cases opens
 * the store to see what was really saved. Passwords normally travel as a digest made by the
 * client, and the store holds a further hash of that digest. Accounts and online counts live in
 * the server, so what a test registers beforehand decides the numbers it expects.
 */
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Armies;

namespace Tenrank.Server.Tests;

public sealed class AccountTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with its own
    /// server and may register the same names again.
    /// </summary>
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The exact comparison is sound because 1.5 has an exact binary form.
    /// </summary>
    [Fact]
    public void A_new_connection_hears_the_version()
    {
        using var c = _server.Connect();
        Assert.Equal(1.5f, c.Next<Net_VersionCheck>().version);
    }

    public static TheoryData<string, string?, string?, string?, byte, string> Creations => new()
    {
        { "valid", "amy", "pw", null, 1, "Account created" },
        { "upper case is stored lower", "Cat", "pw", "Cat@Mail.org", 1, "Account created" },
        { "name taken", "ben", "pw", null, 0, "Username is taken" },
        { "name taken in other case", "BEN", "pw", null, 0, "Username is taken" },
        { "email taken", "dan", "pw", "ben@mail.org", 0, "Email is taken" },
        { "email taken in other case", "dan", "pw", "BEN@mail.org", 0, "Email is taken" },
        { "underscore", "amy_1", "pw", null, 0, "Username is invalid" },
        { "17 characters", "abcdefghijklmnopq", "pw", null, 0, "Username is invalid" },
        { "null name", null, "pw", null, 0, "Username is invalid" },
        { "empty name", "", "pw", null, 0, "Username is invalid" },
        { "trailing line break", "dan\n", "pw", null, 0, "Username is invalid" },
        { "null password", "dan", null, null, 0, "Password is empty" },
        { "empty password", "dan", "", null, 0, "Password is empty" },
        { "oversized password", "dan", new string('x', 600), null, 0, "Password is invalid" },
        { "bad email", "dan", "pw", "not an email", 0, "Email is invalid" },
    };

    [Theory]
    [MemberData(nameof(Creations))]
    public void Creating_accounts(string _, string? name, string? password, string? email, byte success, string information)
    {
        using (var setup = _server.Connect())
        {
            setup.Send(new Net_CreateAccount { Username = "ben", Password = "pw", Email = "ben@mail.org" });
            Assert.Equal(1, setup.Next<Net_OnCreateAccount>().Success);
        }
        using var c = _server.Connect();
        // Null, empty and very long passwords go out as they are. A digest would hide them: the
        // 600 characters would arrive as an ordinary digest and the length check would not be
        // reached.
        c.Send(new Net_CreateAccount { Username = name, Password = password is null or "" || password.Length > 100 ? password : TestClient.Digest(password), Email = email });
        var answer = c.Next<Net_OnCreateAccount>();
        Assert.Equal((success, information), (answer.Success, answer.Information));
        using var store = _server.OpenStore();
        // Names are stored in lower case, so the row that sends Cat must be looked up as cat.
        var stored = name is null ? null : store.FindAccount(name.ToLowerInvariant());
        if (success == 1)
        {
            Assert.NotNull(stored);
            Assert.Equal(email?.ToLowerInvariant(), stored.Email);
            Assert.Equal(Elo.StartRanking, stored.Ranking);
            Assert.True(PasswordHasher.Verify(TestClient.Digest(password!), stored.PasswordHash));
            // The stored text must verify against the digest without containing it.
            Assert.DoesNotContain(TestClient.Digest(password!), stored.PasswordHash);
            Assert.Equal(ArmyRules.DefaultArmy, store.GetArmy(stored.Username, 0));
        }
        else if (name != "ben" && name != "BEN")
        {
            // The taken-name rows are left out because their lookup finds the account made in the
            // setup, not one made by the refused request.
            Assert.Null(stored);
        }
        Assert.Equal("ben@mail.org", store.FindAccount("ben")!.Email);
    }

    [Fact]
    public void Logging_in_by_name_or_email()
    {
        // The connection is closed at once, leaving only the account, so the login below is
        // expected to count one player online.
        using (_server.Register("amy", "Amy@Mail.org")) { }
        using var byName = _server.Connect();
        byName.Send(new Net_LoginRequest { UsernameOrEmail = "amy", Password = TestClient.Digest("pw-amy") });
        var a = byName.Next<Net_OnLoginRequest>();
        Assert.Equal((1, "amy", 1000), (a.Success, a.Username, a.Ranking));
        Assert.True(a.ConnectionId > 0);
        Assert.Equal(1, a.PlayersOnline);

        using var byEmail = _server.Connect();
        byEmail.Send(new Net_LoginRequest { UsernameOrEmail = "amy@mail.org", Password = TestClient.Digest("pw-amy") });
        Assert.Equal("amy", byEmail.Next<Net_OnLoginRequest>().Username);
    }

    /// <summary>
    /// Rows that test the name carry a well-formed digest, and those that test the password use the
    /// registered name, so one part is wrong at a time.
    /// </summary>
    public static TheoryData<string, string?, string?> BadLogins => new()
    {
        { "wrong password", "amy", TestClient.Digest("nope") },
        { "unknown user", "zed", TestClient.Digest("pw-zed") },
        { "unknown email", "zed@mail.org", TestClient.Digest("pw-amy") },
        { "null name", null, TestClient.Digest("pw-amy") },
        { "null password", "amy", null },
        { "empty password", "amy", "" },
        { "oversized name", new string('a', 500), TestClient.Digest("pw-amy") },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public void Failed_logins_say_so_and_bind_nothing(string _, string? name, string? password)
    {
        using (_server.Register("amy")) { }
        using var c = _server.Connect();
        c.Send(new Net_LoginRequest { UsernameOrEmail = name, Password = password });
        var answer = c.Next<Net_OnLoginRequest>();
        // The answer is the same for an unknown name and a wrong password, so it does not tell the
        // caller which accounts exist.
        Assert.Equal((0, "Invalid username or password", null), (answer.Success, answer.Information, answer.Username));
        // Still not logged in: a request needing a login gets no answer.
        c.Send(new Net_GetRanking { Token = "amy" });
        Assert.False(c.Got<Net_OnGetRanking>());
    }

    [Fact]
    public void A_second_login_closes_the_older_connection()
    {
        using var first = _server.Register("amy");
        using var second = _server.LogIn("amy");
        first.Next<Net_LoginDisconnect>();
        first.WaitForDisconnect();
        second.Send(new Net_GetRanking { Token = "amy" });
        // A count of 1 shows that the replaced connection is no longer counted, and the answer
        // shows that the newer one is still logged in.
        Assert.Equal(1, second.Next<Net_OnGetRanking>().PlayersOnline);
    }

    [Fact]
    public void Ranking_answers_with_the_counts()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        ben.Send(new Net_JoinQueue { MyToken = "ben" });
        // Waiting for this answer puts ben in the queue before amy asks; otherwise the queue count
        // could still be 0.
        Assert.True(ben.Next<Net_OnJoinQueue>().success);
        amy.Send(new Net_GetRanking { Token = "amy" });
        var r = amy.Next<Net_OnGetRanking>();
        Assert.Equal((1000, 2, 1), (r.Ranking, r.PlayersOnline, r.PlayersInqueue));
    }

    /// <summary>
    /// Verify reports the iteration count held in the stored hash, so the test can watch it go from
    /// 1000 to the server's 2000 after a successful login.
    /// </summary>
    [Fact]
    public void A_digest_from_fewer_iterations_is_replaced_at_login()
    {
        using var stronger = new TestServer(o => o.PasswordIterations = 2000);
        // An account from the days of 1000 iterations.
        using (var store = stronger.OpenStore())
            store.CreateAccount(new Storage.AccountRecord("ben", null, PasswordHasher.Hash(TestClient.Digest("pw-ben"), 1000), 1000, 0, 0, 0), ArmyRules.DefaultArmy);
        using var ben = stronger.LogIn("ben");
        // The new hash may be written after the login is answered, so the store is opened afresh
        // every 20 ms until it shows 2000 or the wait runs out. On a timeout the last count read
        // fails the assertion below.
        var deadline = DateTime.UtcNow + TestServer.Wait;
        int iterations;
        do
        {
            using var store = stronger.OpenStore();
            PasswordHasher.Verify(TestClient.Digest("pw-ben"), store.FindAccount("ben")!.PasswordHash, out iterations);
            if (iterations == 2000) break;
            Thread.Sleep(20);
        } while (DateTime.UtcNow < deadline);
        Assert.Equal(2000, iterations);
    }
}
