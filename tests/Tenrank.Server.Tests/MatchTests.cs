/*
 * Plays a running match over client connections: amy and ben are in it, cat is logged in but
 * outside. The constructor sets this up afresh for each test. A test sends requests, then checks
 * what the other clients receive, what the server's piece list says and, through Stored, what has
 * reached the database. Sync comes before a check that nothing happened, so that earlier requests
 * have been handled by then. A move is written as identifier, square, cooldown and action, while a
 * listed piece has skin and owner after the square.
 */
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>A ranked match between amy (White) and ben (Black), both with the starting army.</summary>
public sealed class MatchTests : IDisposable
{
    // Reports made up by hand, most of them beyond what the rules would allow: the record and relay
    // as the checks that need no rules keep them (a match the rules no longer follow).
    private readonly TestServer _server = new(o => o.RefereeWithRules = false);
    private readonly TestClient _amy, _cat;
    /// <summary>
    /// Not readonly, because tests in which ben drops out or logs in again put his new connection
    /// here, and Dispose closes the one held last.
    /// </summary>
    private TestClient _ben;

    public MatchTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        _cat = _server.Register("cat");
        // The tests count on amy being White, and so Player1 in the clocks. Cat is not queued and
        // stays without a match.
        TestClient.QueueMatch(_amy, _ben);
    }

    public void Dispose()
    {
        foreach (var c in new[] { _amy, _ben, _cat }) c.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_second_ask_for_the_piece_list_also_gets_the_turn_and_clocks_as_the_server_has_them()
    {
        // Kept for comparison: ben's second list must equal this one except for Pa21, which will
        // stand on 33 with its action at 1.
        var first = _amy.PieceList();
        _amy.Sync();
        // The first ask brings the list alone, without a turn message.
        Assert.Empty(_amy.All<Net_OnChangeTurn>());

        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        _ben.Next<Net_OnUpdatePiece>();
        _amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = 590, Player2Time = 600 });
        var recorded = _amy.Next<Net_OnChangeTurn>();
        _ben.Next<Net_OnChangeTurn>();
        // Ben's first ask, which brings him no turn message either. It has to come before the ask
        // below, which would otherwise count as his first.
        _ben.PieceList();
        _ben.Sync();
        Assert.Empty(_ben.All<Net_OnChangeTurn>());

        // Ben's device went astray and asks again: the list, then the turn and both clocks.
        Assert.Equal(first.Select(p => p.StartsWith("Pa21 ") ? "Pa21 33 1 amy 0 1" : p).Order(), _ben.PieceList().Order());
        var state = _ben.Next<Net_OnChangeTurn>();
        Assert.Equal("Black", state.Turn);
        Assert.Equal(recorded.Player1Time, state.Player1Time);
        // Black's clock runs: what has passed since the turn began is gone from it.
        Assert.InRange(state.Player2Time, 590, 600);
    }

    /// <summary>
    /// Gives the live pieces of all running matches as the database has them. Flush comes first so
    /// that pending writes are in the file before a second store reads it. A finished match adds
    /// nothing, as LoadRunningMatches leaves it out.
    /// </summary>
    private List<string> Stored()
    {
        _server.Flush();
        using var store = _server.OpenStore();
        return store.LoadRunningMatches().SelectMany(m => m.Pieces.Where(p => p.Alive).Select(p => p.ToGameString())).ToList();
    }

    [Fact]
    public void A_move_goes_to_the_opponent_only_and_is_recorded()
    {
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        Assert.Equal("Pa21 33 0 0", _ben.Next<Net_OnUpdatePiece>().Piece);
        Assert.False(_amy.Got<Net_OnUpdatePiece>());
        // Relayed as sent; recorded as a pawn that has moved.
        Assert.Contains("Pa21 33 1 amy 0 1", _ben.PieceList());
        Assert.Contains("Pa21 33 1 amy 0 1", Stored());
        // The pawn began on 31. Its old place must be gone from the database, not stand beside the
        // new one.
        Assert.DoesNotContain(Stored(), p => p.StartsWith("Pa21 31 "));
    }

    [Fact]
    public void An_action_in_place_goes_to_the_opponent_only_and_its_piece_stays()
    {
        // The square in the request, 45, is relayed but not recorded: the queen stays on 49 and
        // takes over just the cooldown 3 and the action 1.
        _ben.Send(new Net_UpdatePieceCantMove { MyToken = "ben", Piece = "Q30 45 3 1" });
        Assert.Equal("Q30 45 3 1", _amy.Next<Net_OnUpdatePieceCantMove>().Piece);
        Assert.False(_ben.Got<Net_OnUpdatePieceCantMove>());
        Assert.Contains("Q30 49 1 ben 3 1", _amy.PieceList());
    }

    [Fact]
    public void A_spawn_goes_to_both_with_the_owner()
    {
        // The sender gives identifier, square and skin; the server adds the sender's name as
        // owner. The piece is then recorded with cooldown and action at 0.
        _amy.Send(new Net_SpawnPiece { MyToken = "amy", Piece = "Queen417 39 1" });
        Assert.Equal("Queen417 39 1 amy", _amy.Next<Net_OnSpawnPiece>().Piece);
        Assert.Equal("Queen417 39 1 amy", _ben.Next<Net_OnSpawnPiece>().Piece);
        Assert.Contains("Queen417 39 1 amy 0 0", _ben.PieceList());
        Assert.Contains("Queen417 39 1 amy 0 0", Stored());
    }

    [Fact]
    public void A_turn_change_is_answered_to_both_with_both_clocks()
    {
        _server.Time.Advance(TimeSpan.FromSeconds(19));
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        _ben.Next<Net_OnUpdatePiece>();
        _amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = 581, Player2Time = 600 });
        foreach (var c in new[] { _amy, _ben })
        {
            var t = c.Next<Net_OnChangeTurn>();
            // White's clock is 600 less the 19 seconds that passed before the move. Black's has
            // not run yet.
            Assert.Equal(("Black", 581, 600), (t.Turn, t.Player1Time, t.Player2Time));
        }
        _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = "Pa36 56 0 0" });
        _amy.Next<Net_OnUpdatePiece>();
        // Ben reports clocks that cannot be right. The server answers with its own, and as no time
        // has passed since his turn began, they still read 581 and 600.
        _ben.Send(new Net_ChangeTurn { MyToken = "ben", Turn = "White", Player1Time = -3, Player2Time = 9999 });
        var held = _amy.Next<Net_OnChangeTurn>();
        Assert.Equal((581, 600), (held.Player1Time, held.Player2Time));
    }

    [Fact]
    public void Deaths_cooldowns_and_side_changes_are_recorded()
    {
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = "Pa34" });
        _amy.Send(new Net_UpdatePieceCooldown { MyToken = "amy", Piece = "Bi13", cooldownCount = 2, action = 1 });
        // One side change, reported by both devices: the piece changes sides once.
        _amy.Send(new Net_ChangePieceOwner { MyToken = "amy", Piece = "Kn12" });
        _ben.Send(new Net_ChangePieceOwner { MyToken = "ben", Piece = "Kn12" });
        // Two side changes of another piece: back where it began.
        for (var i = 0; i < 2; i++)
        {
            // Reports are paired by device: the first from each player makes one change and the
            // second from each makes another. Four reports thus take R11 to ben and back to amy.
            _amy.Send(new Net_ChangePieceOwner { MyToken = "amy", Piece = "R11" });
            _ben.Send(new Net_ChangePieceOwner { MyToken = "ben", Piece = "R11" });
        }
        // Requests on two connections have no order between them, so both are waited for before
        // the list is read.
        _amy.Sync();
        _ben.Sync();
        var list = _amy.PieceList();
        Assert.DoesNotContain(list, p => p.StartsWith("Pa34 "));
        Assert.Contains("Bi13 20 1 amy 2 1", list);
        Assert.Contains("Kn12 10 1 ben 0 0", list);
        Assert.Contains("R11 00 1 amy 0 0", list);
        // The list the server gives out and the one in the database must agree after all of these
        // changes.
        Assert.Equal(list.Order(), Stored().Order());
    }

    /// <summary>
    /// Each row has the code by which Request picks a message, a label that serves just to tell the
    /// cases apart, and the text to send. Pa21 to 33 is a move the server accepts, so in the rows
    /// built on it the named fault is what gets it refused. Columns run from 0 to 7 and rows from 0
    /// to 9, so 83 is off the board. The dead piece row relies on the test removing Pa34
    /// beforehand.
    /// </summary>
    public static TheoryData<string, string, string?> Hostile => new()
    {
        { "40", "piece not in the match", "Zz99 33 0 0" },
        { "40", "substring of a piece", "Pa2 33 0 0" },
        { "40", "dead piece", "Pa34 33 0 0" },
        { "40", "null", null },
        { "40", "empty", "" },
        { "40", "three tokens", "Pa21 33 0" },
        { "40", "off the board", "Pa21 3a 0 0" },
        { "40", "row ten", "Pa21 310 0 0" },
        { "40", "cooldown not a byte", "Pa21 33 300 0" },
        { "40", "oversized", "Pa21 33 0 0 " + new string('0', 500) },
        { "40", "five tokens", "Pa21 33 0 0 0" },
        { "40", "trailing space", "Pa21 33 0 0 " },
        { "40", "leading space", " Pa21 33 0 0" },
        { "40", "two spaces", "Pa21  33 0 0" },
        { "40", "action not a byte", "Pa21 33 0 x" },
        { "40", "signed cooldown", "Pa21 33 +1 0" },
        { "69", "square of one character", "Pa21 3 0 0" },
        { "69", "piece not in the match", "Zz99 33 0 0" },
        { "44", "plain kind", "Pa5 38 1" },
        { "44", "no number", "Queen 38 1" },
        { "44", "four digits", "Queen1000 38 1" },
        { "44", "off the board", "Queen5 83 1" },
        { "44", "null", null },
        { "49", "piece not in the match", "Zz99" },
        { "50", "piece not in the match", "Zz99" },
        { "51", "null", null },
        { "42", "unknown turn word", "Red" },
        { "42", "null turn", null },
    };

    /// <summary>
    /// Any code without an arm of its own, such as "42", becomes a turn change, so a mistyped code
    /// would not be noticed. The cooldown of 4 and the clocks of 1 differ from the match's own
    /// values.
    /// </summary>
    private static NetMsg Request(string op, string who, string? text) => op switch
    {
        "40" => new Net_UpdatePiece { MyToken = who, Piece = text },
        "69" => new Net_UpdatePieceCantMove { MyToken = who, Piece = text },
        "44" => new Net_SpawnPiece { MyToken = who, Piece = text },
        "49" => new Net_DeletePiece { MyToken = who, Piece = text },
        "50" => new Net_ChangePieceOwner { MyToken = who, Piece = text },
        "51" => new Net_UpdatePieceCooldown { MyToken = who, Piece = text, cooldownCount = 4 },
        _ => new Net_ChangeTurn { MyToken = who, Turn = text, Player1Time = 1, Player2Time = 1 },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_match_requests_change_nothing(string op, string _, string? text)
    {
        // Makes Pa34 a dead piece for the row that needs one. The Sync has to come before the
        // snapshot, or the death could show up later as a change.
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = "Pa34" });
        _ben.Sync();
        var before = Stored();
        _amy.Send(Request(op, "amy", text));
        _amy.Sync();
        // Ben is waited for as well, so that anything relayed to him would be in his inbox when it
        // is checked.
        _ben.Sync();
        // The sender may be sent the match as it stands; nothing else.
        Assert.All(_amy.Inbox, m => Assert.True(m is Net_OnGetGame or Net_OnChangeTurn, m.GetType().Name));
        Assert.Empty(_ben.Inbox);
        Assert.Equal(before, Stored());
    }

    [Fact]
    public void A_spawn_with_the_identifier_of_a_live_piece_is_refused()
    {
        _amy.Send(new Net_SpawnPiece { MyToken = "amy", Piece = "GOOP5 44 1" });
        _ben.Next<Net_OnSpawnPiece>();
        _amy.Next<Net_OnSpawnPiece>();
        var before = Stored();
        // The same identifier from the other player and on another square. It must neither reach
        // amy nor move or take over the piece on 44.
        _ben.Send(new Net_SpawnPiece { MyToken = "ben", Piece = "GOOP5 45 1" });
        _ben.Sync();
        Assert.False(_amy.Got<Net_OnSpawnPiece>());
        Assert.Equal(before, Stored());
        Assert.Contains("GOOP5 44 1 amy 0 0", _ben.PieceList());
    }

    [Fact]
    public void Requests_for_a_match_the_sender_is_not_in_change_nothing()
    {
        var before = Stored();
        foreach (var op in new[] { "40", "69", "44", "49", "50", "51", "42" })
            _cat.Send(Request(op, "cat", op == "44" ? "Queen5 38 1" : op == "42" ? "Black" : "Pa21 33 0 0"));
        _cat.Send(new Net_Forfeit { loser = "cat" });
        _cat.Send(new Net_Wins { winner = "cat" });
        _cat.Send(new Net_GetGame { MyToken = "cat" });
        // Cat's requests are all handled first; the Syncs of amy and ben further down then bring
        // in anything those requests had caused.
        _cat.Sync();
        Assert.Empty(_cat.Inbox);
        _amy.Sync();
        _ben.Sync();
        Assert.Empty(_amy.Inbox);
        Assert.Empty(_ben.Inbox);
        Assert.Equal(before, Stored());
        // The match still runs, so neither the forfeit nor the claimed win from outside has ended
        // it.
        Assert.Equal(1, _server.Loop.Counts(TestServer.Wait).Matches);
    }

    [Fact]
    public void A_forfeit_tells_the_opponent_and_moves_the_rankings()
    {
        _ben.Send(new Net_Forfeit { loser = "ben" });
        Assert.Equal("ben", _amy.Next<Net_OnForfeit>().loser);
        Assert.False(_ben.Got<Net_OnForfeit>());
        _amy.Send(new Net_GetRanking { Token = "amy" });
        // Both began at 1000, and a win between equals moves 16 points: amy goes to 1016 and ben
        // to 984.
        Assert.Equal(1016, _amy.Next<Net_OnGetRanking>().Ranking);
        _server.Flush();
        using var store = _server.OpenStore();
        // A finished match must no longer be loaded as running, or it would come back after a
        // restart.
        Assert.Empty(store.LoadRunningMatches());
        Assert.Equal((1016, 1), (store.FindAccount("amy")!.Ranking, store.FindAccount("amy")!.Wins));
        Assert.Equal((984, 1), (store.FindAccount("ben")!.Ranking, store.FindAccount("ben")!.Losses));
        // The match is over: nothing more is relayed.
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        Assert.False(_ben.Got<Net_OnUpdatePiece>());
    }

    [Fact]
    public void A_confirmed_win_decides_the_match()
    {
        // Reads the identifier of amy's king from the list, since the number in it is given out
        // when the match is composed.
        var king = _amy.PieceList().Select(p => p.Split(' ')).First(t => t[3] == "amy" && t[0].StartsWith("Ki"))[0];
        _amy.Send(new Net_DeletePiece { MyToken = "amy", Piece = king });
        // The death has to be recorded before ben claims the win on another connection, as it is
        // what confirms his claim.
        _amy.Sync();
        _ben.Send(new Net_Wins { winner = "ben" });
        _ben.Send(new Net_GetRanking { Token = "ben" });
        Assert.Equal(1016, _ben.Next<Net_OnGetRanking>().Ranking);
        // The loser gets no forfeit message, since this match was won and not given up.
        Assert.False(_amy.Got<Net_OnForfeit>());
        Assert.Equal(0, _server.Loop.Counts(TestServer.Wait).Matches);
    }

    [Fact]
    public void Dropping_out_and_coming_back()
    {
        _server.Time.Advance(TimeSpan.FromSeconds(60));
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        _ben.Next<Net_OnUpdatePiece>();
        // Closing the connection without a forfeit is what the server takes for dropping out; amy
        // is told and the match goes on.
        _ben.Dispose();
        _amy.Next<Net_OpponentDisconnect>();

        _ben = _server.LogIn("ben");
        var offer = _ben.Next<Net_ReconnectToGame>().game!;
        // White's clock stopped with her move 60 s into the turn: the offer shows what it has left.
        Assert.Equal(("amy", "ben", "White", 540, 600), (offer.Player1Name, offer.Player2Name, offer.Turn, offer.Player1Time, offer.Player2Time));
        _ben.Send(new Net_OpponentReconnect { token = "ben" });
        _amy.Next<Net_OnOpponentReconnect>();
        // Amy's device passes the clocks on to the player who returned. The figures sent are those
        // the server has itself: 600 less 60 for White and an untouched 600 for Black.
        _amy.Send(new Net_DisconnectTime { token = "amy", Player1Time = 540, Player2Time = 600 });
        var times = _ben.Next<Net_OnDisconnectTime>();
        Assert.Equal((540, 600), (times.Player1Time, times.Player2Time));
        Assert.Contains("Pa21 33 1 amy 0 1", _ben.PieceList());

        // Back for good: the grace does not run out on a player who returned.
        _server.Time.Advance(TimeSpan.FromSeconds(300));
        _amy.Sync();
        Assert.Equal(1, _server.Loop.Counts(TestServer.Wait).Matches);
    }

    /// <summary>Ben leaves and comes back; the game piece list he then gets.</summary>
    private List<string> RejoinedList()
    {
        // Each step waits for its message before the next one. If ben logged in before the server
        // had seen him leave, the login would take the match over instead, and amy would get no
        // disconnect message. Afterwards _ben is a new client, so a reference taken earlier points
        // to a closed one.
        _ben.Dispose();
        _amy.Next<Net_OpponentDisconnect>();
        _ben = _server.LogIn("ben");
        _ben.Next<Net_ReconnectToGame>();
        _ben.Send(new Net_OpponentReconnect { token = "ben" });
        _amy.Next<Net_OnOpponentReconnect>();
        return _ben.PieceList();
    }

    [Theory]
    [InlineData("amy", "amy")]
    [InlineData("amy", "ben")]
    [InlineData("ben", "amy")]
    [InlineData("ben", "ben")]
    public void A_dead_goop_stays_dead_after_a_rejoin_whoever_left_it_and_whoever_stepped_on_it(string spawner, string deleter)
    {
        // These refer to the clients as they are now. RejoinedList replaces _ben, so neither may
        // be used after it.
        var (spawns, deletes) = (spawner == "amy" ? _amy : _ben, deleter == "amy" ? _amy : _ben);
        spawns.Send(new Net_SpawnPiece { MyToken = spawner, Piece = "GOOP42 44 1" });
        _amy.Next<Net_OnSpawnPiece>();
        _ben.Next<Net_OnSpawnPiece>();
        Assert.Contains($"GOOP42 44 1 {spawner} 0 0", _amy.PieceList());

        // Either player may report the death of a goop, whoever spawned it. For other pieces the
        // report has to come from the owner.
        deletes.Send(new Net_DeletePiece { MyToken = deleter, Piece = "GOOP42" });
        deletes.Sync();

        // The list after a rejoin shows the server's own record, and Stored below shows the
        // database; the goop must be gone from both.
        Assert.DoesNotContain(RejoinedList(), p => p.StartsWith("GOOP42 "));
        Assert.DoesNotContain(Stored(), p => p.StartsWith("GOOP42 "));
    }

    [Fact]
    public void Only_the_owner_reports_a_pieces_death_and_nobody_outside_the_match_a_goops()
    {
        _ben.Send(new Net_SpawnPiece { MyToken = "ben", Piece = "GOOP7 44 1" });
        _ben.Next<Net_OnSpawnPiece>();
        _amy.Next<Net_OnSpawnPiece>();
        // The third token before the split is the skin and the fourth the owner, hence index 3.
        // The two lists make sure that Pa21 and Pa34 belong to the players the claims below
        // assume.
        var mine = _amy.PieceList().Where(p => p.Split(' ')[3] == "amy").Select(p => p.Split(' ')[0]).ToList();
        var bens = _amy.PieceList().Where(p => p.Split(' ')[3] == "ben" && !p.StartsWith("GOOP")).Select(p => p.Split(' ')[0]).ToList();
        Assert.Contains("Pa21", mine);
        Assert.Contains("Pa34", bens);

        // Ben claims amy's pawn and amy ben's pawn; cat, in no match, the goop and a pawn.
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = "Pa21" });
        _amy.Send(new Net_DeletePiece { MyToken = "amy", Piece = "Pa34" });
        _cat.Send(new Net_DeletePiece { MyToken = "cat", Piece = "GOOP7" });
        _cat.Send(new Net_DeletePiece { MyToken = "cat", Piece = "Pa21" });
        // The false claims come over three connections, so all three are waited for before the
        // list is read.
        foreach (var c in new[] { _amy, _ben, _cat }) c.Sync();

        var list = RejoinedList();
        Assert.Contains("GOOP7 44 1 ben 0 0", list);
        Assert.Contains(list, p => p.StartsWith("Pa21 "));
        Assert.Contains(list, p => p.StartsWith("Pa34 "));
        Assert.Equal(list.Order(), Stored().Order());

        // The owners themselves still can.
        _amy.Send(new Net_DeletePiece { MyToken = "amy", Piece = "Pa21" });
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = "Pa34" });
        _amy.Sync();
        _ben.Sync();
        // The same two reports now work because they come from the owners, so it was the sender
        // that had them refused before.
        Assert.DoesNotContain(_ben.PieceList(), p => p.StartsWith("Pa21 ") || p.StartsWith("Pa34 "));
    }

    [Fact]
    public void A_second_login_during_a_match_takes_the_match_over()
    {
        // Keeps hold of the first connection, since _ben now becomes the second.
        var older = _ben;
        _ben = _server.LogIn("ben");
        older.Next<Net_LoginDisconnect>();
        // The server closes the older connection itself after telling it why. Waiting for that
        // before Dispose keeps the test from closing it first.
        older.WaitForDisconnect();
        older.Dispose();
        // Ben never left: no disconnect clock starts for amy, and no grace for ben.
        Assert.False(_amy.Got<Net_OpponentDisconnect>());
        // Well past the grace, which ends between 119 and 121 seconds in
        // Staying_away_past_the_grace_loses. A grace wrongly started for ben would have ended the
        // match by now.
        _server.Time.Advance(TimeSpan.FromSeconds(300));
        _amy.Sync();
        Assert.Equal(1, _server.Loop.Counts(TestServer.Wait).Matches);
        Assert.Equal("ben", _ben.Next<Net_ReconnectToGame>().game!.Player2Name);
        _ben.Send(new Net_OpponentReconnect { token = "ben" });
        _amy.Next<Net_OnOpponentReconnect>();
        // The relay must go to the new connection, not to the one that was closed.
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        Assert.Equal("Pa21 33 0 0", _ben.Next<Net_OnUpdatePiece>().Piece);
    }

    [Fact]
    public void Staying_away_past_the_grace_loses()
    {
        _ben.Dispose();
        _amy.Next<Net_OpponentDisconnect>();
        // One second short of two minutes the match still runs. The two seconds added below make
        // 121 and take it past the grace.
        _server.Time.Advance(TimeSpan.FromSeconds(119));
        _amy.Sync();
        Assert.Equal(1, _server.Loop.Counts(TestServer.Wait).Matches);
        _server.Time.Advance(TimeSpan.FromSeconds(2));
        // The match need not have ended the moment the clock is moved, so the test looks again
        // every 20 ms. The limit is in real time, because the server's clock stands still here.
        var deadline = DateTime.UtcNow + TestServer.Wait;
        while (_server.Loop.Counts(TestServer.Wait).Matches > 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        _amy.Send(new Net_GetRanking { Token = "amy" });
        Assert.Equal(1016, _amy.Next<Net_OnGetRanking>().Ranking);
        _ben = _server.LogIn("ben");
        // The match was decided while ben was away, so his login brings no offer to return to it.
        Assert.False(_ben.Got<Net_ReconnectToGame>());
    }

    [Fact]
    public void A_friendly_match_leaves_rankings_alone()
    {
        using var dan = _server.Register("dan");
        // Friendship comes first, then the invitation: cat asks, dan accepts, cat invites and dan
        // joins. Each step waits for its message, because the next one depends on it.
        _cat.Send(new Net_FriendRequest { MyToken = "cat", FriendUsername = "dan" });
        dan.Next<Net_OnFriendRequest>();
        dan.Send(new Net_AddFriend { MyToken = "dan", FriendUsername = "cat" });
        _cat.Next<Net_OnAddFriend>();
        _cat.Send(new Net_RequestGameWithFriend { MyToken = "cat", FriendUsername = "dan" });
        dan.Next<Net_OnRequestGameWithFriend>();
        dan.Send(new Net_JoinGameWithFriend { MyToken = "dan", FriendUsername = "cat" });
        dan.Next<Net_OnJoinGameWithFriend>();
        // A forfeit ends the friendly match too. In a ranked one between equals it would move 16
        // points; here both stay at 1000, with no win or loss counted.
        dan.Send(new Net_Forfeit { loser = "dan" });
        _cat.Next<Net_OnForfeit>();
        _server.Flush();
        using var store = _server.OpenStore();
        Assert.Equal((1000, 0), (store.FindAccount("cat")!.Ranking, store.FindAccount("cat")!.Wins));
        Assert.Equal((1000, 0), (store.FindAccount("dan")!.Ranking, store.FindAccount("dan")!.Losses));
    }
}
