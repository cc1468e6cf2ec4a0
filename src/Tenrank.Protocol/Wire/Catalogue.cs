/*
 * Fixes, for each class that may cross the wire, its member order, its wire names and the
 * delegates that read and write its members, in the record layout of .NET's binary formatter. The
 * Classes table is built first by Msg, Rec and the typed field helpers, which wrap each member in
 * a Field working on plain objects. The static constructor then walks the table once, giving each
 * schema its index and prebuilt metadata bytes and filling the lookups by type, name, wire bytes
 * and op code. After that the ForX methods only read those lookups and return null for anything
 * not catalogued.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tenrank.Protocol.Wire;

/// <summary>
/// Every class the wire knows, with its members in wire order. This table, not reflection, is what
/// the codec reads and writes.
/// </summary>
internal static class Catalogue
{
    public const string LibraryName = "Assembly-CSharp";
    /// <summary>
    /// Written as a four-byte integer at the end of every class's metadata and after each
    /// class-typed member's type name, so it has to agree with the id under which the stream
    /// declares the library.
    /// </summary>
    public const int LibraryId = 2;

    /// <summary>
    /// Emitted byte for byte, so spacing, version and token text all count. At 127 characters it is
    /// the longest name whose length prefix still fits in one byte.
    /// </summary>
    public const string TextListName =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=2.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
    /// <summary>
    /// Differs from the text list only in its element type, which is qualified with the game
    /// library instead of mscorlib. It is 116 characters long, so its length prefix is also a
    /// single byte.
    /// </summary>
    public const string AccountListName =
        "System.Collections.Generic.List`1[[Account, Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]";

    /// <summary>The op code member of every message but a bare <see cref="NetMsg"/>.</summary>
    public const string OpMemberName = "NetMsg+<OP>k__BackingField";

    /// <summary>
    /// Member order inside an entry is the order in which names, kinds and type details are
    /// written, so moving a member changes the bytes. The order of the entries themselves sets each
    /// schema's Index. A class may appear once only: a second entry makes the static constructor
    /// throw, and every later use of this type then fails. Static fields initialise from top to
    /// bottom, so the helpers called here may rely on constants but not on static fields declared
    /// further down, which are still null at this point.
    /// </summary>
    public static readonly ClassSchema[] Classes =
    [
        Msg<NetMsg>(NetOP.None),
        Msg<Net_CreateAccount>(NetOP.CreateAccount,
            Text<Net_CreateAccount>("Username", m => m.Username, (m, v) => m.Username = v),
            Text<Net_CreateAccount>("Password", m => m.Password, (m, v) => m.Password = v),
            Text<Net_CreateAccount>("Email", m => m.Email, (m, v) => m.Email = v)),
        Msg<Net_OnCreateAccount>(NetOP.OnCreateAccount,
            Byte<Net_OnCreateAccount>("Success", m => m.Success, (m, v) => m.Success = v),
            Text<Net_OnCreateAccount>("Information", m => m.Information, (m, v) => m.Information = v)),
        Msg<Net_LoginRequest>(NetOP.LoginRequest,
            Text<Net_LoginRequest>("UsernameOrEmail", m => m.UsernameOrEmail, (m, v) => m.UsernameOrEmail = v),
            Text<Net_LoginRequest>("Password", m => m.Password, (m, v) => m.Password = v)),
        Msg<Net_OnLoginRequest>(NetOP.OnLoginRequest,
            Byte<Net_OnLoginRequest>("Success", m => m.Success, (m, v) => m.Success = v),
            Text<Net_OnLoginRequest>("Information", m => m.Information, (m, v) => m.Information = v),
            Int<Net_OnLoginRequest>("ConnectionId", m => m.ConnectionId, (m, v) => m.ConnectionId = v),
            Text<Net_OnLoginRequest>("Username", m => m.Username, (m, v) => m.Username = v),
            Int<Net_OnLoginRequest>("Ranking", m => m.Ranking, (m, v) => m.Ranking = v),
            Int<Net_OnLoginRequest>("PlayersOnline", m => m.PlayersOnline, (m, v) => m.PlayersOnline = v),
            Int<Net_OnLoginRequest>("PlayersInqueue", m => m.PlayersInqueue, (m, v) => m.PlayersInqueue = v)),
        Msg<Net_AddFriend>(NetOP.AddFriend,
            Text<Net_AddFriend>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_AddFriend>("FriendUsername", m => m.FriendUsername, (m, v) => m.FriendUsername = v)),
        Msg<Net_OnAddFriend>(NetOP.OnAddFriend,
            Byte<Net_OnAddFriend>("Success", m => m.Success, (m, v) => m.Success = v),
            AccountRef<Net_OnAddFriend>("Friend", m => m.Friend, (m, v) => m.Friend = v)),
        Msg<Net_RequestAllFriends>(NetOP.RequestAllFriends,
            Text<Net_RequestAllFriends>("Token", m => m.Token, (m, v) => m.Token = v)),
        Msg<Net_OnRequestAllFriends>(NetOP.OnRequestAllFriends,
            AccountList<Net_OnRequestAllFriends>("Friends", m => m.Friends, (m, v) => m.Friends = v)),
        Msg<Net_RemoveFriend>(NetOP.RemoveFriend,
            Text<Net_RemoveFriend>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_RemoveFriend>("FriendUsername", m => m.FriendUsername, (m, v) => m.FriendUsername = v)),
        Msg<Net_OnRemoveFriend>(NetOP.OnRemoveFriend,
            Byte<Net_OnRemoveFriend>("Success", m => m.Success, (m, v) => m.Success = v),
            AccountRef<Net_OnRemoveFriend>("Friend", m => m.Friend, (m, v) => m.Friend = v)),
        Msg<Net_FriendUpdate>(NetOP.FriendUpdate,
            AccountRef<Net_FriendUpdate>("Friend", m => m.Friend, (m, v) => m.Friend = v)),
        Msg<Net_FriendRequest>(NetOP.FriendRequest,
            Text<Net_FriendRequest>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_FriendRequest>("FriendUsername", m => m.FriendUsername, (m, v) => m.FriendUsername = v)),
        Msg<Net_OnFriendRequest>(NetOP.OnFriendRequest,
            Byte<Net_OnFriendRequest>("Success", m => m.Success, (m, v) => m.Success = v),
            AccountRef<Net_OnFriendRequest>("Friend", m => m.Friend, (m, v) => m.Friend = v)),
        Msg<Net_RequestAllFriendRequests>(NetOP.RequestAllFriendRequests,
            Text<Net_RequestAllFriendRequests>("Token", m => m.Token, (m, v) => m.Token = v)),
        Msg<Net_OnRequestAllFriendRequests>(NetOP.OnRequestAllFriendRequests,
            AccountList<Net_OnRequestAllFriendRequests>("FriendRequests", m => m.FriendRequests, (m, v) => m.FriendRequests = v)),
        Msg<Net_OnRemoveFriendRequest>(NetOP.OnRemoveFriendRequest,
            Byte<Net_OnRemoveFriendRequest>("Success", m => m.Success, (m, v) => m.Success = v),
            AccountRef<Net_OnRemoveFriendRequest>("Friend", m => m.Friend, (m, v) => m.Friend = v)),
        Msg<Net_RemoveFriendRequest>(NetOP.RemoveFriendRequest,
            Text<Net_RemoveFriendRequest>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_RemoveFriendRequest>("FriendUsername", m => m.FriendUsername, (m, v) => m.FriendUsername = v)),
        Msg<Net_SendMessage>(NetOP.SendMessage,
            Text<Net_SendMessage>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_SendMessage>("Message", m => m.Message, (m, v) => m.Message = v),
            Text<Net_SendMessage>("TimeSent", m => m.TimeSent, (m, v) => m.TimeSent = v),
            Text<Net_SendMessage>("FriendUsername", m => m.FriendUsername, (m, v) => m.FriendUsername = v)),
        Msg<Net_OnSendMessage>(NetOP.OnSendMessage,
            MessageRef<Net_OnSendMessage>("Message", m => m.Message, (m, v) => m.Message = v),
            AccountRef<Net_OnSendMessage>("Friend", m => m.Friend, (m, v) => m.Friend = v),
            Text<Net_OnSendMessage>("MyUsername", m => m.MyUsername, (m, v) => m.MyUsername = v)),
        Msg<Net_StartConversation>(NetOP.StartConversation,
            Text<Net_StartConversation>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_StartConversation>("FriendUsername", m => m.FriendUsername, (m, v) => m.FriendUsername = v)),
        Msg<Net_OnStartConversation>(NetOP.OnStartConversation,
            AccountRef<Net_OnStartConversation>("Friend", m => m.Friend, (m, v) => m.Friend = v),
            Byte<Net_OnStartConversation>("Success", m => m.Success, (m, v) => m.Success = v)),
        Msg<Net_RequestAllConversations>(NetOP.RequestAllConversations,
            Text<Net_RequestAllConversations>("Token", m => m.Token, (m, v) => m.Token = v)),
        Msg<Net_OnRequestAllConversations>(NetOP.OnRequestAllConversations,
            AccountList<Net_OnRequestAllConversations>("Conversations", m => m.Conversations, (m, v) => m.Conversations = v)),
        Msg<Net_GetConversation>(NetOP.GetConversation,
            Text<Net_GetConversation>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_GetConversation>("FriendUsername", m => m.FriendUsername, (m, v) => m.FriendUsername = v)),
        Msg<Net_OnGetConversation>(NetOP.OnGetConversation,
            MessageRef<Net_OnGetConversation>("message", m => m.message, (m, v) => m.message = v)),
        Msg<Net_SaveArmy>(NetOP.SaveArmy,
            Text<Net_SaveArmy>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Byte<Net_SaveArmy>("ArmyName", m => m.ArmyName, (m, v) => m.ArmyName = v)),
        Msg<Net_GetArmy>(NetOP.GetArmy,
            Byte<Net_GetArmy>("ArmyName", m => m.ArmyName, (m, v) => m.ArmyName = v, property: false),
            Text<Net_GetArmy>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v)),
        Msg<Net_OnGetArmy>(NetOP.OnGetArmy,
            TextList<Net_OnGetArmy>("piece", m => m.piece, (m, v) => m.piece = v),
            Bool<Net_OnGetArmy>("isDone", m => m.isDone, (m, v) => m.isDone = v)),
        Msg<Net_GetAllArmys>(NetOP.GetAllArmys,
            Text<Net_GetAllArmys>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v)),
        Msg<Net_OnGetAllArmys>(NetOP.OnGetAllArmys,
            TextList<Net_OnGetAllArmys>("armyNames", m => m.armyNames, (m, v) => m.armyNames = v),
            Byte<Net_OnGetAllArmys>("SelectedArmyName", m => m.SelectedArmyName, (m, v) => m.SelectedArmyName = v)),
        Msg<Net_SaveArmyPieces>(NetOP.SaveArmyPieces,
            Text<Net_SaveArmyPieces>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Byte<Net_SaveArmyPieces>("ArmyName", m => m.ArmyName, (m, v) => m.ArmyName = v),
            TextList<Net_SaveArmyPieces>("Pieces", m => m.Pieces, (m, v) => m.Pieces = v)),
        Msg<Net_RequestGameWithFriend>(NetOP.RequestGameWithFriend,
            Text<Net_RequestGameWithFriend>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_RequestGameWithFriend>("FriendUsername", m => m.FriendUsername, (m, v) => m.FriendUsername = v)),
        Msg<Net_OnRequestGameWithFriend>(NetOP.OnRequestGameWithFriend,
            GameRef<Net_OnRequestGameWithFriend>("game", m => m.game, (m, v) => m.game = v)),
        Msg<Net_JoinGameWithFriend>(NetOP.JoinGameWithFriend,
            Text<Net_JoinGameWithFriend>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_JoinGameWithFriend>("FriendUsername", m => m.FriendUsername, (m, v) => m.FriendUsername = v)),
        Msg<Net_OnJoinGameWithFriend>(NetOP.OnJoinGameWithFriend,
            GameRef<Net_OnJoinGameWithFriend>("game", m => m.game, (m, v) => m.game = v)),
        Msg<Net_StartGameWithFriend>(NetOP.StartGameWithFriend,
            Text<Net_StartGameWithFriend>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_StartGameWithFriend>("ArmyName", m => m.ArmyName, (m, v) => m.ArmyName = v)),
        Msg<Net_OnStartGameWithFriend>(NetOP.OnStartGameWithFriend,
            TextList<Net_OnStartGameWithFriend>("piece", m => m.piece, (m, v) => m.piece = v)),
        Msg<Net_GetGame>(NetOP.GetGame,
            Text<Net_GetGame>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v)),
        Msg<Net_OnGetGame>(NetOP.OnGetGame,
            TextList<Net_OnGetGame>("piece", m => m.piece, (m, v) => m.piece = v),
            Bool<Net_OnGetGame>("isDone", m => m.isDone, (m, v) => m.isDone = v)),
        Msg<Net_UpdatePiece>(NetOP.UpdatePiece,
            Text<Net_UpdatePiece>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_UpdatePiece>("Piece", m => m.Piece, (m, v) => m.Piece = v)),
        Msg<Net_OnUpdatePiece>(NetOP.OnUpdatePiece,
            Text<Net_OnUpdatePiece>("Piece", m => m.Piece, (m, v) => m.Piece = v)),
        Msg<Net_ChangeTurn>(NetOP.ChangeTurn,
            Text<Net_ChangeTurn>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_ChangeTurn>("Turn", m => m.Turn, (m, v) => m.Turn = v),
            Int<Net_ChangeTurn>("Player1Time", m => m.Player1Time, (m, v) => m.Player1Time = v),
            Int<Net_ChangeTurn>("Player2Time", m => m.Player2Time, (m, v) => m.Player2Time = v)),
        Msg<Net_OnChangeTurn>(NetOP.OnChangeTurn,
            Text<Net_OnChangeTurn>("Turn", m => m.Turn, (m, v) => m.Turn = v),
            Int<Net_OnChangeTurn>("Player1Time", m => m.Player1Time, (m, v) => m.Player1Time = v),
            Int<Net_OnChangeTurn>("Player2Time", m => m.Player2Time, (m, v) => m.Player2Time = v)),
        Msg<Net_SpawnPiece>(NetOP.SpawnPiece,
            Text<Net_SpawnPiece>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_SpawnPiece>("Piece", m => m.Piece, (m, v) => m.Piece = v),
            Text<Net_SpawnPiece>("ArmyName", m => m.ArmyName, (m, v) => m.ArmyName = v)),
        Msg<Net_OnSpawnPiece>(NetOP.OnSpawnPiece,
            Text<Net_OnSpawnPiece>("Piece", m => m.Piece, (m, v) => m.Piece = v)),
        Msg<Net_DeleteArmy>(NetOP.DeleteArmy,
            Text<Net_DeleteArmy>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Byte<Net_DeleteArmy>("ArmyName", m => m.ArmyName, (m, v) => m.ArmyName = v)),
        Msg<Net_ReconnectToGame>(NetOP.ReconnectToGame,
            GameRef<Net_ReconnectToGame>("game", m => m.game, (m, v) => m.game = v)),
        Msg<Net_DeletePiece>(NetOP.DeletePiece,
            Text<Net_DeletePiece>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_DeletePiece>("Piece", m => m.Piece, (m, v) => m.Piece = v)),
        Msg<Net_ChangePieceOwner>(NetOP.ChangePieceOwner,
            Text<Net_ChangePieceOwner>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_ChangePieceOwner>("Piece", m => m.Piece, (m, v) => m.Piece = v)),
        Msg<Net_UpdatePieceCooldown>(NetOP.UpdatePieceCooldown,
            Text<Net_UpdatePieceCooldown>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_UpdatePieceCooldown>("Piece", m => m.Piece, (m, v) => m.Piece = v),
            Byte<Net_UpdatePieceCooldown>("cooldownCount", m => m.cooldownCount, (m, v) => m.cooldownCount = v),
            Byte<Net_UpdatePieceCooldown>("action", m => m.action, (m, v) => m.action = v)),
        Msg<Net_Wins>(NetOP.Wins,
            Text<Net_Wins>("winner", m => m.winner, (m, v) => m.winner = v)),
        Msg<Net_Forfeit>(NetOP.Forfeit,
            Text<Net_Forfeit>("loser", m => m.loser, (m, v) => m.loser = v)),
        Msg<Net_OnForfeit>(NetOP.OnForfeit,
            Text<Net_OnForfeit>("loser", m => m.loser, (m, v) => m.loser = v)),
        Msg<Net_OpponentDisconnect>(NetOP.OpponentDisconnect),
        Msg<Net_OpponentReconnect>(NetOP.OpponentReconnect,
            Text<Net_OpponentReconnect>("token", m => m.token, (m, v) => m.token = v)),
        Msg<Net_OnOpponentReconnect>(NetOP.OnOpponentReconnect),
        Msg<Net_DisconnectTime>(NetOP.DisconnectTime,
            Int<Net_DisconnectTime>("Player1Time", m => m.Player1Time, (m, v) => m.Player1Time = v),
            Int<Net_DisconnectTime>("Player2Time", m => m.Player2Time, (m, v) => m.Player2Time = v),
            Text<Net_DisconnectTime>("token", m => m.token, (m, v) => m.token = v)),
        Msg<Net_OnDisconnectTime>(NetOP.OnDisconnectTime,
            Int<Net_OnDisconnectTime>("Player1Time", m => m.Player1Time, (m, v) => m.Player1Time = v),
            Int<Net_OnDisconnectTime>("Player2Time", m => m.Player2Time, (m, v) => m.Player2Time = v)),
        Msg<Net_JoinQueue>(NetOP.JoinQueue,
            Text<Net_JoinQueue>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v)),
        Msg<Net_OnJoinQueue>(NetOP.OnJoinQueue,
            Bool<Net_OnJoinQueue>("FoundOpponent", m => m.FoundOpponent, (m, v) => m.FoundOpponent = v),
            GameRef<Net_OnJoinQueue>("game", m => m.game, (m, v) => m.game = v),
            Bool<Net_OnJoinQueue>("success", m => m.success, (m, v) => m.success = v)),
        Msg<Net_LeaveQueue>(NetOP.LeaveQueue,
            Text<Net_LeaveQueue>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v)),
        Msg<Net_GetRanking>(NetOP.GetRanking,
            Text<Net_GetRanking>("Token", m => m.Token, (m, v) => m.Token = v)),
        Msg<Net_OnGetRanking>(NetOP.OnGetRanking,
            Int<Net_OnGetRanking>("Ranking", m => m.Ranking, (m, v) => m.Ranking = v),
            Int<Net_OnGetRanking>("PlayersOnline", m => m.PlayersOnline, (m, v) => m.PlayersOnline = v),
            Int<Net_OnGetRanking>("PlayersInqueue", m => m.PlayersInqueue, (m, v) => m.PlayersInqueue = v)),
        Msg<Net_DisablePiece>(NetOP.DisablePiece,
            Text<Net_DisablePiece>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_DisablePiece>("Piece", m => m.Piece, (m, v) => m.Piece = v)),
        Msg<Net_OnDisablePiece>(NetOP.OnDisablePiece,
            Text<Net_OnDisablePiece>("Piece", m => m.Piece, (m, v) => m.Piece = v)),
        Msg<Net_DeclineGameInvite>(NetOP.DeclineGameInvite,
            Text<Net_DeclineGameInvite>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_DeclineGameInvite>("FriendName", m => m.FriendName, (m, v) => m.FriendName = v)),
        Msg<Net_OnDeclineGameInvite>(NetOP.OnDeclineGameInvite),
        Msg<Net_UpdatePieceCantMove>(NetOP.UpdatePieceCantMove,
            Text<Net_UpdatePieceCantMove>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Text<Net_UpdatePieceCantMove>("Piece", m => m.Piece, (m, v) => m.Piece = v)),
        Msg<Net_OnUpdatePieceCantMove>(NetOP.OnUpdatePieceCantMove,
            Text<Net_OnUpdatePieceCantMove>("Piece", m => m.Piece, (m, v) => m.Piece = v)),
        Msg<Net_VersionCheck>(NetOP.VersionCheck,
            Single<Net_VersionCheck>("version", m => m.version, (m, v) => m.version = v)),
        Msg<Net_LoginDisconnect>(NetOP.LoginDisconnect),
        Msg<Net_OnMatchResult>(NetOP.OnMatchResult,
            Text<Net_OnMatchResult>("Winner", m => m.Winner, (m, v) => m.Winner = v),
            Text<Net_OnMatchResult>("Reason", m => m.Reason, (m, v) => m.Reason = v),
            Bool<Net_OnMatchResult>("Ranked", m => m.Ranked, (m, v) => m.Ranked = v),
            Int<Net_OnMatchResult>("Player1Ranking", m => m.Player1Ranking, (m, v) => m.Player1Ranking = v),
            Int<Net_OnMatchResult>("Player2Ranking", m => m.Player2Ranking, (m, v) => m.Player2Ranking = v),
            Int<Net_OnMatchResult>("Player1Change", m => m.Player1Change, (m, v) => m.Player1Change = v),
            Int<Net_OnMatchResult>("Player2Change", m => m.Player2Change, (m, v) => m.Player2Change = v)),
        Msg<Net_OfferRematch>(NetOP.OfferRematch,
            Text<Net_OfferRematch>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v)),
        Msg<Net_OnOfferRematch>(NetOP.OnOfferRematch,
            Text<Net_OnOfferRematch>("From", m => m.From, (m, v) => m.From = v)),
        Msg<Net_AnswerRematch>(NetOP.AnswerRematch,
            Text<Net_AnswerRematch>("MyToken", m => m.MyToken, (m, v) => m.MyToken = v),
            Bool<Net_AnswerRematch>("Accept", m => m.Accept, (m, v) => m.Accept = v),
            Bool<Net_AnswerRematch>("Left", m => m.Left, (m, v) => m.Left = v)),
        Msg<Net_OnAnswerRematch>(NetOP.OnAnswerRematch,
            Byte<Net_OnAnswerRematch>("Answer", m => m.Answer, (m, v) => m.Answer = v)),
        Rec<Account>(
            Int<Account>("ActiveConnection", m => m.ActiveConnection, (m, v) => m.ActiveConnection = v),
            Text<Account>("Username", m => m.Username, (m, v) => m.Username = v),
            Bool<Account>("IsOnline", m => m.IsOnline, (m, v) => m.IsOnline = v),
            Bool<Account>("IsInGame", m => m.IsInGame, (m, v) => m.IsInGame = v),
            Bool<Account>("IsInQueue", m => m.IsInQueue, (m, v) => m.IsInQueue = v),
            Byte<Account>("SelectedArmy", m => m.SelectedArmy, (m, v) => m.SelectedArmy = v),
            Int<Account>("Ranking", m => m.Ranking, (m, v) => m.Ranking = v),
            Int<Account>("Wins", m => m.Wins, (m, v) => m.Wins = v),
            Int<Account>("Losses", m => m.Losses, (m, v) => m.Losses = v)),
        Rec<Game>(
            Int<Game>("Player1Time", m => m.Player1Time, (m, v) => m.Player1Time = v),
            Int<Game>("Player2Time", m => m.Player2Time, (m, v) => m.Player2Time = v),
            Text<Game>("Player1Name", m => m.Player1Name, (m, v) => m.Player1Name = v),
            Text<Game>("Player2Name", m => m.Player2Name, (m, v) => m.Player2Name = v),
            Text<Game>("Turn", m => m.Turn, (m, v) => m.Turn = v),
            Bool<Game>("Ranked", m => m.Ranked, (m, v) => m.Ranked = v),
            Int<Game>("Player1Ranking", m => m.Player1Ranking, (m, v) => m.Player1Ranking = v),
            Int<Game>("Player2Ranking", m => m.Player2Ranking, (m, v) => m.Player2Ranking = v)),
        Rec<Message>(
            Text<Message>("message", m => m.message, (m, v) => m.message = v),
            Date<Message>("TimeSent", m => m.TimeSent, (m, v) => m.TimeSent = v),
            Text<Message>("friendName", m => m.friendName, (m, v) => m.friendName = v)),
        Rec<Piece>(
            Text<Piece>("OwnerName", m => m.OwnerName, (m, v) => m.OwnerName = v),
            Text<Piece>("PieceName", m => m.PieceName, (m, v) => m.PieceName = v),
            Text<Piece>("TargetSquare", m => m.TargetSquare, (m, v) => m.TargetSquare = v),
            Byte<Piece>("cooldown", m => m.cooldown, (m, v) => m.cooldown = v),
            Byte<Piece>("action", m => m.action, (m, v) => m.action = v),
            Byte<Piece>("Skin", m => m.Skin, (m, v) => m.Skin = v)),
        Rec<Army>(
            Byte<Army>("ArmyName", m => m.ArmyName, (m, v) => m.ArmyName = v)),
        Rec<ArmyPiece>(
            Text<ArmyPiece>("piece", m => m.piece, (m, v) => m.piece = v)),
    ];

    /// <summary>
    /// These three are looked up by name in the static constructor, so removing the Account, Game
    /// or Message entry from the table fails there with a missing key rather than leaving a null
    /// schema.
    /// </summary>
    public static readonly ClassSchema AccountSchema;
    public static readonly ClassSchema GameSchema;
    public static readonly ClassSchema MessageSchema;

    /// <summary>What follows the object id in record 4 of a list of text.</summary>
    public static readonly byte[] TextListMetadata;

    /// <summary>What follows the object id in record 4 of a list of Account.</summary>
    public static readonly byte[] AccountListMetadata;

    /// <summary>
    /// The same UTF-8 bytes that follow the length prefix in TextListMetadata, kept without the
    /// prefix so that they can be set against a raw name with no string being decoded.
    /// </summary>
    public static readonly byte[] TextListWireName = Encoding.UTF8.GetBytes(TextListName);
    public static readonly byte[] AccountListWireName = Encoding.UTF8.GetBytes(AccountListName);

    /// <summary>
    /// Keyed by the exact CLR type. A class derived from a catalogued one is not found through its
    /// base.
    /// </summary>
    private static readonly Dictionary<Type, ClassSchema> ByType = new();
    /// <summary>
    /// Keyed by the hash of the name's bytes rather than by a string, so that a lookup from raw
    /// input allocates nothing.
    /// </summary>
    private static readonly Dictionary<ulong, ClassSchema> ByWireHash = new();
    private static readonly Dictionary<string, ClassSchema> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// One slot for each possible byte value, so ForOp can index with any op code and needs no
    /// range check. Slots without a message stay null.
    /// </summary>
    private static readonly ClassSchema?[] ByOp = new ClassSchema?[256];

    /// <summary>
    /// Runs after all the field initialisers above, whatever their position, so the table and the
    /// empty dictionaries are ready here. It is the only place that fills them, and the runtime
    /// runs it once, before the first static field or method of this type is used. An exception
    /// here surfaces as a TypeInitializationException at that first use.
    /// </summary>
    static Catalogue()
    {
        for (int i = 0; i < Classes.Length; i++)
        {
            var c = Classes[i];
            // The index equals the position in Classes, so Classes[c.Index] gives back the same
            // schema.
            c.Index = i;
            // Built once per class and kept, since the bytes depend only on the schema and are the
            // same for every object of that class.
            c.Metadata = ClassMetadata(c);
            ByType.Add(c.ClrType, c);
            // Add throws if two catalogued names share a hash, so once start-up has succeeded each
            // hash leads to exactly one class, and ForWireName needs to compare against a single
            // candidate.
            ByWireHash.Add(Hash(c.WireName), c);
            ByName.Add(c.Name, c);
            // Plain records carry op 0 and are kept out by IsMessage. The bare NetMsg is kept out
            // by its None op, so ForOp(NetOP.None) returns null. Unlike the dictionaries, this
            // assignment does not reject duplicates: if two messages were given the same op, the
            // later entry would take the slot, so op codes in the table must be distinct.
            if (c.IsMessage && c.Op != NetOP.None) ByOp[c.Op] = c;
        }
        AccountSchema = ByName[nameof(Account)];
        GameSchema = ByName[nameof(Game)];
        MessageSchema = ByName[nameof(Message)];

        // Follows the same sequence as ClassMetadata: name, member count, member names, one kind
        // byte per member, then the details for those kinds that need them. It is written by hand
        // because a list is not a ClassSchema, and it ends without a library id because record 4
        // describes a system class.
        var w = new MetadataBuilder();
        w.String(TextListName);
        w.Int(3);
        // The private fields of List<T>, in the order in which the kinds and details below refer
        // to them.
        w.String("_items"); w.String("_size"); w.String("_version");
        // One kind for each of the three members. Kind 6, for the string array in _items, takes no
        // further detail, while the two zeros each call for a primitive type byte.
        w.Byte(6); w.Byte(0); w.Byte(0);
        // The primitive types of _size and _version, using the same 8 that ClassMetadata writes
        // for Int32. Nothing is written for _items, so these two bytes belong to the second and
        // third members.
        w.Byte(8); w.Byte(8);
        TextListMetadata = w.ToArray();

        // A fresh builder is needed because the old one has no reset and would still hold the text
        // list's bytes.
        w = new MetadataBuilder();
        w.String(AccountListName);
        w.Int(3);
        w.String("_items"); w.String("_size"); w.String("_version");
        // Here _items has kind 4, the one KindOf gives to library classes, so unlike the string
        // array it must be followed by a type name and a library id.
        w.Byte(4); w.Byte(0); w.Byte(0);
        // The detail for _items comes before the two Int32 bytes because details follow member
        // order. The array type is named with its brackets.
        w.String("Account[]"); w.Int(LibraryId);
        w.Byte(8); w.Byte(8);
        AccountListMetadata = w.ToArray();
    }

    /// <summary>
    /// Returns null for a type outside the table, which lets the caller tell an unknown class from
    /// a known one without an exception.
    /// </summary>
    public static ClassSchema? ForType(Type type) => ByType.GetValueOrDefault(type);

    /// <summary>
    /// Takes the simple class name, such as "Net_GetArmy", without a namespace. The match is
    /// ordinal, so letter case matters.
    /// </summary>
    public static ClassSchema? ForName(string name) => ByName.GetValueOrDefault(name);

    /// <summary>The class whose constructor sets <paramref name="op"/>, if any.</summary>
    public static ClassSchema? ForOp(byte op) => ByOp[op];

    /// <summary>
    /// Resolves a class from the raw name bytes of a stream, taken without their length prefix.
    /// </summary>
    public static ClassSchema? ForWireName(ReadOnlySpan<byte> name)
    {
        // The hash only picks the candidate; the full byte comparison decides. Without it, an
        // unknown name that happened to share a hash with a catalogued class would be taken for
        // that class.
        return ByWireHash.TryGetValue(Hash(name), out var c) && name.SequenceEqual(c.WireName) ? c : null;
    }

    // FNV-1a; a collision only costs a failed comparison
    private static ulong Hash(ReadOnlySpan<byte> s)
    {
        ulong h = 14695981039346656037UL;
        // XOR first, then multiply, which is what makes this the 1a variant. The product is
        // expected to wrap at 64 bits. The same function serves both filling and searching, so its
        // constants matter only in that both sides agree.
        foreach (var b in s) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    /// <summary>
    /// Builds the part of a class record that describes the type rather than the values. For
    /// Net_VersionCheck this gives: 16 and the name, the count 2, the prefixed names of version and
    /// OP, the kinds 0 and 0, the details 11 and 2, and lastly library id 2. The count and the
    /// library id take four bytes each.
    /// </summary>
    private static byte[] ClassMetadata(ClassSchema c)
    {
        var w = new MetadataBuilder();
        w.String(c.Name);
        // For a message the count includes the OP member that Msg appends, so it is one more than
        // the members listed in the table.
        w.Int(c.Fields.Length);
        foreach (var f in c.Fields) w.Bytes(f.WireName);
        // All kinds come before any detail, hence the separate loops over the same array. A reader
        // pairs details with kinds purely by position, so merging the loops would break the
        // layout.
        foreach (var f in c.Fields) w.Byte(KindOf(f.Type));
        foreach (var f in c.Fields)
        {
            switch (f.Type)
            {
                // Kind 1 already says everything about a string, so no detail follows. Writing
                // even one byte here would shift the details of all later members.
                case WireType.Text: break;
                // The primitives share kind 0, and this second byte is what tells them apart.
                case WireType.Bool: w.Byte(1); break;
                case WireType.Byte: w.Byte(2); break;
                case WireType.Int32: w.Byte(8); break;
                case WireType.Single: w.Byte(11); break;
                case WireType.DateTime: w.Byte(13); break;
                // Kind 3 is followed by the type name alone. A library id belongs only to kind 4.
                case WireType.TextList: w.String(TextListName); break;
                case WireType.AccountList: w.String(AccountListName); break;
                // Reached by Account, Game and Message. The enum member's own name is written as
                // the class name, so renaming one of those WireType members would change the wire.
                // A WireType added later also lands here unless it gets its own case, while KindOf
                // would give it kind 0, so both switches have to be extended together.
                default: w.String(f.Type.ToString()); w.Int(LibraryId); break;
            }
        }
        // Names the library that the class itself comes from, separate from any ids written for
        // its members, and closes the metadata even when there are no class-typed members.
        w.Int(LibraryId);
        return w.ToArray();
    }

    /// <summary>
    /// The kind decides what ClassMetadata must write as detail: nothing for 1, a type name for 3,
    /// a type name and library id for 4, and a primitive type byte for 0. The fallback covers Bool,
    /// Byte, Int32, Single and DateTime.
    /// </summary>
    private static byte KindOf(WireType t) => t switch
    {
        WireType.Text => 1,
        WireType.TextList or WireType.AccountList => 3,
        WireType.Account or WireType.Game or WireType.Message => 4,
        _ => 0,
    };

    /// <summary>
    /// Collects metadata bytes in call order. It neither knows nor checks the layout, so the caller
    /// is responsible for the sequence.
    /// </summary>
    private sealed class MetadataBuilder
    {
        private readonly List<byte> _bytes = new();
        public void Byte(byte b) => _bytes.Add(b);
        /// <summary>
        /// Fixed at four bytes, low byte first, whatever the machine's own byte order: 3 becomes 03
        /// 00 00 00.
        /// </summary>
        public void Int(int v) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(s, v); _bytes.AddRange(s); }
        public void String(string s) => Bytes(Encoding.UTF8.GetBytes(s));
        /// <summary>
        /// Writes a length prefix and then the bytes. The length counts UTF-8 bytes, not
        /// characters, and an empty array yields a single 0.
        /// </summary>
        public void Bytes(byte[] utf8)
        {
            // The length goes out seven bits at a time, lowest first, and the loop ends only
            // through the break. A length of 127 gives the one byte 7F, while 300 gives AC 02: the
            // low seven bits 2C with the top bit set, then 300 >> 7 = 2.
            for (uint n = (uint)utf8.Length; ; n >>= 7)
            {
                if (n < 0x80) { _bytes.Add((byte)n); break; }
                // The top bit tells a reader that another length byte follows. The cast drops the
                // bits above the lowest eight, which the next round still sees through the shift.
                _bytes.Add((byte)(n | 0x80));
            }
            _bytes.AddRange(utf8);
        }
        public byte[] ToArray() => _bytes.ToArray();
    }

    /// <summary>
    /// Describes a message class. The fields passed in are T's own members; the inherited OP is
    /// added here so that no table entry has to repeat it.
    /// </summary>
    private static ClassSchema Msg<T>(byte op, params Field[] fields) where T : NetMsg, new()
    {
        // A bare NetMsg names its own property; a derived class prefixes the declaring class.
        var opName = typeof(T) == typeof(NetMsg) ? "<OP>k__BackingField" : OpMemberName;
        // One extra slot at the end, because the inherited member follows the class's own members
        // on the wire. A message with no members, such as Net_LoginDisconnect, still has one
        // field.
        var all = new Field[fields.Length + 1];
        fields.CopyTo(all, 0);
        // Goes through the NetMsg base, so one accessor shape fits every message. The byte is
        // widened to int on reading and cut back to its low eight bits on writing.
        all[^1] = new Field("OP", opName, WireType.Byte)
        {
            GetInt = o => ((NetMsg)o).OP,
            SetInt = (o, v) => ((NetMsg)o).OP = (byte)v,
        };
        // The object initialiser runs after T's constructor and replaces the op set there with
        // None. A newly made instance therefore shows a real op only once SetInt has stored one,
        // and does not seem to carry an op that was never read.
        return new ClassSchema(typeof(T).Name, typeof(T), all, () => new T { OP = NetOP.None }, isMessage: true, op);
    }

    /// <summary>
    /// Describes a plain data class, which has no OP member. The op of 0 is a filler that the
    /// static constructor ignores because isMessage is false.
    /// </summary>
    private static ClassSchema Rec<T>(params Field[] fields) where T : class, new()
        => new(typeof(T).Name, typeof(T), fields, () => new T(), isMessage: false, op: 0);

    /// <summary>
    /// An auto-property is stored in a compiler-named backing field, and that name is what goes on
    /// the wire: "Username" becomes "&lt;Username&gt;k__BackingField". A plain field keeps its bare
    /// name. Net_GetArmy's ArmyName is the one entry that passes property: false, so it travels as
    /// "ArmyName", while Net_SaveArmy's member of the same name gets the long form.
    /// </summary>
    private static string Wire(string name, bool property) => property ? $"<{name}>k__BackingField" : name;

    /// <summary>
    /// The pattern shared by the helpers below: T is known only here, and the lambdas cast from
    /// object so that one Field type can serve every class. Handing an accessor an object of
    /// another class throws InvalidCastException. Null text passes through both ways.
    /// </summary>
    private static Field Text<T>(string name, Func<T, string?> get, Action<T, string?> set, bool property = true) =>
        new(name, Wire(name, property), WireType.Text) { GetText = o => get((T)o), SetText = (o, v) => set((T)o, v) };

    /// <summary>
    /// Bools travel through the integer accessors. Any non-zero value reads as true, so 2 is stored
    /// as true and comes back out as 1.
    /// </summary>
    private static Field Bool<T>(string name, Func<T, bool> get, Action<T, bool> set, bool property = true) =>
        new(name, Wire(name, property), WireType.Bool) { GetInt = o => get((T)o) ? 1 : 0, SetInt = (o, v) => set((T)o, v != 0) };

    /// <summary>
    /// Shares the integer accessors too. With C#'s default unchecked conversion, the setter keeps
    /// the low eight bits, so 300 would be stored as 44; values from 0 to 255 pass unchanged.
    /// </summary>
    private static Field Byte<T>(string name, Func<T, byte> get, Action<T, byte> set, bool property = true) =>
        new(name, Wire(name, property), WireType.Byte) { GetInt = o => get((T)o), SetInt = (o, v) => set((T)o, (byte)v) };

    private static Field Int<T>(string name, Func<T, int> get, Action<T, int> set, bool property = true) =>
        new(name, Wire(name, property), WireType.Int32) { GetInt = o => get((T)o), SetInt = (o, v) => set((T)o, v) };

    /// <summary>
    /// Has its own pair of delegates because a float sent through the integer accessors would lose
    /// its fraction.
    /// </summary>
    private static Field Single<T>(string name, Func<T, float> get, Action<T, float> set, bool property = true) =>
        new(name, Wire(name, property), WireType.Single) { GetSingle = o => get((T)o), SetSingle = (o, v) => set((T)o, v) };

    /// <summary>
    /// Hands over the DateTime whole. How its value and kind become bytes is not settled here.
    /// </summary>
    private static Field Date<T>(string name, Func<T, DateTime> get, Action<T, DateTime> set, bool property = true) =>
        new(name, Wire(name, property), WireType.DateTime) { GetDate = o => get((T)o), SetDate = (o, v) => set((T)o, v) };

    /// <summary>
    /// Reference members share GetRef and SetRef, which deal in object. The cast lets null through,
    /// so an absent list stays null instead of becoming empty, and it throws for any other list
    /// type, which is why text and account lists need separate helpers.
    /// </summary>
    private static Field TextList<T>(string name, Func<T, List<string?>?> get, Action<T, List<string?>?> set, bool property = true) =>
        new(name, Wire(name, property), WireType.TextList) { GetRef = o => get((T)o), SetRef = (o, v) => set((T)o, (List<string?>?)v) };

    private static Field AccountList<T>(string name, Func<T, List<Account?>?> get, Action<T, List<Account?>?> set, bool property = true) =>
        new(name, Wire(name, property), WireType.AccountList) { GetRef = o => get((T)o), SetRef = (o, v) => set((T)o, (List<Account?>?)v) };

    /// <summary>
    /// The WireType chosen here also supplies the class name in the metadata, so the helper, the
    /// enum member and the class must agree: Account here, and likewise Game and Message below.
    /// </summary>
    private static Field AccountRef<T>(string name, Func<T, Account?> get, Action<T, Account?> set, bool property = true) =>
        new(name, Wire(name, property), WireType.Account) { GetRef = o => get((T)o), SetRef = (o, v) => set((T)o, (Account?)v) };

    private static Field GameRef<T>(string name, Func<T, Game?> get, Action<T, Game?> set, bool property = true) =>
        new(name, Wire(name, property), WireType.Game) { GetRef = o => get((T)o), SetRef = (o, v) => set((T)o, (Game?)v) };

    private static Field MessageRef<T>(string name, Func<T, Message?> get, Action<T, Message?> set, bool property = true) =>
        new(name, Wire(name, property), WireType.Message) { GetRef = o => get((T)o), SetRef = (o, v) => set((T)o, (Message?)v) };
}
