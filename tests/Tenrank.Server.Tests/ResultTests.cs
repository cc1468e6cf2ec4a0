using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// What a reported win (52) and reported clocks (42, 58) must be borne out by, in a ranked match
/// between amy (White) and ben (Black) with the starting army. The margin is the default 5 s.
/// </summary>
public sealed class ResultTests : AmyAgainstBen
{
    private void Advance(double seconds) => _server.Time.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>The identifier of a piece of this owner whose identifier starts with this kind code.</summary>
    private string PieceOf(string owner, string code) =>
        _amy.PieceList().Select(p => p.Split(' ')).First(t => t[3] == owner && t[0].StartsWith(code, StringComparison.Ordinal))[0];

    private void Claim(string user)
    {
        Of(user).Send(new Net_Wins { winner = user });
        Of(user).Sync();
    }

    private int Ranking(string user)
    {
        Of(user).Send(new Net_GetRanking { Token = user });
        return Of(user).Next<Net_OnGetRanking>().Ranking;
    }

    private int RunningMatches() => _server.Loop.Counts(TestServer.Wait).Matches;

    /// <summary>The claim still stands open: the match runs, nobody's ranking moved, play is relayed.</summary>
    private void AssertRefused()
    {
        Assert.Equal(1, RunningMatches());
        Assert.Equal((1000, 1000), (Ranking("amy"), Ranking("ben")));
        // Whoever is to play: amy's own turn change gave the turn to ben.
        var (mover, other, move) = _blackToPlay ? (_ben, _amy, "Pa36 56 0 0") : (_amy, _ben, "Pa22 43 0 0");
        mover.Send(new Net_UpdatePiece { MyToken = mover.User, Piece = move });
        Assert.Equal(move, other.Next<Net_OnUpdatePiece>().Piece);
    }

    private bool _blackToPlay;

    /// <summary>Amy's move, which her turn change then follows.</summary>
    private void AmyMoves()
    {
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        _ben.Next<Net_OnUpdatePiece>();
    }

    private void AssertWon(string winner)
    {
        Assert.Equal(0, RunningMatches());
        var loser = winner == "amy" ? "ben" : "amy";
        Assert.Equal((1016, 984), (Ranking(winner), Ranking(loser)));
    }

    private void AssertClaim(string claimant, bool holds)
    {
        Claim(claimant);
        if (holds) AssertWon(claimant);
        else AssertRefused();
    }

    private void BenDropsOut() => TestClient.DropOut(_ben, _amy);

    private void BenComesBack() => _ben = TestClient.Rejoin(_server.Port, "ben", _amy);

    /// <summary>Held wins are also decided by the server's periodic work; wait (bounded) for it.</summary>
    private void AwaitDecided()
    {
        var deadline = DateTime.UtcNow + TestServer.Wait;
        while (RunningMatches() > 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
    }

    /// <summary>White's turn ends after <paramref name="seconds"/>: Black's clock (600) runs from here.</summary>
    private void BlacksTurnAfter(double seconds)
    {
        Advance(seconds);
        AmyMoves();
        _amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = 600 - (int)seconds, Player2Time = 600 });
        _blackToPlay = true;
        _ben.Next<Net_OnChangeTurn>();
        _amy.Next<Net_OnChangeTurn>();
    }

    [Fact]
    public void A_win_claimed_at_the_start_is_refused_and_the_match_goes_on()
    {
        Claim("ben");
        AssertRefused();
        Assert.False(_amy.Got<Net_OnForfeit>());
    }

    // Who reports whose piece dead (each device reports its own pieces), then who claims.
    public static TheoryData<string, string, string, bool> Deaths => new()
    {
        { "amy", "Ki", "ben", true },   // amy's king: ben has won
        { "amy", "Ki", "amy", false },  // amy cannot win by her own king's death
        { "ben", "Ki", "amy", true },
        { "amy", "Q", "ben", false },   // any other piece decides nothing
        { "amy", "Kn", "ben", false },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_win_by_a_king_stands_only_when_the_losers_device_reported_that_king_dead(string owner, string code, string claimant, bool holds)
    {
        Of(owner).Send(new Net_DeletePiece { MyToken = owner, Piece = PieceOf(owner, code) });
        Of(owner).Sync();
        AssertClaim(claimant, holds);
    }

    [Fact]
    public void A_win_claimed_before_the_kings_death_arrives_is_decided_when_it_does()
    {
        // The winner's device sees the king fall first; the loser's report comes a moment later.
        var king = PieceOf("ben", "Ki");
        Claim("amy");
        Assert.Equal(1, RunningMatches());
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = king });
        _ben.Sync();
        AssertWon("amy");
    }

    [Fact]
    public void Deaths_of_the_last_action_reported_after_the_king_are_still_recorded()
    {
        // The action that took ben's king took his queen beside it; his device reports the king first.
        var king = PieceOf("ben", "Ki");
        var queen = PieceOf("ben", "Q");
        var amysQueen = PieceOf("amy", "Q");
        Claim("amy");
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = king });
        _ben.Sync();
        AssertWon("amy");
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = queen });
        _ben.Sync();
        Assert.False(StoredAlive(queen), "the queen's death was lost");

        // After the slack, a report for the ended match changes nothing.
        Advance(GameServer.LastDeathsSlack.TotalSeconds + 1);
        _amy.Send(new Net_DeletePiece { MyToken = "amy", Piece = amysQueen });
        _amy.Sync();
        Assert.True(StoredAlive(amysQueen));
    }

    private bool StoredAlive(string id)
    {
        _server.Flush();
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_server.DbPath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT alive FROM match_pieces WHERE piece_id = $id";
        command.Parameters.AddWithValue("$id", id);
        return Convert.ToInt64(command.ExecuteScalar()) == 1;
    }

    private string SquareOf(string id) => _amy.PieceList().Select(p => p.Split(' ')).First(t => t[0] == id)[1];

    /// <summary>Amy's piece of this kind acts on ben's king's square, or on an empty square.</summary>
    private void AmyActs(string op, string code, bool onTheKing)
    {
        var target = onTheKing ? SquareOf(PieceOf("ben", "Ki")) : "35";
        var text = $"{PieceOf("amy", code)} {target} 0 0";
        _amy.Send(op == "69" ? new Net_UpdatePieceCantMove { MyToken = "amy", Piece = text } : new Net_UpdatePiece { MyToken = "amy", Piece = text });
        _amy.Sync();
    }

    // Ben is away when amy's piece acts and she claims: what she did, and whether the claim stands.
    public static TheoryData<string, string, bool, bool> AwayCaptures => new()
    {
        { "40", "Q", true, true },    // her queen takes his king: his device will never report it
        { "40", "Q", false, false },  // a move elsewhere takes no king
        { "69", "Q", true, false },   // an action in place of a piece that cannot shoot kills nothing
    };

    [Theory]
    [MemberData(nameof(AwayCaptures))]
    public void A_king_taken_while_its_owner_is_away_stands_on_the_takers_word(string op, string code, bool onTheKing, bool holds)
    {
        BenDropsOut();
        AmyActs(op, code, onTheKing);
        Claim("amy");
        Assert.Equal(holds ? 0 : 1, RunningMatches());
        Assert.Equal(holds ? 1016 : 1000, Ranking("amy"));
    }

    [Fact]
    public void A_king_the_player_who_stayed_reports_dead_just_after_her_action_stands_for_the_absent_owners_report()
    {
        // Her action named another square: a blast, say, took his king. Her device reports it for his.
        BenDropsOut();
        AmyActs("40", "Q", onTheKing: false);
        _amy.Send(new Net_DeletePiece { MyToken = "amy", Piece = PieceOf("ben", "Ki") });
        _amy.Sync();
        Claim("amy");
        Assert.Equal(0, RunningMatches());
        Assert.Equal(1016, Ranking("amy"));
    }

    [Fact]
    public void A_king_taken_while_its_owner_is_there_waits_for_the_owners_report()
    {
        AmyActs("40", "Q", onTheKing: true);
        Claim("amy");
        Assert.Equal(1, RunningMatches());
        // Dropping out after the claim does not stand for the report either.
        Advance(1);
        BenDropsOut();
        Claim("amy");
        Assert.Equal(1, RunningMatches());
        BenComesBack();
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = PieceOf("ben", "Ki") });
        _ben.Sync();
        AssertWon("amy");
    }

    // Whether ben claims before the side changes are reported, and whether amy's own device reports it.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_king_won_over_by_the_opponent_is_lost_by_its_owners_own_report(bool claimFirst, bool ownerReports)
    {
        var king = PieceOf("amy", "Ki");
        if (claimFirst) Claim("ben");
        _ben.Send(new Net_ChangePieceOwner { MyToken = "ben", Piece = king });
        _ben.Sync();
        // The claimant's word alone is no side change of the other's king.
        Claim("ben");
        Assert.Equal(1, RunningMatches());
        if (!ownerReports)
        {
            AssertRefused();
            return;
        }
        _amy.Send(new Net_ChangePieceOwner { MyToken = "amy", Piece = king });
        _amy.Sync();
        AssertWon("ben");
    }

    // Seconds Black's clock (600) has run when amy claims, and whether the claim stands.
    [Theory]
    [InlineData(300, false)]
    [InlineData(594, false)]
    [InlineData(595, true)]
    [InlineData(700, true)]
    public void A_win_on_time_stands_once_the_losers_clock_has_run_out_within_the_margin(double seconds, bool holds)
    {
        BlacksTurnAfter(10);
        Advance(seconds);
        AssertClaim("amy", holds);
    }

    [Fact]
    public void Only_the_clock_that_runs_can_run_out()
    {
        BlacksTurnAfter(10);
        Advance(600);
        // Black is to play: White's clock stands still however long Black takes.
        Claim("ben");
        Assert.Equal(1, RunningMatches());
        Claim("amy");
        AssertWon("amy");
    }

    [Fact]
    public void A_move_that_ends_the_turn_stops_the_movers_clock()
    {
        BlacksTurnAfter(10);
        Advance(100);
        _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = PieceOf("ben", "Pa") + " 55 0 0" });
        _amy.Next<Net_OnUpdatePiece>();
        Advance(600);
        Claim("amy");
        AssertRefused();
    }

    [Theory]
    [InlineData("Zz99 55 0 0")]   // no such piece: refused and never relayed
    [InlineData("Pa21 33 0 0")]   // the opponent's piece
    public void A_move_the_opponent_will_not_replay_as_the_movers_own_stops_no_clock(string move)
    {
        BlacksTurnAfter(10);
        Advance(100);
        _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = move });
        _ben.Sync();
        Advance(495);
        Claim("amy");
        AssertWon("amy");
    }

    // Seconds after the minion's advance that amy claims.
    [Theory]
    [InlineData(393, false)]
    [InlineData(394, true)]
    public void After_an_action_that_keeps_the_turn_the_devices_count_the_turn_so_far_twice(double after, bool holds)
    {
        // A minion's advance 100 s into the turn leaves the turn with Black; the devices' clocks then
        // count those 100 s once more (and a second for their whole seconds): 595 - 100 - 101 = 394.
        _ben.Send(new Net_SpawnPiece { MyToken = "ben", Piece = "Undead77 45 1" });
        _ben.Next<Net_OnSpawnPiece>();
        BlacksTurnAfter(10);
        Advance(100);
        _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = "Undead77 44 0 0" });
        _amy.Next<Net_OnUpdatePiece>();
        Advance(after);
        AssertClaim("amy", holds);
    }

    [Fact]
    public void A_held_win_on_time_is_decided_when_the_clock_runs_out()
    {
        BlacksTurnAfter(10);
        Advance(300);
        Claim("amy");
        Assert.Equal(1, RunningMatches());
        Advance(295);
        AwaitDecided();
        AssertWon("amy");
    }

    // Seconds ben has been away when amy claims (the grace is 120 s), and whether the claim stands.
    [Theory]
    [InlineData(30, false)]
    [InlineData(114, false)]
    [InlineData(115, true)]
    public void A_win_by_absence_stands_once_the_grace_is_over_within_the_margin(double seconds, bool holds)
    {
        BenDropsOut();
        Advance(seconds);
        Claim("amy");
        Assert.Equal(holds ? 0 : 1, RunningMatches());
        if (holds) Assert.Equal(1016, Ranking("amy"));
    }

    // Seconds after ben's return (from 118 s away) that amy's claim arrives.
    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void A_win_by_absence_claimed_just_as_the_opponent_returns_late_stands(double after, bool holds)
    {
        BenDropsOut();
        Advance(118);
        BenComesBack();
        Advance(after);
        Claim("amy");
        Assert.Equal(holds ? 0 : 1, RunningMatches());
    }

    [Fact]
    public void A_forfeit_needs_no_proof()
    {
        _ben.Send(new Net_Forfeit { loser = "ben" });
        _amy.Next<Net_OnForfeit>();
        AssertWon("amy");
    }

    // White's turn has run 20 s when amy reports these clocks; what both players are told.
    [Theory]
    [InlineData(580, 600, 580, 600)]   // as it was
    [InlineData(575, 600, 575, 600)]   // the margin's edge
    [InlineData(560, 600, 575, 600)]   // more than has passed: held
    [InlineData(-3, 600, 575, 600)]
    [InlineData(9999, 600, 585, 600)]  // nobody gains time beyond the margin
    [InlineData(600, 600, 585, 600)]   // nor its turn's start time
    [InlineData(580, 1, 580, 600)]     // Black's clock stood still: its time is kept
    [InlineData(580, 9999, 580, 600)]
    public void Reported_clocks_are_held_to_the_time_that_has_passed(int white, int black, int heldWhite, int heldBlack)
    {
        Advance(20);
        AmyMoves();
        _amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = white, Player2Time = black });
        foreach (var c in new[] { _amy, _ben })
        {
            var t = c.Next<Net_OnChangeTurn>();
            Assert.Equal(("Black", heldWhite, heldBlack), (t.Turn, t.Player1Time, t.Player2Time));
        }
    }

    [Fact]
    public void Clocks_reported_on_a_return_are_held_too_and_count_on_from_then()
    {
        BlacksTurnAfter(10);
        Advance(100);
        BenDropsOut();
        Advance(30);
        BenComesBack();
        // Black's clock has run 130 s, so 200 is held to 465; White's stood still at 590.
        _amy.Send(new Net_DisconnectTime { token = "amy", Player1Time = 400, Player2Time = 200 });
        var times = _ben.Next<Net_OnDisconnectTime>();
        Assert.Equal((590, 465), (times.Player1Time, times.Player2Time));
        // Black's 465 s count from the report: out at 460 within the margin.
        Advance(459);
        Claim("amy");
        Assert.Equal(1, RunningMatches());
        Advance(1);
        Claim("amy");
        AssertWon("amy");
    }
}
