/*
 * Checks what the client's send methods put on the wire and what they change locally. A test logs
 * a NetRig in, calls a sender, drains the server side and reads the decoded messages from
 * rig.Received. Senders that need no setup and send one message are rows in SenderCases, which two
 * theories look up by name; the rest have tests of their own. Match state lives in static Player
 * and Movement fields, so the match tests set those before the call or read them after it. The
 * last two tests probe the size limit of a frame from both sides.
 */
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Net;

public sealed class ClientSenderTests
{
    /// <summary>
    /// LoggedIn(Me) makes this the client's username, and the checks expect it back in the token,
    /// winner and loser fields.
    /// </summary>
    private const string Me = "alice";

    // Sender → (op code, what the server must read). Every username field carries the own name.
    public static TheoryData<string> Senders() => new(SenderCases.Keys);

    /// <summary>
    /// Keyed by name because theory data carries only the string. The op codes are plain numbers,
    /// so a changed NetOP constant shows up as a failure instead of moving along with the test.
    /// SendStartConversation and SendLoadConversation both expect code 20, as they send the same
    /// message class. A new sender added here is picked up by Senders without further work.
    /// </summary>
    private static readonly Dictionary<string, (Action<Client> Send, byte Op, Action<NetMsg> Check)> SenderCases = new()
    {
        ["SendGetRanking"] = (c => c.SendGetRanking(), 63, m => Assert.Equal(Me, ((Net_GetRanking)m).Token)),
        ["SendAddFriend"] = (c => c.SendAddFriend("bob"), 5, m => Fields((Net_AddFriend)m, x => x.MyToken, x => x.FriendUsername)),
        ["SendRequestAllFriends"] = (c => c.SendRequestAllFriends(), 7, m => Assert.Equal(Me, ((Net_RequestAllFriends)m).Token)),
        ["SendRemoveFriend"] = (c => c.SendRemoveFriend("bob"), 9, m => Fields((Net_RemoveFriend)m, x => x.MyToken, x => x.FriendUsername)),
        ["SendFriendRequest"] = (c => c.SendFriendRequest("bob"), 12, m => Fields((Net_FriendRequest)m, x => x.MyToken, x => x.FriendUsername)),
        ["SendRequestAllFriendRequests"] = (c => c.SendRequestAllFriendRequests(), 14, m => Assert.Equal(Me, ((Net_RequestAllFriendRequests)m).Token)),
        ["SendRemoveFriendRequest"] = (c => c.SendRemoveFriendRequest("bob"), 17, m => Fields((Net_RemoveFriendRequest)m, x => x.MyToken, x => x.FriendUsername)),
        ["SendSendMessage"] = (c => c.SendSendMessage("bob", "hello there"), 18, m =>
        {
            var s = (Net_SendMessage)m;
            Fields(s, x => x.MyToken, x => x.FriendUsername);
            Assert.Equal("hello there", s.Message);
            // The client leaves the time empty; only the names and the text are filled in.
            Assert.Null(s.TimeSent);
        }),
        ["SendStartConversation"] = (c => c.SendStartConversation("bob"), 20, m => Fields((Net_StartConversation)m, x => x.MyToken, x => x.FriendUsername)),
        ["SendLoadConversation"] = (c => c.SendLoadConversation("bob"), 20, m => Fields((Net_StartConversation)m, x => x.MyToken, x => x.FriendUsername)),
        ["SendRequestAllConversations"] = (c => c.SendRequestAllConversations(), 22, m => Assert.Equal(Me, ((Net_RequestAllConversations)m).Token)),
        ["SendGetConversation"] = (c => c.SendGetConversation("bob"), 24, m => Fields((Net_GetConversation)m, x => x.MyToken, x => x.FriendUsername)),
        ["SendSaveArmyPieces"] = (c => c.SendSaveArmyPieces(3, new List<string?> { "Ki 30", "Pa1 01" }), 31, m =>
        {
            var s = (Net_SaveArmyPieces)m;
            // The army is named by its slot number, a byte, not by a text.
            Assert.Equal((Me, (byte)3), (s.MyToken, s.ArmyName));
            Assert.Equal(new[] { "Ki 30", "Pa1 01" }, s.Pieces!);
        }),
        ["SendGetAllArmys"] = (c => c.SendGetAllArmys(), 29, m => Assert.Equal(Me, ((Net_GetAllArmys)m).MyToken)),
        ["SendDeleteArmy"] = (c => c.SendDeleteArmy(4), 46, m => Assert.Equal((Me, (byte)4), (((Net_DeleteArmy)m).MyToken, ((Net_DeleteArmy)m).ArmyName))),
        ["SendRequestGameWithFriend"] = (c => c.SendRequestGameWithFriend("bob"), 32, m => Fields((Net_RequestGameWithFriend)m, x => x.MyToken, x => x.FriendUsername)),
        ["SendJoinGameWithFriend"] = (c => c.SendJoinGameWithFriend("bob"), 34, m => Fields((Net_JoinGameWithFriend)m, x => x.MyToken, x => x.FriendUsername)),
        ["SendStartGameWithFriend"] = (c => c.SendStartGameWithFriend(), 36, m =>
        {
            Assert.Equal(Me, ((Net_StartGameWithFriend)m).MyToken);
            // No army is named when the game starts; the field goes out as null.
            Assert.Null(((Net_StartGameWithFriend)m).ArmyName);
        }),
        ["SendDeclineGameInvite"] = (c => c.SendDeclineGameInvite("bob"), 67, m => Fields((Net_DeclineGameInvite)m, x => x.MyToken, x => x.FriendName)),
        ["SendJoinQueue"] = (c => c.SendJoinQueue(), 60, m => Assert.Equal(Me, ((Net_JoinQueue)m).MyToken)),
        ["SendLeaveQueue"] = (c => c.SendLeaveQueue(), 62, m => Assert.Equal(Me, ((Net_LeaveQueue)m).MyToken)),
        ["SendGetGame"] = (c => c.SendGetGame(), 38, m => Assert.Equal(Me, ((Net_GetGame)m).MyToken)),
        ["SendUpdatePiece"] = (c => c.SendUpdatePiece("Pa3 34 0 1"), 40, m => Assert.Equal((Me, "Pa3 34 0 1"), (((Net_UpdatePiece)m).MyToken, ((Net_UpdatePiece)m).Piece))),
        ["SendUpdatePieceCantMove"] = (c => c.SendUpdatePieceCantMove("Sn1 44 2 0"), 69, m => Assert.Equal((Me, "Sn1 44 2 0"), (((Net_UpdatePieceCantMove)m).MyToken, ((Net_UpdatePieceCantMove)m).Piece))),
        ["SendUpdatePieceCooldown"] = (c => c.SendUpdatePieceCooldown("Gh2", 3, 1), 51, m =>
        {
            var s = (Net_UpdatePieceCooldown)m;
            // Count and action differ (3 and 1), so swapping the two arguments would be noticed.
            Assert.Equal((Me, "Gh2", (byte)3, (byte)1), (s.MyToken, s.Piece, s.cooldownCount, s.action));
        }),
        ["SendSpawnPiece"] = (c => c.SendSpawnPiece("Queen17 37 1"), 44, m =>
        {
            var s = (Net_SpawnPiece)m;
            Assert.Equal((Me, "Queen17 37 1"), (s.MyToken, s.Piece));
            Assert.Null(s.ArmyName);
        }),
        ["SendDeletePiece"] = (c => c.SendDeletePiece("Kn2"), 49, m => Assert.Equal((Me, "Kn2"), (((Net_DeletePiece)m).MyToken, ((Net_DeletePiece)m).Piece))),
        ["SendChangePieceOwner"] = (c => c.SendChangePieceOwner("Bi1"), 50, m => Assert.Equal((Me, "Bi1"), (((Net_ChangePieceOwner)m).MyToken, ((Net_ChangePieceOwner)m).Piece))),
        ["SendWins"] = (c => c.SendWins(), 52, m => Assert.Equal(Me, ((Net_Wins)m).winner)),
        ["SendForfeit"] = (c => c.SendForfeit(), 53, m => Assert.Equal(Me, ((Net_Forfeit)m).loser)),
        ["SendDisconnectTime"] = (c => c.SendDisconnectTime(412, 377), 58, m =>
        {
            var s = (Net_DisconnectTime)m;
            // The two times go out in the order given, whichever side the player has;
            // SendChangeTurn is the one that sorts them by side.
            Assert.Equal((Me, 412, 377), (s.token, s.Player1Time, s.Player2Time));
        }),
    };

    /// <summary>
    /// Takes selectors because the message classes name these fields differently, as with
    /// FriendUsername and FriendName. The friend is fixed, so a case that uses this must send to
    /// "bob".
    /// </summary>
    private static void Fields<T>(T msg, Func<T, string?> token, Func<T, string?> friend)
    {
        Assert.Equal(Me, token(msg));
        Assert.Equal("bob", friend(msg));
    }

    [Theory]
    [MemberData(nameof(Senders))]
    public void Each_sender_sends_its_message_with_the_own_username(string sender)
    {
        using var rig = new NetRig().Connected().LoggedIn(Me);
        var (send, op, check) = SenderCases[sender];

        send(rig.Client);
        rig.DrainServer();

        // Fails on a second message as well as on none, so a sender that sends twice cannot pass.
        var msg = Assert.Single(rig.Received);
        Assert.Equal(op, msg.OP);
        check(msg);
        // These senders leave the screen usable, unlike SendGetArmy, which locks it.
        Assert.True(rig.InputsEnabled);
    }

    // The messages of a running match, and whether they still go once the match is decided here:
    // the result, and the deaths of the action that decided it.
    [Theory]
    [InlineData("SendUpdatePiece", false)]
    [InlineData("SendUpdatePieceCantMove", false)]
    [InlineData("SendUpdatePieceCooldown", false)]
    [InlineData("SendSpawnPiece", false)]
    [InlineData("SendDeletePiece", true)]
    [InlineData("SendChangePieceOwner", false)]
    [InlineData("SendDisconnectTime", false)]
    [InlineData("SendChangeTurn", false)]
    [InlineData("SendWins", true)]
    [InlineData("SendForfeit", true)]
    [InlineData("SendGetGame", true)]
    public void Nothing_of_a_decided_matchs_play_is_sent_but_its_result(string sender, bool sent)
    {
        using var rig = new NetRig().Connected().LoggedIn(Me);
        // Set after the login and before the send, this flag alone marks the match as decided; no
        // result has been sent yet.
        Player.hasWon = true;
        // SendChangeTurn has no row in SenderCases, so it is called by hand.
        if (sender == "SendChangeTurn") rig.Client.SendChangeTurn("Black");
        else SenderCases[sender].Send(rig.Client);
        rig.DrainServer();

        Assert.Equal(sent, rig.Received.Count == 1);
        // Needed beside the line above: with two messages, Count == 1 is false and would pass for
        // a sender that must stay silent.
        Assert.True(rig.Received.Count <= 1);
    }

    [Fact]
    public void SendSaveArmy_sends_the_slot_then_its_pieces()
    {
        using var rig = new NetRig().Connected().LoggedIn(Me);
        rig.Client.SendSaveArmy(2, new List<string?> { "Ki 30" });
        rig.DrainServer();

        // The order is part of the check. Both messages repeat the username and the slot, so each
        // can be read without the other.
        Assert.Equal(new byte[] { NetOP.SaveArmy, NetOP.SaveArmyPieces }, rig.Received.Select(m => m.OP));
        var slot = (Net_SaveArmy)rig.Received[0];
        var pieces = (Net_SaveArmyPieces)rig.Received[1];
        Assert.Equal((Me, (byte)2), (slot.MyToken, slot.ArmyName));
        Assert.Equal((Me, (byte)2), (pieces.MyToken, pieces.ArmyName));
        Assert.Equal(new[] { "Ki 30" }, pieces.Pieces!);
    }

    [Fact]
    public void SendGetArmy_locks_the_screen_until_the_answer()
    {
        using var rig = new NetRig().Connected().LoggedIn(Me);
        rig.Client.SendGetArmy(1);
        rig.DrainServer();

        var get = Assert.IsType<Net_GetArmy>(Assert.Single(rig.Received));
        Assert.Equal((Me, (byte)1), (get.MyToken, get.ArmyName));
        // The test sends no answer, so the lock taken by the request is still in place.
        Assert.False(rig.InputsEnabled);
    }

    /// <summary>
    /// The side follows from which player name equals the own username, not from the colour passed
    /// in, which is "Black" in both rows and goes out unchanged. In the second row alice is player
    /// 2 with 300 left and bob has 250, so Player1Time is 250 and Player2Time is 300.
    /// </summary>
    [Theory]
    [InlineData(Me, "bob", 300, 250, 300, 250)]   // White: own time in the first slot
    [InlineData("bob", Me, 300, 250, 250, 300)]   // Black: own time in the second slot
    public void SendChangeTurn_puts_the_own_clock_in_the_own_slot(string player1, string player2, int mine, int theirs, int slot1, int slot2)
    {
        using var rig = new NetRig().Connected().LoggedIn(Me);
        Player.Player1Name = player1;
        Player.Player2Name = player2;
        Player.MyTurnEndTime = mine;
        Player.OpponentTurnEndTime = theirs;

        rig.Client.SendChangeTurn("Black");
        rig.DrainServer();

        var turn = Assert.IsType<Net_ChangeTurn>(Assert.Single(rig.Received));
        Assert.Equal((Me, "Black", slot1, slot2), (turn.MyToken, turn.Turn, turn.Player1Time, turn.Player2Time));
    }

    /// <summary>
    /// The colour is derived from the names: player 1 is White, player 2 Black. In the second row
    /// alice is player 2, so the offer holds 420 for player 1 and 510 for player 2, and the client
    /// must take 510 as its own time.
    /// </summary>
    [Theory]
    [InlineData(Me, "bob", "White", 420, 510)]
    [InlineData("bob", Me, "Black", 510, 420)]
    public void SendReconnectToGame_announces_the_return_sets_up_the_match_and_asks_for_the_pieces(
        string player1, string player2, string colour, int myTime, int theirTime)
    {
        using var rig = new NetRig().Connected().LoggedIn(Me);
        // An empty scene is enough; it only gives the scene change a target.
        rig.Stage.RegisterScene("game", _ => { });
        // A leftover from an earlier match, which must be gone before the server's pieces arrive.
        Player.savedListOfPieces = new List<string> { "stale" };
        var offer = new Net_ReconnectToGame
        {
            game = new Game
            {
                Player1Name = player1, Player2Name = player2, Player1Ranking = 1210, Player2Ranking = 980,
                Player1Time = player1 == Me ? myTime : theirTime, Player2Time = player1 == Me ? theirTime : myTime,
                Turn = "BlackMoving",
            },
        };

        rig.Client.SendReconnectToGame(offer);
        rig.DrainServer();

        // The return is announced before the pieces are requested.
        Assert.Equal(new byte[] { NetOP.OpponentReconnect, NetOP.GetGame }, rig.Received.Select(m => m.OP));
        Assert.Equal(Me, ((Net_OpponentReconnect)rig.Received[0]).token);
        Assert.Equal(Me, ((Net_GetGame)rig.Received[1]).MyToken);
        // The rankings arrive as numbers and are kept as text.
        Assert.Equal((player1, player2, "1210", "980"), (Player.Player1Name, Player.Player2Name, Player.Player1Ranking, Player.Player2Ranking));
        Assert.Equal((colour, "BlackMoving", true), (Player.playerColor, Movement.turn, Player.reconnect));
        // Each side's running time and its time at the end of the turn both start from the offer.
        Assert.Equal((myTime, myTime, theirTime, theirTime), (Player.MyTime, Player.MyTurnEndTime, Player.OpponentTime, Player.OpponentTurnEndTime));
        Assert.Empty(Player.savedListOfPieces);

        // The scene is checked only after a frame, since that is when a requested change has taken
        // effect.
        rig.Frames(1);
        Assert.Equal("game", rig.Stage.CurrentScene);
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters: 760 + 2 = 762 still fits, while 761 + 2 = 763
    /// does not, although it has only 762 characters.
    /// </summary>
    [Theory]
    [InlineData(762, 0, true)]
    [InlineData(763, 0, false)]
    [InlineData(760, 1, true)]    // "é" is two UTF-8 bytes: 762 in all
    [InlineData(761, 1, false)]   // 763 bytes in 762 characters
    public void A_chat_line_too_large_for_a_frame_is_reported_on_the_status_line_and_nothing_is_sent(int ascii, int accented, bool fits)
    {
        // Both names, 16 letters each, share the frame with the text. With other lengths the
        // limits above need checking again.
        using var rig = new NetRig().Connected().LoggedIn("abcdefghijklmnop");
        rig.DrainServer();

        rig.Client.SendSendMessage("ponmlkjihgfedcba", new string('x', ascii) + new string('é', accented));
        rig.DrainServer();

        Assert.Equal(fits ? 1 : 0, rig.Received.Count);
        Assert.Equal(fits ? "Connected!" : "Cannot expand this MemoryStream", rig.Status);
        // The failed send is reported but does not cost the connection.
        Assert.Equal(1, rig.OpenEndpoints);
    }

    /// <summary>
    /// 33 pieces of 9 characters are 297 characters of text and 34 are 306, far below the 762 bytes
    /// a chat line may have, so each list entry takes up more room than its text.
    /// </summary>
    [Theory]
    [InlineData(33, true)]
    [InlineData(34, false)]
    public void A_save_whose_pieces_do_not_fit_stops_after_the_slot(int count, bool fits)
    {
        using var rig = new NetRig().Connected().LoggedIn("abcdefghijklmnop");
        // The remainder keeps the number to one digit, so every piece stays 9 characters long; i =
        // 33 gives "Pa3x 00 1".
        var pieces = Enumerable.Range(0, count).Select(i => (string?)$"Pa{i % 10}x 00 1").ToList();
        Assert.All(pieces, p => Assert.Equal(9, p!.Length));

        rig.Client.SendSaveArmy(0, pieces);
        rig.DrainServer();

        // The slot message has already left when the pieces fail to encode, so the server receives
        // it alone.
        var expected = fits ? new[] { NetOP.SaveArmy, NetOP.SaveArmyPieces } : new[] { NetOP.SaveArmy };
        Assert.Equal(expected, rig.Received.Select(m => m.OP));
        Assert.Equal(fits ? "Connected!" : "Cannot expand this MemoryStream", rig.Status);
    }
}
