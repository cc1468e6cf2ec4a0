using Tenrank.Protocol;
using Tenrank.Server.Limits;

namespace Tenrank.Server.Tests;

/// <summary>What one address may take: connections, new accounts, queue places; what connections that never log in may hold; and the tables that count stay bounded.</summary>
public sealed class AddressLimitTests : IDisposable
{
    private readonly TestServer _server = new(o =>
    {
        o.MaxConnectionsPerAddress = 3;
        o.AccountsPerAddressPerHour = 2;
        o.MaxQueuedPerAddress = 1;
    });

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Connections_beyond_the_limit_of_an_address_are_refused_and_other_addresses_still_get_in()
    {
        // ToList opens the three connections at once and keeps them; a lazy sequence would connect
        // anew each time it was read.
        var held = Enumerable.Range(0, 3).Select(_ => _server.Connect()).ToList();
        try
        {
            Assert.Null(TestClient.TryConnect(_server.Port));
            using (_server.Connect(from: "127.0.0.2")) { }
            // Closed and taken out of the list, so that the cleanup below does not dispose it
            // twice.
            held[0].Dispose();
            held.RemoveAt(0);
            // The place is free again once the server has seen the connection go.
            var deadline = DateTime.UtcNow + TestServer.Wait;
            // Polled in real time: a refused try gives null, and the test fails once the deadline
            // is past.
            TestClient? again;
            while ((again = TestClient.TryConnect(_server.Port)) is null)
                Assert.True(DateTime.UtcNow < deadline, "the freed place was not given again");
            held.Add(again);
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void Connections_that_never_log_in_cannot_hold_every_place()
    {
        // This test holds six connections from one address (amy, four idle, one late), and _server
        // would refuse the fourth.
        using var server = new TestServer(o => o.MaxConnectionsWithoutLogin = 2);
        using var amy = server.Register("amy");
        var idle = Enumerable.Range(0, 4).Select(_ => server.Connect()).ToList();
        try
        {
            // The grace must pass before the fifth idle connection opens, so that only the first
            // four are old enough to be closed.
            server.Time.Advance(GameServer.WaitingGrace);
            idle.Add(server.Connect());
            // Five wait without a login and two may, so 5 - 2 = 3 are closed. Amy's connection is
            // the oldest, but she is logged in and does not count.
            server.Loop.RunPeriodicWork(TestServer.Wait);
            // The three oldest go; the fourth may stay, and so may the one too new to be judged.
            foreach (var c in idle.Take(3)) c.WaitForDisconnect();
            foreach (var c in idle.Skip(3)) c.Sync();
            amy.Sync();
            Assert.False(amy.Disconnected);
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    /// <summary>
    /// Returns the server's answer text, by which the test tells a created account from a refused
    /// one. The connection closes on return, so the tries do not pile up against the limit of three
    /// connections.
    /// </summary>
    private string Create(string name, string? from = null)
    {
        using var c = _server.Connect(from);
        c.Send(new Net_CreateAccount { Username = name, Password = TestClient.Digest("pw-" + name) });
        return c.Next<Net_OnCreateAccount>().Information!;
    }

    [Fact]
    public void An_address_creates_a_few_accounts_an_hour()
    {
        Assert.Equal("Account created", Create("amy"));
        Assert.Equal("Account created", Create("ben"));
        Assert.Equal(GameServer.TooManyAccountsText, Create("cat"));
        // The name just refused succeeds from elsewhere: the limit holds for the address, not the
        // name.
        Assert.Equal("Account created", Create("cat", from: "127.0.0.2"));
        _server.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal("Account created", Create("dan"));
        using var store = _server.OpenStore();
        Assert.Null(store.FindAccount("eve"));
    }

    [Fact]
    public void Players_of_one_address_take_a_bounded_number_of_queue_places()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        using var cat = _server.Register("cat", from: "127.0.0.2");
        amy.Send(new Net_JoinQueue { MyToken = "amy" });
        Assert.True(amy.Next<Net_OnJoinQueue>().success);
        ben.Send(new Net_JoinQueue { MyToken = "ben" });
        Assert.False(ben.Next<Net_OnJoinQueue>().success);
        // A player from elsewhere is paired as ever.
        cat.Send(new Net_JoinQueue { MyToken = "cat" });
        Assert.True(cat.Next<Net_OnJoinQueue>().success);
        // Amy's first answer was read above; this second one reports the pairing with cat.
        Assert.True(amy.Next<Net_OnJoinQueue>().FoundOpponent);
    }

    /// <summary>
    /// The last two rows differ only after the first 64 bits and share one key, so changing the
    /// rest of an IPv6 address gains no new count. An IPv4 address written in IPv6 form counts as
    /// the plain one.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    public void An_address_counts_as_itself_or_as_its_ipv6_network(string address, string key) =>
        Assert.Equal(key, Tenrank.Protocol.Transport.AddressKey.Of(System.Net.IPAddress.Parse(address)));

    [Fact]
    public void A_counting_table_stays_within_its_size_and_keeps_the_keys_held_back()
    {
        var now = DateTimeOffset.UnixEpoch;
        var table = new KeyedCounter(capacity: 100, TimeSpan.FromMinutes(15), fromFirst: false);
        // The delays are in hours so that they outlast the 15-minute window, which the last check
        // relies on.
        for (var i = 0; i < 10; i++) table.Add("guessed", now, n => TimeSpan.FromHours(n));
        // A hundred times the capacity, all newer than "guessed": a table that dropped its oldest
        // key first would lose it here.
        for (var i = 0; i < 10_000; i++) table.Add($"address{i}", now);
        Assert.True(table.Keys <= 100, $"{table.Keys} keys");
        Assert.Equal(10, table.Count("guessed", now));
        Assert.True(table.NotBefore("guessed", now) > now);
        // A window passed with nothing new: forgotten and purged, but for the key still held back.
        now += TimeSpan.FromMinutes(15);
        Assert.Equal(0, table.Count("address9999", now));
        table.Purge(now);
        Assert.Equal(1, table.Keys);
    }
}
