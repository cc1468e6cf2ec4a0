/*
 * Exercises how players get into a match: through the queue, or by inviting a friend. Clients on a
 * test server send requests and read the answers from their inboxes, and the loop's counts or the
 * store confirm what the server holds. LobbyTests covers the queue's basic answers and the life of
 * an invitation, from sending to acceptance, refusal or lapse. PairingTests sets rankings directly
 * in the database and moves the server's clock to check who is paired with whom. Requests from
 * different connections have no fixed order, so tests wait for an answer or call Sync before
 * another client acts on the result.
 */
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// xUnit creates the class anew for each test case, so every case starts with its own server and an
/// empty queue.
/// </summary>
public sealed class LobbyTests : IDisposable
{
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Two_in_the_queue_are_paired_and_the_first_plays_white()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        amy.Send(new Net_JoinQueue { MyToken = "amy" });
        var waiting = amy.Next<Net_OnJoinQueue>();
        Assert.Equal((true, false), (waiting.success, waiting.FoundOpponent));
        ben.Send(new Net_JoinQueue { MyToken = "ben" });
        var forAmy = amy.Next<Net_OnJoinQueue>();
        // Ben also gets a plain confirmation before the pairing, although amy was already waiting.
        // It is discarded here; amy's was read above.
        ben.Next<Net_OnJoinQueue>();
        var forBen = ben.Next<Net_OnJoinQueue>();
        foreach (var m in new[] { forAmy, forBen })
        {
            Assert.True(m.success && m.FoundOpponent);
            var g = m.game!;
            Assert.Equal(("amy", "ben", 1000, 1000, 600, 600, "White", true),
                (g.Player1Name, g.Player2Name, g.Player1Ranking, g.Player2Ranking, g.Player1Time, g.Player2Time, g.Turn, g.Ranked));
        }
        _server.Flush();
        using var store = _server.OpenStore();
        var match = Assert.Single(store.LoadRunningMatches());
        Assert.Equal(("amy", "ben"), (match.White, match.Black));
        // The var pattern always matches and merely names the counts, so both numbers come from a
        // single call: nobody left in the queue, one match running.
        Assert.Equal((0, 1), _server.Loop.Counts(TestServer.Wait) is var c ? (c.InQueue, c.Matches) : default);
    }

    [Fact]
    public void Without_a_playable_army_the_queue_refuses()
    {
        using var amy = _server.Register("amy");
        // Selects slot 1, for which no pieces have been saved, so amy's chosen army cannot be
        // played. The refusal must also keep her out of the queue, which the count confirms.
        amy.Send(new Net_SaveArmy { MyToken = "amy", ArmyName = 1 });
        amy.Send(new Net_JoinQueue { MyToken = "amy" });
        Assert.False(amy.Next<Net_OnJoinQueue>().success);
        Assert.Equal(0, _server.Loop.Counts(TestServer.Wait).InQueue);
    }

    [Fact]
    public void Leaving_the_queue()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        amy.Send(new Net_JoinQueue { MyToken = "amy" });
        amy.Next<Net_OnJoinQueue>();
        amy.Send(new Net_LeaveQueue { MyToken = "amy" });
        // Without this wait, ben's request on his own connection could overtake amy's leaving, and
        // the two would be paired.
        amy.Sync();
        ben.Send(new Net_JoinQueue { MyToken = "ben" });
        Assert.False(ben.Next<Net_OnJoinQueue>().FoundOpponent);
        Assert.False(amy.Got<Net_OnJoinQueue>());
        // The one left waiting is ben.
        Assert.Equal(1, _server.Loop.Counts(TestServer.Wait).InQueue);
    }

    [Fact]
    public void An_army_deleted_while_waiting_is_refused_at_pairing_and_the_other_waits_on()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        using var cat = _server.Register("cat");
        amy.Send(new Net_JoinQueue { MyToken = "amy" });
        amy.Next<Net_OnJoinQueue>();
        amy.Send(new Net_DeleteArmy { MyToken = "amy", ArmyName = 0 });
        // The deletion must be complete before ben joins, because his arrival is what triggers the
        // pairing that amy's missing army has to spoil.
        amy.Sync();
        ben.Send(new Net_JoinQueue { MyToken = "ben" });
        // Amy's earlier confirmation has been read, so this is a second, later answer: she was
        // accepted when she queued and is refused only when the pairing is tried.
        Assert.False(amy.Next<Net_OnJoinQueue>().success);
        Assert.All(ben.All<Net_OnJoinQueue>(), m => Assert.False(m.FoundOpponent));
        cat.Send(new Net_JoinQueue { MyToken = "cat" });
        // Cat's first answer may already be the pairing or only the confirmation; in the latter
        // case the game is in the next one. Ben is White because he has been waiting longer.
        var game = cat.Next<Net_OnJoinQueue>() is { FoundOpponent: true } m1 ? m1.game! : cat.Next<Net_OnJoinQueue>().game!;
        Assert.Equal(("ben", "cat"), (game.Player1Name, game.Player2Name));
        Assert.Equal((0, 1), _server.Loop.Counts(TestServer.Wait) is var c ? (c.InQueue, c.Matches) : default);
    }

    [Fact]
    public void A_friend_game_from_invitation_to_start()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        TestClient.MakeFriends(amy, ben);
        amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "ben" });
        // Inviter and friend both receive the proposed game, with the inviter as Player1 and the
        // game unranked.
        foreach (var c in new[] { amy, ben })
        {
            var g = c.Next<Net_OnRequestGameWithFriend>().game!;
            Assert.Equal(("amy", "ben", false), (g.Player1Name, g.Player2Name, g.Ranked));
        }
        ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "amy" });
        foreach (var c in new[] { amy, ben })
            Assert.Equal(("amy", "ben"), c.Next<Net_OnJoinGameWithFriend>().game is { } g ? (g.Player1Name, g.Player2Name) : default);
        ben.Send(new Net_StartGameWithFriend { MyToken = "ben" });
        // Only the player who asked to start is answered; amy must not receive a start she did not
        // request.
        ben.Next<Net_OnStartGameWithFriend>();
        Assert.False(amy.Got<Net_OnStartGameWithFriend>());
        ben.Send(new Net_GetGame { MyToken = "ben" });
        var parts = new List<Net_OnGetGame>();
        // The board arrives in several messages, and only the last has isDone set. The pieces are
        // joined before counting, as no single part holds all 32.
        do parts.Add(ben.Next<Net_OnGetGame>()); while (!parts[^1].isDone);
        var pieces = parts.SelectMany(p => p.piece!).ToList();
        Assert.Equal(32, pieces.Count);
        Assert.True(parts.Count > 1);
        Assert.All(parts.SkipLast(1), p => Assert.False(p.isDone));
        Assert.Contains("Ki10 40 1 amy 0 0", pieces);
        Assert.Contains("Ki26 39 1 ben 0 0", pieces);
    }

    // The inviter asks again as the friend accepts: before its device asked for the board the
    // request crossed the start and changes nothing; after it, the device has left the match screen.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_invitation_from_a_player_whose_match_has_started(bool boardTaken)
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        Invites(amy, ben);
        ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "amy" });
        amy.Next<Net_OnJoinGameWithFriend>();
        if (boardTaken) amy.PieceList();
        // Both inboxes are emptied so that the checks below see only what the repeated invitation
        // causes.
        amy.Clear();
        ben.Clear();

        amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "ben" });
        // With the board taken, the invitation counts as leaving the match: amy is offered the way
        // back and ben is told she is gone. Without it, neither hears anything. In both cases no
        // new invitation reaches ben.
        Assert.Equal(boardTaken, amy.Got<Net_ReconnectToGame>());
        Assert.Equal(boardTaken, ben.Got<Net_OpponentDisconnect>());
        Assert.False(ben.Got<Net_OnRequestGameWithFriend>());
    }

    /// <summary>The two become friends and the first invites the second, whose invitation comes.</summary>
    private static void Invites(TestClient inviter, TestClient friend)
    {
        TestClient.MakeFriends(inviter, friend);
        inviter.Send(new Net_RequestGameWithFriend { MyToken = inviter.User, FriendUsername = friend.User });
        friend.Next<Net_OnRequestGameWithFriend>();
    }

    /// <summary>
    /// Each name picks one obstacle in the test below; the other conditions for an invitation are
    /// met, apart from the friendship in the first case.
    /// </summary>
    public static TheoryData<string> RefusedInvitations => new() { "not friends", "offline", "in a match", "oneself" };

    [Theory]
    [MemberData(nameof(RefusedInvitations))]
    public void Refused_invitations(string why)
    {
        using var amy = _server.Register("amy");
        // Not a using declaration, because the offline case closes ben midway. He is then disposed
        // again at the end, so TestClient.Dispose must tolerate a second call.
        var ben = _server.Register("ben");
        using var cat = _server.Register("cat");
        using var dan = _server.Register("dan");
        var target = "ben";
        if (why != "not friends") TestClient.MakeFriends(amy, ben);
        if (why == "offline") ben.Dispose();
        if (why == "in a match")
        {
            ben.Send(new Net_JoinQueue { MyToken = "ben" });
            cat.Send(new Net_JoinQueue { MyToken = "cat" });
            // Cat's first answer is the confirmation and the second the pairing. Waiting for it
            // makes sure ben really is in a match before amy invites him.
            cat.Next<Net_OnJoinQueue>();
            Assert.True(cat.Next<Net_OnJoinQueue>().FoundOpponent);
            ben.Clear();
        }
        if (why == "oneself") target = "amy";
        amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = target });
        Assert.False(amy.Got<Net_OnRequestGameWithFriend>());
        // An offline ben has no connection left to ask, so this check and the late accept are
        // skipped for him.
        if (why != "offline") Assert.False(ben.Got<Net_OnRequestGameWithFriend>());
        // Nothing stands: an accept finds nothing to accept.
        if (why != "offline")
        {
            ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "amy" });
            Assert.False(ben.Got<Net_OnJoinGameWithFriend>());
        }
        ben.Dispose();
    }

    [Fact]
    public void A_declined_invitation_cannot_be_accepted()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        Invites(amy, ben);
        // Both requests travel on ben's own connection, so the decline is handled before the
        // accept and no Sync is needed between them.
        ben.Send(new Net_DeclineGameInvite { MyToken = "ben", FriendName = "amy" });
        ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "amy" });
        Assert.False(ben.Got<Net_OnJoinGameWithFriend>());
        Assert.False(amy.Got<Net_OnJoinGameWithFriend>());
        Assert.Equal(0, _server.Loop.Counts(TestServer.Wait).Matches);
    }

    /// <summary>
    /// In each case it is amy, the inviter, who ends her invitation to ben, and ben has to be told
    /// so that his panel closes.
    /// </summary>
    public static TheoryData<string> Lapses => new() { "inviter withdraws", "inviter leaves", "inviter invites another", "inviter starts another match" };

    [Theory]
    [MemberData(nameof(Lapses))]
    public void A_lapsed_invitation_closes_the_invitees_panel(string how)
    {
        // Disposed by hand because one case closes amy midway.
        var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        using var cat = _server.Register("cat");
        TestClient.MakeFriends(amy, ben);
        TestClient.MakeFriends(amy, cat);
        amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "ben" });
        ben.Next<Net_OnRequestGameWithFriend>();
        switch (how)
        {
            case "inviter withdraws": amy.Send(new Net_DeclineGameInvite { MyToken = "amy", FriendName = "ben" }); break;
            case "inviter leaves": amy.Dispose(); break;
            case "inviter invites another": amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "cat" }); break;
            case "inviter starts another match":
                // Inviting cat already ends the invitation to ben, so his notice is read here,
                // before cat accepts. That is why the common check after the switch leaves this
                // case out: it would wait for a second notice that is not due.
                amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "cat" });
                ben.Next<Net_OnDeclineGameInvite>();
                cat.Send(new Net_JoinGameWithFriend { MyToken = "cat", FriendUsername = "amy" });
                cat.Next<Net_OnJoinGameWithFriend>();
                // cat's accept consumed amy's invitation to cat: nothing lapses for cat.
                Assert.False(cat.Got<Net_OnDeclineGameInvite>());
                break;
        }
        if (how != "inviter starts another match") ben.Next<Net_OnDeclineGameInvite>();
        // Being told is not enough: the invitation must also be gone on the server, so a late
        // accept gets no game.
        ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "amy" });
        Assert.False(ben.Got<Net_OnJoinGameWithFriend>());
        amy.Dispose();
    }

    /// <summary>
    /// The mirror image of Lapses: here ben, the invitee, ends the invitation and amy has to be
    /// told.
    /// </summary>
    public static TheoryData<string> EndsByTheInvitee => new() { "invitee declines", "invitee leaves", "invitee is paired in the queue", "invitee accepts another invitation" };

    /// <summary>The inviter is told (68) whenever the invitation ends without them; the invitee's
    /// presence goes out first, so that the inviter's client can say why.</summary>
    [Theory]
    [MemberData(nameof(EndsByTheInvitee))]
    public void An_invitation_ended_by_the_invitee_tells_the_inviter(string how)
    {
        using var amy = _server.Register("amy");
        var ben = _server.Register("ben");
        using var cat = _server.Register("cat");
        TestClient.MakeFriends(amy, ben);
        TestClient.MakeFriends(cat, ben);
        amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "ben" });
        amy.Next<Net_OnRequestGameWithFriend>();
        ben.Next<Net_OnRequestGameWithFriend>();
        // Removes the friendship and invitation messages, so that the positions compared below
        // concern only what ben's action sets off.
        amy.Clear();
        switch (how)
        {
            case "invitee declines": ben.Send(new Net_DeclineGameInvite { MyToken = "ben", FriendName = "amy" }); break;
            case "invitee leaves": ben.Dispose(); break;
            case "invitee is paired in the queue": TestClient.QueueMatch(ben, cat); break;
            case "invitee accepts another invitation":
                cat.Send(new Net_RequestGameWithFriend { MyToken = "cat", FriendUsername = "ben" });
                ben.Next<Net_OnRequestGameWithFriend>();
                ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "cat" });
                ben.Next<Net_OnJoinGameWithFriend>();
                break;
        }
        // Some of these endings come from a closing connection or from a pairing, which a single
        // Sync by amy cannot be relied on to wait for. The loop therefore syncs until the notice
        // is there or the time is up. It looks at the inbox without taking anything out, because
        // the order of messages is needed next.
        var deadline = DateTime.UtcNow + TestServer.Wait;
        while (!amy.Inbox.OfType<Net_OnDeclineGameInvite>().Any())
        {
            Assert.True(DateTime.UtcNow < deadline, "the inviter was not told");
            amy.Sync();
        }
        var inbox = amy.Inbox.ToList();
        var told = inbox.FindIndex(m => m is Net_OnDeclineGameInvite);
        // The lower bound of 0 demands that a presence update exists, since FindLastIndex gives -1
        // for none; the upper bound demands that the last one came before the notice. With the
        // update at 0 and the notice at 1, the allowed range is 0 to 0. Declining does not change
        // ben's presence, so that case is exempt.
        if (how != "invitee declines")
            Assert.InRange(inbox.FindLastIndex(m => m is Net_FriendUpdate { Friend.Username: "ben" }), 0, told - 1);
        // It is over: a late accept starts nothing, and nothing more is said.
        if (how == "invitee declines")
        {
            ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "amy" });
            Assert.False(ben.Got<Net_OnJoinGameWithFriend>());
        }
        // One more round lets a duplicate notice arrive, which Assert.Single would then catch.
        amy.Sync();
        Assert.Single(amy.All<Net_OnDeclineGameInvite>());
        ben.Dispose();
    }

    [Fact]
    public void An_inviter_with_an_invitation_of_their_own_open_is_not_told()
    {
        // amy waits for ben while cat's invitation to amy is open: a bare 68 would close cat's panel.
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        using var cat = _server.Register("cat");
        TestClient.MakeFriends(amy, ben);
        TestClient.MakeFriends(cat, amy);
        amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "ben" });
        ben.Next<Net_OnRequestGameWithFriend>();
        cat.Send(new Net_RequestGameWithFriend { MyToken = "cat", FriendUsername = "amy" });
        cat.Next<Net_OnRequestGameWithFriend>();
        amy.Clear();
        ben.Send(new Net_DeclineGameInvite { MyToken = "ben", FriendName = "amy" });
        // Makes sure the decline has been handled before amy's inbox is checked; otherwise the
        // absence of a notice would prove nothing.
        ben.Sync();
        Assert.False(amy.Got<Net_OnDeclineGameInvite>());
        // cat's invitation still stands for amy.
        amy.Send(new Net_JoinGameWithFriend { MyToken = "amy", FriendUsername = "cat" });
        // Cat is Player1 because she sent the invitation, which shows that amy joined cat's game
        // and not the one she had proposed to ben.
        Assert.Equal("cat", amy.Next<Net_OnJoinGameWithFriend>().game!.Player1Name);
    }
}

/// <summary>
/// Checks whom the queue pairs, by closeness of ranking or by order of arrival.
/// </summary>
public sealed class PairingTests : IDisposable
{
    /// <summary>
    /// The allowed gap starts at 100 and grows by 20 for each second waited, which gives 200 after
    /// 5 s and 400 after 15 s. The numbers in the first test depend on these settings.
    /// </summary>
    private readonly TestServer _server = new(o => { o.QueueRangeStart = 100; o.QueueRangeGrowthPerSecond = 20; });

    public void Dispose() => _server.Dispose();

    private TestClient Ranked(string name, int ranking) => Ranked(_server, name, ranking);

    /// <summary>
    /// Returns a logged-in client that is waiting in the queue with the given ranking; the caller
    /// disposes it. The server is a parameter so that a test can use one with other settings.
    /// </summary>
    private static TestClient Ranked(TestServer server, string name, int ranking)
    {
        // Registers only to create the account and closes at once. The ranking is then written
        // while the player is logged out, so the login below comes after the change.
        using (server.Register(name)) { }
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={server.DbPath}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE accounts SET ranking = $r WHERE username = $u";
            cmd.Parameters.AddWithValue("$r", ranking);
            cmd.Parameters.AddWithValue("$u", name);
            cmd.ExecuteNonQuery();
        }
        var client = server.LogIn(name);
        client.Send(new Net_JoinQueue { MyToken = name });
        // Takes the confirmation out of the inbox, so the next queue answer a test reads is the
        // pairing. This holds even for a player who is matched immediately on joining.
        Assert.False(client.Next<Net_OnJoinQueue>().FoundOpponent);
        return client;
    }

    [Fact]
    public void Close_rankings_pair_first_and_the_range_widens_with_waiting()
    {
        using var amy = Ranked("amy", 1000);
        // 500 apart, well outside the starting range of 100, so both stay in the queue.
        using var ben = Ranked("ben", 1500);
        Assert.False(amy.Got<Net_OnJoinQueue>());
        // Cat is 50 from amy but 450 from ben, so amy is the only one within reach. Ben stays
        // behind for the second half of the test.
        using var cat = Ranked("cat", 1050);
        var game = amy.Next<Net_OnJoinQueue>().game!;
        Assert.Equal(("amy", "cat", 1000, 1050), (game.Player1Name, game.Player2Name, game.Player1Ranking, game.Player2Ranking));
        Assert.Equal("amy", cat.Next<Net_OnJoinQueue>().game!.Player1Name);

        using var dan = Ranked("dan", 1900);
        Assert.False(ben.Got<Net_OnJoinQueue>());
        // 400 apart: within reach once ben has waited 15 s (100 + 20 x 15).
        _server.Time.Advance(TimeSpan.FromSeconds(15));
        var late = ben.Next<Net_OnJoinQueue>();
        Assert.Equal(("ben", "dan"), (late.game!.Player1Name, late.game.Player2Name));
        Assert.True(dan.Next<Net_OnJoinQueue>().FoundOpponent);
    }

    [Fact]
    public void In_fifo_mode_arrival_order_decides()
    {
        // A server of its own, because the class's shared one pairs by ranking.
        using var server = new TestServer(o => o.QueuePairing = "fifo");
        // By ranking, amy would wait for cat; in arrival order she meets ben.
        using var amy = Ranked(server, "amy", 1000);
        using var ben = Ranked(server, "ben", 1500);
        using var cat = Ranked(server, "cat", 1000);
        var g = amy.Next<Net_OnJoinQueue>().game!;
        Assert.Equal(("amy", "ben"), (g.Player1Name, g.Player2Name));
        // Cat has amy's exact ranking but came third, so she is left waiting.
        Assert.False(cat.Got<Net_OnJoinQueue>());
    }
}
