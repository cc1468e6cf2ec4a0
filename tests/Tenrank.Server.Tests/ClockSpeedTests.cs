using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// A server for load runs follows match clocks and graces at the bots' speed (ClockSpeed), so that
/// their matches end decided; a player's server keeps real time.
/// </summary>
public sealed class ClockSpeedTests
{
    // What happens (White's clock runs from the start, or ben drops out at once), the real seconds
    // after which the match still runs, then is decided, and by whose win.
    public static TheoryData<string, double, double, string> AtTenTimes => new()
    {
        { "silence", 60.4, 60.6, "ben" },   // White's 600 s and the 5 s margin, at ten times
        { "drop-out", 11.9, 12.1, "amy" },  // ben's 120 s grace
        { "claim", 59.4, 59.6, "ben" },     // ben claims on time: confirmed within the margin
    };

    [Theory]
    [MemberData(nameof(AtTenTimes))]
    public void Clocks_and_graces_run_at_the_set_speed(string what, double notYet, double decided, string winner)
    {
        using var server = new TestServer(o => o.ClockSpeed = 10);
        using var amy = server.Register("amy");
        var ben = server.Register("ben");
        try
        {
            TestClient.QueueMatch(amy, ben);
            if (what == "drop-out") TestClient.DropOut(ben, amy);
            var claimant = winner == "amy" ? amy : ben;
            void Look()
            {
                if (what == "claim")
                {
                    claimant.Send(new Net_Wins { winner = claimant.User });
                    claimant.Sync();
                }
                server.Loop.RunPeriodicWork(TestServer.Wait);
            }

            server.Time.Advance(TimeSpan.FromSeconds(notYet));
            Look();
            Assert.Equal(1, server.Loop.Counts(TestServer.Wait).Matches);
            server.Time.Advance(TimeSpan.FromSeconds(decided - notYet));
            Look();
            Assert.Equal(0, server.Loop.Counts(TestServer.Wait).Matches);
            claimant.Send(new Net_GetRanking { Token = claimant.User });
            Assert.Equal(1016, claimant.Next<Net_OnGetRanking>().Ranking);
        }
        finally
        {
            ben.Dispose();
        }
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1001)]
    [InlineData(double.NaN)]
    public void A_speed_that_would_slow_the_clocks_or_make_no_sense_is_refused(double speed)
    {
        var e = Assert.Throws<InvalidOperationException>(() => new TestServer(o => o.ClockSpeed = speed));
        Assert.Contains("ClockSpeed", e.Message);
    }
}
