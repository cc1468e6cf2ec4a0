using Tenrank.Protocol;
using Tenrank.Server.Matches;

namespace Tenrank.Server.Tests;

/// <summary>
/// How a running match between amy (White) and ben (Black) lives through drop-outs, returns,
/// disputed ends, second logins and silence, and how it ends. The grace is the default 120 s and
/// the margin 5 s.
/// </summary>
public sealed class LifecycleTests : AmyAgainstBen
{
    public LifecycleTests() : base(configure: null) { }

    private void Advance(double seconds) => _server.Time.Advance(TimeSpan.FromSeconds(seconds));

    private int RunningMatches() => _server.Loop.Counts(TestServer.Wait).Matches;

    /// <summary>The server's periodic work (which decides what time decides) runs once more now.</summary>
    private void LetTheServerLook() => _server.Loop.RunPeriodicWork(TestServer.Wait);

    private static void Claim(TestClient c)
    {
        c.Send(new Net_Wins { winner = c.User });
        c.Sync();
    }

    private static int Ranking(TestClient c)
    {
        c.Send(new Net_GetRanking { Token = c.User });
        return c.Next<Net_OnGetRanking>().Ranking;
    }

    private (MatchStatus Status, string? Winner) Stored()
    {
        _server.Flush();
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_server.DbPath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT status, winner FROM matches";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        return ((MatchStatus)r.GetInt32(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    private void AmyDropsOut() => TestClient.DropOut(_amy, _ben);

    private void BenDropsOut() => TestClient.DropOut(_ben, _amy);

    /// <summary>The player logs in again and rejoins the match; returns the new connection.</summary>
    private TestClient ComesBack(string name)
    {
        var back = _server.LogIn(name);
        back.Next<Net_ReconnectToGame>();
        back.Send(new Net_OpponentReconnect { token = name });
        back.Sync();
        return back;
    }

    [Fact]
    public void A_player_who_comes_back_while_the_opponent_is_away_is_told_so()
    {
        AmyDropsOut();
        _ben.Dispose();
        _server.AwaitOnline(0);
        _amy = ComesBack("amy");
        // Her device starts its disconnect clock; nobody was there to tell her ben came back.
        Assert.True(_amy.Got<Net_OpponentDisconnect>());
        Assert.False(_amy.Got<Net_OnOpponentReconnect>());
        _amy.Clear();

        _ben = ComesBack("ben");
        Assert.False(_ben.Got<Net_OpponentDisconnect>());
        _amy.Next<Net_OnOpponentReconnect>();
    }

    [Fact]
    public void When_the_grace_ends_the_player_who_stayed_is_told_she_won()
    {
        BenDropsOut();
        Advance(121);
        LetTheServerLook();
        _amy.Next<Net_OnForfeit>();
        Assert.Equal(1016, Ranking(_amy));
        // Her device reports the win it was shown: nothing more changes.
        Claim(_amy);
        Assert.Equal(1016, Ranking(_amy));
        Assert.Equal((MatchStatus.Finished, "amy"), Stored());
    }

    [Fact]
    public void A_player_back_while_the_opponent_is_away_wins_when_what_was_left_of_his_grace_ends()
    {
        AmyDropsOut();
        Advance(30);
        _ben.Dispose();
        _server.AwaitOnline(0);
        Advance(30);
        _amy = ComesBack("amy");
        Assert.True(_amy.Got<Net_OpponentDisconnect>());
        // Ben left 30 s after her: his grace ends 150 s after she left.
        Advance(89);
        LetTheServerLook();
        Assert.Equal(1, RunningMatches());
        Advance(2);
        LetTheServerLook();
        _amy.Next<Net_OnForfeit>();
        Assert.Equal((MatchStatus.Finished, "amy"), Stored());
    }

    // Both devices claimed a win the server could not confirm; amy left first, ben 30 s after her.
    // When ben comes back (seconds after amy left), and who has then won.
    public static TheoryData<double?, string?> BothAway => new()
    {
        { null, null },   // nobody comes back: abandoned when ben's grace ends too
        { 130, "ben" },   // back after her grace ended: he stayed longer
        { 40, "ben" },    // back within her grace: he is there when it ends
    };

    [Theory]
    [MemberData(nameof(BothAway))]
    public void When_both_are_away_the_one_who_comes_back_wins_and_otherwise_nobody(double? benBack, string? winner)
    {
        Claim(_amy);
        Claim(_ben);
        AmyDropsOut();
        Advance(30);
        _ben.Dispose();
        _server.AwaitOnline(0);
        var at = 30.0;
        void Until(double t)
        {
            Advance(t - at);
            at = t;
        }

        if (benBack is { } back)
        {
            Until(back);
            _ben = ComesBack("ben");
        }
        // Her grace is over (within the margin, and past it): an absent claimant is given nothing.
        Until(Math.Max(at, 119));
        LetTheServerLook();
        Until(Math.Max(at, 125));
        LetTheServerLook();
        if (benBack is null) Assert.Equal(1, RunningMatches());
        Until(Math.Max(at, 151));
        LetTheServerLook();
        Assert.Equal(0, RunningMatches());
        var stored = Stored();
        Assert.Equal((winner is null ? MatchStatus.Abandoned : MatchStatus.Finished, winner), stored);
        _amy = _server.LogIn("amy");
        Assert.Equal(winner == "ben" ? 984 : 1000, Ranking(_amy));
    }

    [Fact]
    public void A_player_who_asks_for_a_new_match_while_still_in_one_is_offered_the_way_back()
    {
        // An end the two devices saw differently: both had their boards, both claimed, the server
        // confirmed neither, and both went back to the menu.
        _amy.PieceList();
        _ben.PieceList();
        Claim(_amy);
        Claim(_ben);
        _amy.Send(new Net_JoinQueue { MyToken = "amy" });
        Assert.Equal("amy", _amy.Next<Net_ReconnectToGame>().game!.Player1Name);
        Assert.False(_amy.Next<Net_OnJoinQueue>().success);
        // She has left the match: ben's device starts its disconnect clock.
        _ben.Next<Net_OpponentDisconnect>();

        _ben.Send(new Net_JoinQueue { MyToken = "ben" });
        Assert.Equal("ben", _ben.Next<Net_ReconnectToGame>().game!.Player2Name);
        Assert.False(_ben.Next<Net_OnJoinQueue>().success);
        Assert.False(_amy.Got<Net_OpponentDisconnect>());

        // Both take the offer and play on.
        _amy.Send(new Net_OpponentReconnect { token = "amy" });
        _amy.Next<Net_OpponentDisconnect>();
        _ben.Send(new Net_OpponentReconnect { token = "ben" });
        _amy.Next<Net_OnOpponentReconnect>();
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        Assert.Equal("Pa21 33 0 0", _ben.Next<Net_OnUpdatePiece>().Piece);
    }

    [Fact]
    public void A_new_login_that_closes_again_does_not_restart_the_grace()
    {
        BenDropsOut();
        Advance(60);
        using (var brief = _server.LogIn("ben")) brief.Next<Net_ReconnectToGame>();
        _server.AwaitOnline(1);
        Advance(61);
        LetTheServerLook();
        Assert.Equal((MatchStatus.Finished, "amy"), Stored());
    }

    // Nobody claims and nobody acts. Whether Black first moves (which stops its clock, but no turn
    // change follows), the seconds after which the match still runs, then is decided, and the winner.
    public static TheoryData<bool, double, double, string> Silence => new()
    {
        { false, 604, 606, "amy" },  // Black's 600 s run out, past the margin
        { true, 609, 611, "ben" },   // Black moved: White's 590 s run from the turn's pass (15 s), past the margin
    };

    [Theory]
    [MemberData(nameof(Silence))]
    public void A_match_nobody_acts_in_is_decided_by_the_clock_the_server_follows(bool blackMoves, double notYet, double decided, string winner)
    {
        Advance(10);
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        _ben.Next<Net_OnUpdatePiece>();
        _amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = 590, Player2Time = 600 });
        _ben.Next<Net_OnChangeTurn>();
        _amy.Next<Net_OnChangeTurn>();
        if (blackMoves)
        {
            _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = "Pa36 56 0 0" });
            _amy.Next<Net_OnUpdatePiece>();
        }
        Advance(notYet);
        LetTheServerLook();
        Assert.Equal(1, RunningMatches());
        Advance(decided - notYet);
        LetTheServerLook();
        Assert.Equal((MatchStatus.Finished, winner), Stored());

        // Both devices are shown the clock that ran out; the winner is told she won.
        var (won, lost) = winner == "amy" ? (_amy, _ben) : (_ben, _amy);
        foreach (var c in new[] { won, lost })
        {
            var clocks = c.Next<Net_OnDisconnectTime>();
            Assert.Equal(0, winner == "amy" ? clocks.Player2Time : clocks.Player1Time);
        }
        won.Next<Net_OnForfeit>();
        Assert.False(lost.Got<Net_OnForfeit>());
    }
}
