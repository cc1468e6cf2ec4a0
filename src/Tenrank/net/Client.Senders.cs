using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Protocol;

namespace Tenrank.Net;

// The requests of every screen. Each fills its message's username field from the own account.
public sealed partial class Client
{
    private string? Me => self?.Username;

    // ---------- ranking ----------

    public void SendGetRanking() => SendServer(new Net_GetRanking { Token = Me });

    // ---------- friends ----------

    public void SendAddFriend(string? friendUsername) =>
        SendServer(new Net_AddFriend { MyToken = Me, FriendUsername = friendUsername });

    public void SendRequestAllFriends() => SendServer(new Net_RequestAllFriends { Token = Me });

    public void SendRemoveFriend(string? friendUsername) =>
        SendServer(new Net_RemoveFriend { MyToken = Me, FriendUsername = friendUsername });

    public void SendFriendRequest(string? friendUsername) =>
        SendServer(new Net_FriendRequest { MyToken = Me, FriendUsername = friendUsername });

    public void SendRequestAllFriendRequests() => SendServer(new Net_RequestAllFriendRequests { Token = Me });

    public void SendRemoveFriendRequest(string? friendUsername) =>
        SendServer(new Net_RemoveFriendRequest { MyToken = Me, FriendUsername = friendUsername });

    // ---------- conversations ----------

    /// <summary>One chat line; the send time stays unset (the server stamps it).</summary>
    public void SendSendMessage(string? friendUsername, string? message) =>
        SendServer(new Net_SendMessage { MyToken = Me, Message = message, FriendUsername = friendUsername });

    public void SendStartConversation(string? friendUsername) =>
        SendServer(new Net_StartConversation { MyToken = Me, FriendUsername = friendUsername });

    public void SendLoadConversation(string? friendUsername) =>
        SendServer(new Net_StartConversation { MyToken = Me, FriendUsername = friendUsername });

    public void SendRequestAllConversations() => SendServer(new Net_RequestAllConversations { Token = Me });

    public void SendGetConversation(string? friendUsername) =>
        SendServer(new Net_GetConversation { MyToken = Me, FriendUsername = friendUsername });

    // ---------- armies ----------

    /// <summary>Saves a slot: 26, then at once 31 with the same slot and list. A list too long for a
    /// frame stops after the 26.</summary>
    public void SendSaveArmy(byte armyName, List<string?>? pieces)
    {
        if (!SendServer(new Net_SaveArmy { MyToken = Me, ArmyName = armyName })) return;
        SendSaveArmyPieces(armyName, pieces);
    }

    public void SendSaveArmyPieces(byte armyName, List<string?>? pieces) =>
        SendServer(new Net_SaveArmyPieces { MyToken = Me, ArmyName = armyName, Pieces = pieces });

    /// <summary>Asks for a slot; the screen stays locked until the answer.</summary>
    public void SendGetArmy(byte armyName)
    {
        DisableInputs();
        SendServer(new Net_GetArmy { ArmyName = armyName, MyToken = Me });
    }

    public void SendGetAllArmys() => SendServer(new Net_GetAllArmys { MyToken = Me });

    public void SendDeleteArmy(byte armyName) =>
        SendServer(new Net_DeleteArmy { MyToken = Me, ArmyName = armyName });

    // ---------- friend games and the queue ----------

    public void SendRequestGameWithFriend(string? friendUsername) =>
        SendServer(new Net_RequestGameWithFriend { MyToken = Me, FriendUsername = friendUsername });

    public void SendJoinGameWithFriend(string? friendUsername) =>
        SendServer(new Net_JoinGameWithFriend { MyToken = Me, FriendUsername = friendUsername });

    public void SendStartGameWithFriend() => SendServer(new Net_StartGameWithFriend { MyToken = Me });

    public void SendDeclineGameInvite(string? friendName) =>
        SendServer(new Net_DeclineGameInvite { MyToken = Me, FriendName = friendName });

    public void SendJoinQueue() => SendServer(new Net_JoinQueue { MyToken = Me });

    public void SendLeaveQueue() => SendServer(new Net_LeaveQueue { MyToken = Me });

    public void SendGetGame() => SendServer(new Net_GetGame { MyToken = Me });

    // ---------- a running match ----------

    /// <summary>Sends a message of the running match; once the match is decided on this device
    /// (the win it reports goes with <see cref="SendWins"/>) nothing more of its play is sent: the
    /// server would refuse it, or has decided the match already.</summary>
    private void SendPlay(NetMsg msg)
    {
        if (Player.hasWon)
        {
            Log.Write("The match is decided; not sent: " + msg.GetType().Name);
            return;
        }
        SendServer(msg);
    }

    public void SendUpdatePiece(string? piece) => SendPlay(new Net_UpdatePiece { MyToken = Me, Piece = piece });

    public void SendUpdatePieceCantMove(string? piece) =>
        SendPlay(new Net_UpdatePieceCantMove { MyToken = Me, Piece = piece });

    public void SendUpdatePieceCooldown(string? piece, byte cooldownCount, byte action) =>
        SendPlay(new Net_UpdatePieceCooldown { MyToken = Me, Piece = piece, cooldownCount = cooldownCount, action = action });

    /// <summary>The turn change with both clocks in player order: the own turn-end time in the own slot.</summary>
    public void SendChangeTurn(string? turn)
    {
        var msg = new Net_ChangeTurn { MyToken = Me, Turn = turn };
        if (IsPlayer1)
        {
            msg.Player1Time = Player.MyTurnEndTime;
            msg.Player2Time = Player.OpponentTurnEndTime;
        }
        else
        {
            msg.Player1Time = Player.OpponentTurnEndTime;
            msg.Player2Time = Player.MyTurnEndTime;
        }
        SendPlay(msg);
    }

    /// <summary>Asks the server for a new piece; the spawn comes back to both players.</summary>
    public void SendSpawnPiece(string? piece) => SendPlay(new Net_SpawnPiece { MyToken = Me, Piece = piece });

    /// <summary>A death goes even once the match is decided: the action that took a king may kill
    /// more on its way, and the server keeps the whole of that last action in the record.</summary>
    public void SendDeletePiece(string? piece) => SendServer(new Net_DeletePiece { MyToken = Me, Piece = piece });

    public void SendChangePieceOwner(string? piece) => SendPlay(new Net_ChangePieceOwner { MyToken = Me, Piece = piece });

    public void SendWins() => SendServer(new Net_Wins { winner = Me });

    public void SendForfeit() => SendServer(new Net_Forfeit { loser = Me });

    /// <summary>Offers the last opponent a new match with colours swapped.</summary>
    public void SendOfferRematch() => SendServer(new Net_OfferRematch { MyToken = Me });

    /// <summary>Accepts the rematch offered, or declines it (or withdraws one's own offer); <paramref name="left"/>
    /// when the player is leaving the match screen.</summary>
    public void SendAnswerRematch(bool accept, bool left = false) =>
        SendServer(new Net_AnswerRematch { MyToken = Me, Accept = accept, Left = left });

    /// <summary>The staying player's report of both remaining times after the opponent came back.</summary>
    public void SendDisconnectTime(int player1Time, int player2Time) =>
        SendPlay(new Net_DisconnectTime { Player1Time = player1Time, Player2Time = player2Time, token = Me });

    /// <summary>Rejoins the running match of a reconnect offer: tells the server, sets the match up
    /// from the offer's record, opens the match screen and asks for the pieces.</summary>
    public void SendReconnectToGame(Net_ReconnectToGame? rtg)
    {
        SendServer(new Net_OpponentReconnect { token = Me });
        Player.savedListOfPieces = new List<string>();

        var game = rtg?.game ?? new Game();
        Player.Player1Name = game.Player1Name ?? "";
        Player.Player2Name = game.Player2Name ?? "";
        Player.Player1Ranking = game.Player1Ranking.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Player.Player2Ranking = game.Player2Ranking.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Movement.turn = game.Turn ?? "";
        Player.reconnect = true;
        PendingOffer = null;

        var white = IsPlayer1;
        Player.playerColor = white ? "White" : "Black";
        Player.MyTime = Player.MyTurnEndTime = white ? game.Player1Time : game.Player2Time;
        Player.OpponentTime = Player.OpponentTurnEndTime = white ? game.Player2Time : game.Player1Time;

        if (Stage.HasScene("game")) Stage.LoadScene("game");
        Log.Write($"Reconnecting to game + time = {game.Player2Time} {game.Player1Time}");

        Player.savedListOfPieces = new List<string>();
        SendGetGame();
    }

    // The own side is White exactly when the own name is the game record's first player.
    private bool IsPlayer1 => Me is { } me && me == Player.Player1Name;
}
