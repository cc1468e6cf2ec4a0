/*
 * Drives a match to its end and then exercises the offer, answer and lapse of a rematch, watching
 * what either device receives. Most tests begin with AmyTakesTheKing and Results, which decide the
 * match and take both result messages before the first offer goes out. The two devices are
 * separate connections, so a test waits for one side's message, or syncs, before the other side
 * acts on it. The server's count of running matches then shows whether a rematch really started.
 */
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// The end of a match as both players are told it (73), and the rematch (74 to 77), through the
/// real server: amy (White) and ben (Black) queue for a ranked match with the starting army.
/// </summary>
public sealed class RematchTests : AmyAgainstBen
{
    /// <summary>
    /// Asks for the ranking of the client's own user, so it needs a live, logged-in connection.
    /// </summary>
    private int Ranking(TestClient c)
    {
        c.Send(new Net_GetRanking { Token = c.User });
        return c.Next<Net_OnGetRanking>().Ranking;
    }

    /// <summary>
    /// Splits entries such as "Ki26 39 1 ben 0 0": the first field is the piece's name and the
    /// fourth its owner. Amy's list serves for either owner, and the prefix "Ki" keeps knights
    /// ("Kn") out.
    /// </summary>
    private string KingOf(string owner) =>
        _amy.PieceList().Select(p => p.Split(' ')).First(t => t[3] == owner && t[0].StartsWith("Ki", StringComparison.Ordinal))[0];

    /// <summary>Amy takes ben's king: his device reports it dead and hers claims the win.</summary>
    private void AmyTakesTheKing()
    {
        // The sync makes the server handle the king's death before amy's claim, which comes over
        // another connection and could otherwise overtake it and find the king alive.
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = KingOf("ben") });
        _ben.Sync();
        _amy.Send(new Net_Wins { winner = "amy" });
    }

    private Net_OnMatchResult[] Results() => new[] { _amy.Next<Net_OnMatchResult>(), _ben.Next<Net_OnMatchResult>() };

    // How the match ends, and the reason both are told; amy wins every time.
    public static TheoryData<string, string> Endings => new()
    {
        { "king", MatchEndReasons.King },
        { "surrender", MatchEndReasons.Surrender },
        { "time", MatchEndReasons.Time },
        { "disconnection", MatchEndReasons.Disconnection },
    };

    /// <summary>
    /// Each case ends the match by its own route and falls through to the same checks. Amy's result
    /// is compared with fixed numbers, then with the rankings the server answers, then with ben's
    /// copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void Both_players_are_told_the_winner_the_reason_and_the_rankings_the_server_keeps(string ending, string reason)
    {
        switch (ending)
        {
            case "king":
                AmyTakesTheKing();
                break;
            case "surrender":
                _ben.Send(new Net_Forfeit { loser = "ben" });
                break;
            case "time":
                // Amy's move passes the turn; ben's clock then runs out.
                _amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = 600, Player2Time = 600 });
                // Waiting for the turn message ensures that ben's clock is the one running before
                // time is advanced.
                _ben.Next<Net_OnChangeTurn>();
                // One second more than the 600 on his clock.
                _server.Time.Advance(TimeSpan.FromSeconds(601));
                _amy.Send(new Net_Wins { winner = "amy" });
                break;
            case "disconnection":
                TestClient.DropOut(_ben, _amy);
                // One second past the configured grace, so amy's claim has grounds when it
                // arrives.
                _server.Time.Advance(TimeSpan.FromSeconds(_server.Options.DisconnectGraceSeconds + 1));
                _amy.Send(new Net_Wins { winner = "amy" });
                // His first connection is gone, and the ranking query below needs a new one.
                _ben = _server.LogIn("ben");
                break;
        }
        var amys = _amy.Next<Net_OnMatchResult>();
        Assert.Equal(("amy", reason, true), (amys.Winner, amys.Reason, amys.Ranked));
        // Both start at 1000, so the winner's 16 gives 1016 and the loser's -16 gives 984.
        Assert.Equal((1016, 984, 16, -16), (amys.Player1Ranking, amys.Player2Ranking, amys.Player1Change, amys.Player2Change));
        // What the result says is what the server answers for each ranking afterwards.
        Assert.Equal((amys.Player1Ranking, amys.Player2Ranking), (Ranking(_amy), Ranking(_ben)));
        // After a disconnection ben is on a fresh connection, and no result is expected there.
        if (ending != "disconnection")
        {
            var bens = _ben.Next<Net_OnMatchResult>();
            Assert.Equal((amys.Winner, amys.Reason, amys.Player2Ranking, amys.Player2Change),
                (bens.Winner, bens.Reason, bens.Player2Ranking, bens.Player2Change));
        }
    }

    [Fact]
    public void An_accepted_rematch_starts_the_same_two_with_colours_swapped_and_ranked_as_before()
    {
        AmyTakesTheKing();
        Results();
        _ben.Send(new Net_OfferRematch { MyToken = "ben" });
        Assert.Equal("ben", _amy.Next<Net_OnOfferRematch>().From);
        _amy.Send(new Net_AnswerRematch { MyToken = "amy", Accept = true });

        foreach (var c in new[] { _amy, _ben })
        {
            var game = c.Next<Net_OnJoinGameWithFriend>().game!;
            // Ben, who was Black, is now player 1, so his 984 comes first and amy's 1016 second.
            Assert.Equal(("ben", "amy", true), (game.Player1Name, game.Player2Name, game.Ranked));
            Assert.Equal((984, 1016), (game.Player1Ranking, game.Player2Ranking));
        }
        // One match, not two: the decided one is no longer counted beside its rematch.
        Assert.Equal(1, _server.Loop.Counts(TestServer.Wait).Matches);
        // Sixteen pieces a side, so the rematch starts from a full board and not from the one
        // where the king fell.
        Assert.Equal(32, _ben.PieceList().Count);
    }

    [Fact]
    public void Two_offers_that_cross_start_the_rematch()
    {
        AmyTakesTheKing();
        Results();
        _amy.Send(new Net_OfferRematch { MyToken = "amy" });
        // Once ben's device has the offer, his own offer counts as the acceptance: no answer
        // message is needed from either side.
        _ben.Next<Net_OnOfferRematch>();
        _ben.Send(new Net_OfferRematch { MyToken = "ben" });
        Assert.Equal("ben", _amy.Next<Net_OnJoinGameWithFriend>().game!.Player1Name);
        Assert.Equal("ben", _ben.Next<Net_OnJoinGameWithFriend>().game!.Player1Name);
    }

    [Fact]
    public void A_declined_rematch_tells_the_one_who_offered_and_cannot_be_offered_again()
    {
        AmyTakesTheKing();
        Results();
        _amy.Send(new Net_OfferRematch { MyToken = "amy" });
        _ben.Next<Net_OnOfferRematch>();
        _ben.Send(new Net_AnswerRematch { MyToken = "ben", Accept = false });
        Assert.Equal(RematchEnd.Declined, _amy.Next<Net_OnAnswerRematch>().Answer);

        _amy.Send(new Net_OfferRematch { MyToken = "amy" });
        // The server answers the second offer itself with a lapse, and ben's device hears nothing
        // of it.
        Assert.Equal(RematchEnd.Lapsed, _amy.Next<Net_OnAnswerRematch>().Answer);
        Assert.False(_ben.Got<Net_OnOfferRematch>());
        Assert.Equal(0, _server.Loop.Counts(TestServer.Wait).Matches);
    }

    // How the offer lapses: who goes where, after amy offered.
    [Theory]
    [InlineData("offerer leaves the screen")]
    [InlineData("other leaves the screen")]
    [InlineData("other goes offline")]
    [InlineData("other queues")]
    public void An_offer_lapses_when_either_leaves_and_a_late_acceptance_starts_nothing(string how)
    {
        AmyTakesTheKing();
        Results();
        _amy.Send(new Net_OfferRematch { MyToken = "amy" });
        _ben.Next<Net_OnOfferRematch>();
        // The one who should hear of the lapse: amy, who offered, unless she is the one who
        // leaves, in which case it is ben.
        var waiting = _amy;
        switch (how)
        {
            case "offerer leaves the screen":
                // Left is what separates walking away from refusing: the same answer without it
                // reaches the offerer as Declined, and with it as Lapsed.
                _amy.Send(new Net_AnswerRematch { MyToken = "amy", Accept = false, Left = true });
                waiting = _ben;
                break;
            case "other leaves the screen":
                _ben.Send(new Net_AnswerRematch { MyToken = "ben", Accept = false, Left = true });
                break;
            case "other goes offline":
                _ben.Dispose();
                break;
            case "other queues":
                _ben.Send(new Net_JoinQueue { MyToken = "ben" });
                break;
        }
        Assert.Equal(RematchEnd.Lapsed, waiting.Next<Net_OnAnswerRematch>().Answer);

        // Here ben is still on the screen and may press accept too late. He is told the offer
        // lapsed, and amy must not be pulled into a game.
        if (how == "offerer leaves the screen")
        {
            _ben.Send(new Net_AnswerRematch { MyToken = "ben", Accept = true });
            Assert.Equal(RematchEnd.Lapsed, _ben.Next<Net_OnAnswerRematch>().Answer);
            Assert.False(_amy.Got<Net_OnJoinGameWithFriend>());
        }
        // Also holds when ben queues, since he waits there alone.
        Assert.Equal(0, _server.Loop.Counts(TestServer.Wait).Matches);
    }

    [Fact]
    public void A_rematch_is_offered_only_after_a_decided_match_and_not_to_one_who_surrendered()
    {
        // While the match runs there is nothing to rematch.
        _amy.Send(new Net_OfferRematch { MyToken = "amy" });
        Assert.Equal(RematchEnd.Lapsed, _amy.Next<Net_OnAnswerRematch>().Answer);
        Assert.False(_ben.Got<Net_OnOfferRematch>());

        // Ben gave up and left the match screen: amy's offer finds nobody.
        _ben.Send(new Net_Forfeit { loser = "ben" });
        // The one who surrendered still gets a result, so both are taken here before the offer is
        // tried.
        Results();
        _amy.Send(new Net_OfferRematch { MyToken = "amy" });
        Assert.Equal(RematchEnd.Lapsed, _amy.Next<Net_OnAnswerRematch>().Answer);
        Assert.False(_ben.Got<Net_OnOfferRematch>());
    }

    [Fact]
    public void An_offer_naming_someone_else_is_refused()
    {
        AmyTakesTheKing();
        Results();
        // The message goes over amy's connection but names ben, and a name that is not the
        // sender's must not produce an offer.
        _amy.Send(new Net_OfferRematch { MyToken = "ben" });
        Assert.False(_ben.Got<Net_OnOfferRematch>());
    }
}
