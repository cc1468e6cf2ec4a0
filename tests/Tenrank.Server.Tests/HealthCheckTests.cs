/*
 * Runs the health check against real servers and a silent socket, and tests how its target text is
 * parsed. Each test hands its servers and clients to Own as it creates them, and Dispose releases
 * them when the test ends, even after a failed assert.
 */
using System.Net;
using System.Net.Sockets;
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

public sealed class HealthCheckTests : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Goes backwards so that clients, which are added after their server, are closed before
        // it.
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    private T Own<T>(T d) where T : IDisposable
    {
        _owned.Add(d);
        return d;
    }

    [Fact]
    public void A_running_server_reports_its_protocol_and_counts_without_a_login()
    {
        var server = Own(new TestServer());
        Own(server.Register("amy"));
        var ben = Own(server.Register("ben"));
        ben.Send(new Net_JoinQueue { MyToken = "ben" });
        Assert.True(ben.Next<Net_OnJoinQueue>().success);

        var report = HealthCheck.Run("127.0.0.1", server.Port, 1.5f, TestServer.Wait);

        Assert.True(report.Healthy, report.Line);
        Assert.Equal($"tenrank-server {ProductVersion.Text}: 127.0.0.1:{server.Port} up, protocol 1.5, 2 online, 1 in queue", report.Line);
        // The check is nobody: it neither counts as a player nor stays connected as one.
        Assert.Equal((2, 1, 0), server.Loop.Counts(TestServer.Wait));
    }

    [Fact]
    public void A_server_announcing_another_protocol_is_unhealthy()
    {
        var server = Own(new TestServer(o => o.Version = 1.4f));

        var report = HealthCheck.Run("127.0.0.1", server.Port, 1.5f, TestServer.Wait);

        Assert.False(report.Healthy);
        Assert.Contains("protocol 1.4", report.Line);
        // The line has to name both protocols, the one announced and the one expected.
        Assert.EndsWith("expect protocol 1.5", report.Line);
    }

    [Fact]
    public void A_port_where_nothing_answers_is_unhealthy()
    {
        // A bound socket that never answers: the check must give up, not hang.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;

        var report = HealthCheck.Run("127.0.0.1", port, 1.5f, TimeSpan.FromSeconds(2));

        Assert.False(report.Healthy);
        Assert.Contains($"127.0.0.1:{port}", report.Line);
    }

    [Fact]
    public void A_logged_in_player_still_gets_a_ranking_only_for_their_own_name()
    {
        var server = Own(new TestServer());
        var amy = Own(server.Register("amy"));
        amy.Clear();

        amy.Send(new Net_GetRanking());
        amy.Sync();
        // Sync asks with amy's name and takes one answer itself, so a ranking left over would mean
        // the nameless request was answered as well.
        Assert.Empty(amy.All<Net_OnGetRanking>());

        amy.Send(new Net_GetRanking { Token = "amy" });
        Assert.Equal(1, amy.Next<Net_OnGetRanking>().PlayersOnline);
    }

    /// <summary>
    /// Columns are the text, whether it parses, and the host and port expected. A bare ::1 is all
    /// host despite its colons, so a port after an IPv6 address needs brackets. Ports 0 and 70000
    /// fall outside 1 to 65535, and :27000 has no host.
    /// </summary>
    public static readonly TheoryData<string, bool, string, int> Targets = new()
    {
        { "game.example", true, "game.example", 26000 },
        { "10.0.0.7:27000", true, "10.0.0.7", 27000 },
        { "[::1]:27001", true, "::1", 27001 },
        { "::1", true, "::1", 26000 },
        { "host:0", false, "127.0.0.1", 26000 },
        { "host:70000", false, "127.0.0.1", 26000 },
        { "host:port", false, "127.0.0.1", 26000 },
        { ":27000", false, "127.0.0.1", 26000 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_check_target_is_read_as_host_and_optional_port(string text, bool ok, string host, int port)
    {
        // These stand in for the defaults: a text without a port, such as game.example, must leave
        // 26000 in place.
        var h = "127.0.0.1";
        var p = 26000;
        Assert.Equal(ok, Program.TryParseTarget(text, ref h, ref p));
        // After a failed parse the host and port are not compared, so those columns have no effect
        // in the false rows.
        if (ok) Assert.Equal((host, port), (h, p));
    }
}
