using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// What a running match keeps through a restart of its server besides its position: held wins,
/// absences, the latest action, and the clocks and graces as they stood (the time the server was
/// down counts for nobody). Amy plays White, ben Black.
/// </summary>
public sealed class ResumeTests : IDisposable
{
    // Reports made up by hand (a queen onto the king's square through its own pieces): the record as
    // the checks that need no rules keep it, as for a match the rules no longer follow.
    private TestServer _server = new(o => o.RefereeWithRules = false);
    private TestClient _amy;
    private TestClient _ben;

    public ResumeTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        TestClient.QueueMatch(_amy, _ben);
    }

    public void Dispose()
    {
        _amy.Dispose();
        _ben.Dispose();
        _server.Dispose();
    }

    private void Advance(double seconds) => _server.Time.Advance(TimeSpan.FromSeconds(seconds));

    private int RunningMatches() => _server.Loop.Counts(TestServer.Wait).Matches;

    private void LetTheServerLook() => _server.Loop.RunPeriodicWork(TestServer.Wait);

    private string PieceOf(string owner, string code) =>
        _amy.PieceList().Select(p => p.Split(' ')).First(t => t[3] == owner && t[0].StartsWith(code, StringComparison.Ordinal))[0];

    private string SquareOf(string id) => _amy.PieceList().Select(p => p.Split(' ')).First(t => t[0] == id)[1];

    private static int Ranking(TestClient c)
    {
        c.Send(new Net_GetRanking { Token = c.User });
        return c.Next<Net_OnGetRanking>().Ranking;
    }

    /// <summary>The server stops (stored as it was) and starts again after <paramref name="down"/> seconds; nobody is connected then.</summary>
    private void Restart(double down = 0)
    {
        _amy.Dispose();
        _ben.Dispose();
        _server = _server.Restart(TimeSpan.FromSeconds(down));
    }

    /// <summary>The player logs in, takes the offer and rejoins; returns the connection and the offered record.</summary>
    private (TestClient Client, Game Offer) Back(string name)
    {
        var c = _server.LogIn(name);
        var offer = c.Next<Net_ReconnectToGame>().game!;
        c.Send(new Net_OpponentReconnect { token = name });
        c.Sync();
        return (c, offer);
    }

    [Fact]
    public void A_win_held_for_the_kings_death_report_is_decided_when_it_comes_after_a_restart()
    {
        var king = PieceOf("ben", "Ki");
        _amy.Send(new Net_Wins { winner = "amy" });
        _amy.Sync();
        Assert.Equal(1, RunningMatches());
        Restart();
        (_amy, _) = Back("amy");
        (_ben, _) = Back("ben");
        // Her device showed its victory before the restart and will not claim again.
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = king });
        _ben.Sync();
        Assert.Equal(0, RunningMatches());
        Assert.Equal(1016, Ranking(_amy));
    }

    [Fact]
    public void A_king_taken_while_its_owner_was_away_still_counts_after_a_restart()
    {
        TestClient.DropOut(_ben, _amy);
        var target = SquareOf(PieceOf("ben", "Ki"));
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = $"{PieceOf("amy", "Q")} {target} 0 0" });
        _amy.Sync();
        Restart();
        (_amy, _) = Back("amy");
        _amy.Send(new Net_Wins { winner = "amy" });
        _amy.Sync();
        Assert.Equal(0, RunningMatches());
        Assert.Equal(1016, Ranking(_amy));
    }

    [Fact]
    public void A_restart_keeps_what_was_left_of_the_grace_and_of_the_clock_and_counts_no_time_it_was_down()
    {
        // White's clock has run 100 s when ben drops out, and 160 s when the server stops.
        Advance(100);
        TestClient.DropOut(_ben, _amy);
        Advance(60);
        Restart(down: 1000);

        (_amy, var offer) = Back("amy");
        Assert.Equal(("White", 440, 600), (offer.Turn, offer.Player1Time, offer.Player2Time));
        // Ben is still away, with 60 s of his grace left; amy was there, so hers is whole.
        Assert.True(_amy.Got<Net_OpponentDisconnect>());
        Advance(59);
        LetTheServerLook();
        Assert.Equal(1, RunningMatches());
        Advance(2);
        LetTheServerLook();
        Assert.Equal(0, RunningMatches());
        _amy.Next<Net_OnForfeit>();
        Assert.Equal(1016, Ranking(_amy));
    }

    [Fact]
    public void Players_who_were_there_when_the_server_stopped_get_the_whole_grace()
    {
        Restart(down: 30);
        (_amy, _) = Back("amy");
        Advance(119);
        LetTheServerLook();
        Assert.Equal(1, RunningMatches());
        Advance(2);
        LetTheServerLook();
        Assert.Equal(0, RunningMatches());
        Assert.Equal(1016, Ranking(_amy));
    }
}
