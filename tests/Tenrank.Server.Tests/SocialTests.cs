/*
 * Runs friend requests, friendships, presence and chat through a server with logged-in test
 * clients, and checks both the messages they receive and the rows left in the store. A test
 * registers its own users, sends a Net_ message, then takes the answers with Next, which consumes
 * a message of that type; a later Got asks whether one more has come. That is why tests take the
 * expected messages before they assert silence. Where stored state matters, a second store is
 * opened beside the running server. The theories take their rows from the TheoryData members, and
 * these rows rely on the friendships that the test body sets up.
 */
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

public sealed class SocialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the names amy, ben and cat can be
    /// registered again without clashing.
    /// </summary>
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_friend_request_reaches_the_named_user_and_lists()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        // Typed as the user typed it; names are kept in lower case.
        amy.Send(new Net_FriendRequest { MyToken = "amy", FriendUsername = "Ben" });
        // Both sides get the same message type. Success is 1 with the requester's account for the
        // user asked, and a FriendRequestAnswer code for the requester.
        var pushed = ben.Next<Net_OnFriendRequest>();
        Assert.Equal((1, "amy", true), (pushed.Success, pushed.Friend!.Username, pushed.Friend.IsOnline));
        // The requester's receipt names the user asked, and is no request to list.
        var receipt = amy.Next<Net_OnFriendRequest>();
        Assert.Equal((FriendRequestAnswer.Sent, "ben"), (receipt.Success, receipt.Friend!.Username));
        // The receipt is already consumed, so a second message of this type to the requester would
        // show here.
        Assert.False(amy.Got<Net_OnFriendRequest>());
        ben.Send(new Net_RequestAllFriendRequests { Token = "ben" });
        Assert.Equal(["amy"], ben.Next<Net_OnRequestAllFriendRequests>().FriendRequests!.Select(a => a!.Username));
    }

    /// <summary>
    /// Each row holds a label, the name as typed and the expected answer. The answers depend on the
    /// setup in Refused_friend_requests: cat is already a friend, ben has already been asked, and
    /// zed is never registered. "AMY" counts as oneself only because case is ignored.
    /// </summary>
    public static TheoryData<string, string?, byte> RefusedRequests => new()
    {
        { "unknown user", "zed", FriendRequestAnswer.NoSuchUser },
        { "oneself", "amy", FriendRequestAnswer.Oneself },
        { "oneself, typed in capitals", "AMY", FriendRequestAnswer.Oneself },
        { "already friends", "cat", FriendRequestAnswer.AlreadyFriends },
        { "already asked", "ben", FriendRequestAnswer.AlreadyAsked },
        { "null", null, FriendRequestAnswer.NoSuchUser },
        { "empty", "", FriendRequestAnswer.NoSuchUser },
        { "oversized", new string('z', 300), FriendRequestAnswer.NoSuchUser },
    };

    /// <summary>
    /// The first parameter only labels the row in the test name. Whatever the reason for a refusal,
    /// amy gets one answer, the others hear nothing, and the stored requests and friends stay as
    /// the setup left them.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void Refused_friend_requests(string _, string? name, byte answer)
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        using var cat = _server.Register("cat");
        TestClient.MakeFriends(amy, cat);
        amy.Send(new Net_FriendRequest { MyToken = "amy", FriendUsername = "ben" });
        // Takes the message of the valid first request, so that the Got check on ben below can
        // only see one caused by the refused request.
        ben.Next<Net_OnFriendRequest>();
        Assert.Equal(FriendRequestAnswer.Sent, amy.Next<Net_OnFriendRequest>().Success);
        amy.Send(new Net_FriendRequest { MyToken = "amy", FriendUsername = name });
        Assert.Equal(answer, amy.Next<Net_OnFriendRequest>().Success);
        Assert.False(ben.Got<Net_OnFriendRequest>());
        Assert.False(cat.Got<Net_OnFriendRequest>());
        using var store = _server.OpenStore();
        // For the "already asked" row this also shows that the repeated request did not add a
        // second entry.
        Assert.Equal(["amy"], store.GetFriendRequests("ben"));
        Assert.Empty(store.GetFriendRequests("cat"));
        Assert.Empty(store.GetFriendRequests("amy"));
        Assert.Equal(["cat"], store.GetFriends("amy"));
    }

    // Each receipt would echo the name; 700 characters do not fit its frame.
    public static TheoryData<string> LongNameRequests => new() { "12 request", "5 accept", "9 remove", "17 remove request", "20 conversation" };

    /// <summary>
    /// Sends one over-long name through five kinds of request and checks that each is still
    /// answered, with an account whose name is null.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongNameRequests))]
    public void A_name_too_long_for_any_account_gets_a_receipt_that_names_nobody(string request)
    {
        using var amy = _server.Register("amy");
        var name = new string('n', 700);
        // The last label, "20 conversation", is handled by the default arm here and in the switch
        // below. A new row needs its own arm in both, or it would silently test the conversation
        // request again.
        NetMsg msg = request switch
        {
            "12 request" => new Net_FriendRequest { MyToken = "amy", FriendUsername = name },
            "5 accept" => new Net_AddFriend { MyToken = "amy", FriendUsername = name },
            "9 remove" => new Net_RemoveFriend { MyToken = "amy", FriendUsername = name },
            "17 remove request" => new Net_RemoveFriendRequest { MyToken = "amy", FriendUsername = name },
            _ => new Net_StartConversation { MyToken = "amy", FriendUsername = name },
        };
        amy.Send(msg);
        Account? named = request switch
        {
            "12 request" => amy.Next<Net_OnFriendRequest>().Friend,
            "5 accept" => amy.Next<Net_OnAddFriend>().Friend,
            "9 remove" => amy.Next<Net_OnRemoveFriend>().Friend,
            "17 remove request" => amy.Next<Net_OnRemoveFriendRequest>().Friend,
            _ => amy.Next<Net_OnStartConversation>().Friend,
        };
        // The receipt still carries an account object; only the name in it is left out.
        Assert.Null(named!.Username);
        // An answer alone is not enough: handling the name must not have logged an error either.
        Assert.Equal(0, _server.Logs.Count(Microsoft.Extensions.Logging.LogLevel.Error));
    }

    /// <summary>
    /// The accepting side sends two messages, the acceptance and then the removal of the request.
    /// The test expects an answer to both, and a friendship without a leftover request in the
    /// store.
    /// </summary>
    [Fact]
    public void Accepting_makes_both_friends_and_tells_both()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        amy.Send(new Net_FriendRequest { MyToken = "amy", FriendUsername = "ben" });
        ben.Next<Net_OnFriendRequest>();
        ben.Send(new Net_AddFriend { MyToken = "ben", FriendUsername = "amy" });
        ben.Send(new Net_RemoveFriendRequest { MyToken = "ben", FriendUsername = "amy" });
        // Each side is told the other's name: ben's copy names amy and amy's copy names ben.
        var toBen = ben.Next<Net_OnAddFriend>();
        var toAmy = amy.Next<Net_OnAddFriend>();
        Assert.Equal((1, "amy"), (toBen.Success, toBen.Friend!.Username));
        Assert.Equal((1, "ben"), (toAmy.Success, toAmy.Friend!.Username));
        // The request entry goes away on the accepting side.
        Assert.Equal("amy", ben.Next<Net_OnRemoveFriendRequest>().Friend!.Username);
        using var store = _server.OpenStore();
        Assert.True(store.AreFriends("amy", "ben"));
        Assert.Empty(store.GetFriendRequests("ben"));
        amy.Send(new Net_RequestAllFriends { Token = "amy" });
        var list = amy.Next<Net_OnRequestAllFriends>().Friends!;
        // Single also fails if the friendship were listed twice.
        Assert.Equal(("ben", true), (list.Single()!.Username, list.Single()!.IsOnline));
    }

    /// <summary>
    /// A friendship needs a pending request from the other user. Without one the sender gets
    /// Success 0, the named user hears nothing and nothing is stored.
    /// </summary>
    [Fact]
    public void Accepting_without_a_request_is_refused()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        ben.Send(new Net_AddFriend { MyToken = "ben", FriendUsername = "amy" });
        Assert.Equal(0, ben.Next<Net_OnAddFriend>().Success);
        Assert.False(amy.Got<Net_OnAddFriend>());
        using var store = _server.OpenStore();
        Assert.False(store.AreFriends("amy", "ben"));
    }

    /// <summary>
    /// Declining uses the same message that follows an acceptance. Sent alone, it removes the
    /// request and creates no friendship.
    /// </summary>
    [Fact]
    public void Declining_drops_the_request()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        amy.Send(new Net_FriendRequest { MyToken = "amy", FriendUsername = "ben" });
        ben.Next<Net_OnFriendRequest>();
        ben.Send(new Net_RemoveFriendRequest { MyToken = "ben", FriendUsername = "amy" });
        var answer = ben.Next<Net_OnRemoveFriendRequest>();
        Assert.Equal((1, "amy"), (answer.Success, answer.Friend!.Username));
        using var store = _server.OpenStore();
        Assert.Empty(store.GetFriendRequests("ben"));
        Assert.False(store.AreFriends("amy", "ben"));
    }

    [Fact]
    public void Removing_a_friend_tells_both()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        TestClient.MakeFriends(amy, ben);
        amy.Send(new Net_RemoveFriend { MyToken = "amy", FriendUsername = "ben" });
        Assert.Equal("ben", amy.Next<Net_OnRemoveFriend>().Friend!.Username);
        Assert.Equal("amy", ben.Next<Net_OnRemoveFriend>().Friend!.Username);
        using var store = _server.OpenStore();
        // The names are in the opposite order to the removal, so the friendship must be gone from
        // ben's side too.
        Assert.False(store.AreFriends("ben", "amy"));
        // A second removal finds no friendship: it is answered with Success 0 and the former
        // friend is not told again.
        amy.Send(new Net_RemoveFriend { MyToken = "amy", FriendUsername = "ben" });
        Assert.Equal(0, amy.Next<Net_OnRemoveFriend>().Success);
        Assert.False(ben.Got<Net_OnRemoveFriend>());
    }

    /// <summary>
    /// Walks ben through queue, disconnect, login, match and forfeit while amy watches. Each Next
    /// takes one update, so a missing or an extra one shifts the later checks, and a new step has
    /// to consume its own update.
    /// </summary>
    [Fact]
    public void Friends_hear_every_change_of_presence()
    {
        using var amy = _server.Register("amy");
        // Declared without using because the test closes this connection halfway to make ben go
        // offline.
        var ben = _server.Register("ben");
        TestClient.MakeFriends(amy, ben);
        Net_FriendUpdate Next() => amy.Next<Net_FriendUpdate>();

        ben.Send(new Net_JoinQueue { MyToken = "ben" });
        var queued = Next().Friend!;
        Assert.Equal(("ben", true, true, false), (queued.Username, queued.IsOnline, queued.IsInQueue, queued.IsInGame));
        ben.Send(new Net_LeaveQueue { MyToken = "ben" });
        Assert.False(Next().Friend!.IsInQueue);

        ben.Dispose();
        Assert.False(Next().Friend!.IsOnline);
        using var back = _server.LogIn("ben");
        Assert.True(Next().Friend!.IsOnline);

        using var cat = _server.Register("cat");
        back.Send(new Net_JoinQueue { MyToken = "ben" });
        Assert.True(Next().Friend!.IsInQueue);
        // cat is the second player in the queue, so this starts the match with ben. The one update
        // that follows must already show both changes: in a game and no longer in the queue. cat
        // is not amy's friend and adds no updates of her own.
        cat.Send(new Net_JoinQueue { MyToken = "cat" });
        var inGame = Next().Friend!;
        Assert.Equal((true, false), (inGame.IsInGame, inGame.IsInQueue));
        // Ends the match from ben's new connection, which must clear the in-game flag for his
        // friends.
        back.Send(new Net_Forfeit { loser = "ben" });
        Assert.False(Next().Friend!.IsInGame);
    }

    [Fact]
    public void Chat_goes_to_both_with_the_servers_time()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        TestClient.MakeFriends(amy, ben);
        amy.Send(new Net_SendMessage { MyToken = "amy", Message = "hello ben", FriendUsername = "ben" });
        var mine = amy.Next<Net_OnSendMessage>();
        var theirs = ben.Next<Net_OnSendMessage>();
        foreach (var m in new[] { mine, theirs })
        {
            // Both copies are identical: friendName is the recipient and MyUsername the sender,
            // whoever reads it. So ben's copy also has "ben" as friendName.
            Assert.Equal(("hello ben", "ben", "amy"), (m.Message!.message, m.Message.friendName, m.MyUsername));
            // Exact equality holds only while the test clock is not advanced between sending and
            // this check.
            Assert.Equal(_server.Time.GetUtcNow().UtcDateTime, m.Message.TimeSent);
        }
        using var store = _server.OpenStore();
        // Asked with ben first although amy wrote the line: a conversation is found from either
        // side.
        Assert.Equal("hello ben", store.GetConversation("ben", "amy", 10).Single().Text);
    }

    /// <summary>
    /// Each row holds a label, the recipient and the text. Only amy and ben are friends in the
    /// test, so the rows with ben fail because of their text and the others because of their
    /// recipient.
    /// </summary>
    public static TheoryData<string, string?, string?> RefusedChat => new()
    {
        { "not a friend", "cat", "hi" },
        { "unknown user", "zed", "hi" },
        { "null text", "ben", null },
        { "empty text", "ben", "" },
        { "oversized text", "ben", new string('x', 300) },
        { "null recipient", null, "hi" },
    };

    [Theory]
    [MemberData(nameof(RefusedChat))]
    public void Refused_chat_lines(string _, string? to, string? text)
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        using var cat = _server.Register("cat");
        TestClient.MakeFriends(amy, ben);
        amy.Send(new Net_SendMessage { MyToken = "amy", Message = text, FriendUsername = to });
        // A refused line gets no answer at all, not even to its sender, unlike a refused friend
        // request.
        Assert.False(amy.Got<Net_OnSendMessage>());
        Assert.False(ben.Got<Net_OnSendMessage>());
        Assert.False(cat.Got<Net_OnSendMessage>());
        using var store = _server.OpenStore();
        // No conversation partner means that no line was stored under any recipient.
        Assert.Empty(store.GetConversationPartners("amy"));
    }

    [Fact]
    public void Conversation_history_answers()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        using var cat = _server.Register("cat");
        TestClient.MakeFriends(amy, ben);
        for (var i = 0; i < 3; i++)
        {
            (i % 2 == 0 ? amy : ben).Send(new Net_SendMessage { MyToken = i % 2 == 0 ? "amy" : "ben", Message = $"line {i}", FriendUsername = i % 2 == 0 ? "ben" : "amy" });
            // Chat goes to both sides, so amy receives ben's line as well as her own. Waiting for
            // it makes sure the server has stamped the line before the clock moves.
            amy.Next<Net_OnSendMessage>();
            // Gives the lines different times; the sort by TimeSent below needs them.
            _server.Time.Advance(TimeSpan.FromMinutes(1));
        }
        amy.Send(new Net_StartConversation { MyToken = "amy", FriendUsername = "ben" });
        var started = amy.Next<Net_OnStartConversation>();
        Assert.Equal((1, "ben"), (started.Success, started.Friend!.Username));
        amy.Send(new Net_StartConversation { MyToken = "amy", FriendUsername = "cat" });
        // cat is registered but no friend of amy, so no conversation can be started with her.
        Assert.Equal(0, amy.Next<Net_OnStartConversation>().Success);
        amy.Send(new Net_RequestAllConversations { Token = "amy" });
        Assert.Equal(["ben"], amy.Next<Net_OnRequestAllConversations>().Conversations!.Select(a => a!.Username));
        amy.Send(new Net_GetConversation { MyToken = "amy", FriendUsername = "ben" });
        // The history comes as one message for each line, so three are taken.
        var lines = Enumerable.Range(0, 3).Select(_ => amy.Next<Net_OnGetConversation>().message!).ToList();
        // Sorted before comparing, so the order in which the lines arrive is not part of the
        // check.
        Assert.Equal(["line 0", "line 1", "line 2"], lines.Select(l => l.message).Order());
        Assert.Equal(["ben", "amy", "ben"], lines.OrderBy(l => l.TimeSent).Select(l => l.friendName));
    }

    [Fact]
    public void A_long_friend_list_comes_in_several_frames()
    {
        using var amy = _server.Register("amy");
        // Two digits, friend00 to friend39, make the sorted order equal to the order of creation,
        // which the comparison below relies on.
        var names = Enumerable.Range(0, 40).Select(i => $"friend{i:D2}").ToList();
        using (var store = _server.OpenStore())
            foreach (var n in names)
            {
                // Accounts and friendships are written straight to the store after amy has logged
                // in, so the server can only list them by reading the store when asked.
                store.CreateAccount(new Storage.AccountRecord(n, null, "x", 1000, 0, 0, 0), ["Ki 00 1"]);
                store.AddFriendship("amy", n);
            }
        amy.Send(new Net_RequestAllFriends { Token = "amy" });
        var got = new List<string?>();
        var frames = 0;
        // Collects frames until all 40 names are there. How many names go into one frame is left
        // open; only that one frame was not enough is checked.
        for (; got.Count < names.Count; frames++) got.AddRange(amy.Next<Net_OnRequestAllFriends>().Friends!.Select(a => a!.Username));
        Assert.Equal(names, got.Order());
        Assert.True(frames > 1);
    }
}
