/*
 * Takes each message that reaches OnData to the client method that handles it. A static table maps
 * the op code to a route, which holds the message class, the handler's name and a delegate that
 * makes the call. A message passes two checks, a known code and the right class, before its
 * handler runs; Dispatched is raised after that. Most handlers are only declared here as partial
 * methods, while the version check and the login disconnect have their bodies at the end. A new
 * message needs both a table entry and a handler.
 */
using Tenrank.Engine;
using Tenrank.Protocol;

namespace Tenrank.Net;

public sealed partial class Client
{
    /// <summary>
    /// Call takes the client as an argument because the table is static and belongs to no instance.
    /// Handler is plain text handed to Dispatched and plays no part in the call, so renaming a
    /// method does not change it.
    /// </summary>
    private sealed record Route(Type MessageType, string Handler, Action<Client, NetMsg> Call);

    /// <summary>
    /// Wraps a handler for one message class into the common NetMsg shape, so that routes of
    /// different classes fit in one table. The cast to T would throw on a foreign class; OnData
    /// compares classes first, so it does not get that far.
    /// </summary>
    private static Route R<T>(string handler, Action<Client, T> call) where T : NetMsg =>
        new(typeof(T), handler, (c, m) => call(c, (T)m));

    // Op code → handler. Codes without an entry are dropped; so is a message whose class is not its code's.
    private static readonly Dictionary<byte, Route> Routes = new()
    {
        [NetOP.None] = R<NetMsg>("UnexpectedNetOp", (c, _) => Log.Write("Unexpected NETOP")),
        [NetOP.OnCreateAccount] = R<Net_OnCreateAccount>("OnCreateAccount", (c, m) => c.OnCreateAccount(m)),
        [NetOP.OnLoginRequest] = R<Net_OnLoginRequest>("OnLoginRequest", (c, m) => c.OnLoginRequest(m)),
        [NetOP.OnAddFriend] = R<Net_OnAddFriend>("OnAddFriend", (c, m) => c.OnAddFriend(m)),
        [NetOP.OnRequestAllFriends] = R<Net_OnRequestAllFriends>("OnRequestAllFriends", (c, m) => c.OnRequestAllFriends(m)),
        [NetOP.OnRemoveFriend] = R<Net_OnRemoveFriend>("OnRemoveFriend", (c, m) => c.OnRemoveFriend(m)),
        [NetOP.FriendUpdate] = R<Net_FriendUpdate>("FriendUpdate", (c, m) => c.FriendUpdate(m)),
        [NetOP.OnFriendRequest] = R<Net_OnFriendRequest>("OnFriendRequest", (c, m) => c.OnFriendRequest(m)),
        [NetOP.OnRequestAllFriendRequests] = R<Net_OnRequestAllFriendRequests>("OnRequestAllFriendRequests", (c, m) => c.OnRequestAllFriendRequests(m)),
        [NetOP.OnRemoveFriendRequest] = R<Net_OnRemoveFriendRequest>("OnRemoveFriendRequest", (c, m) => c.OnRemoveFriendRequest(m)),
        [NetOP.OnSendMessage] = R<Net_OnSendMessage>("OnSendMessage", (c, m) => c.OnSendMessage(m)),
        [NetOP.OnGetArmy] = R<Net_OnGetArmy>("OnGetArmy", (c, m) => c.OnGetArmy(m)),
        [NetOP.OnGetAllArmys] = R<Net_OnGetAllArmys>("OnGetAllArmys", (c, m) => c.OnGetAllArmys(m)),
        [NetOP.OnRequestGameWithFriend] = R<Net_OnRequestGameWithFriend>("OnRequestGameWithFriend", (c, m) => c.OnRequestGameWithFriend(m)),
        [NetOP.OnJoinGameWithFriend] = R<Net_OnJoinGameWithFriend>("OnJoinGameWithFriend", (c, m) => c.OnJoinGameWithFriend(m)),
        [NetOP.OnStartGameWithFriend] = R<Net_OnStartGameWithFriend>("OnStartGameWithFriend", (c, m) => c.OnStartGameWithFriend(m)),
        [NetOP.OnGetGame] = R<Net_OnGetGame>("OnGetGame", (c, m) => c.OnGetGame(m)),
        [NetOP.OnUpdatePiece] = R<Net_OnUpdatePiece>("OnUpdatePiece", (c, m) => c.OnUpdatePiece(m)),
        [NetOP.OnChangeTurn] = R<Net_OnChangeTurn>("OnChangeTurn", (c, m) => c.OnChangeTurn(m)),
        [NetOP.OnSpawnPiece] = R<Net_OnSpawnPiece>("OnSpawnPiece", (c, m) => c.OnSpawnPiece(m)),
        [NetOP.ReconnectToGame] = R<Net_ReconnectToGame>("ReconnectToGame", (c, m) => c.ReconnectToGame(m)),
        [NetOP.OnForfeit] = R<Net_OnForfeit>("OnForfeit", (c, m) => c.OnForfeit(m)),
        [NetOP.OpponentDisconnect] = R<Net_OpponentDisconnect>("OpponentDisconnect", (c, m) => c.OpponentDisconnect(m)),
        [NetOP.OnOpponentReconnect] = R<Net_OnOpponentReconnect>("OnOpponentReconnect", (c, m) => c.OnOpponentReconnect(m)),
        [NetOP.OnDisconnectTime] = R<Net_OnDisconnectTime>("OnDisconnectTime", (c, m) => c.OnDisconnectTime(m)),
        [NetOP.OnJoinQueue] = R<Net_OnJoinQueue>("OnJoinQueue", (c, m) => c.OnJoinQueue(m)),
        [NetOP.OnGetRanking] = R<Net_OnGetRanking>("OnGetRanking", (c, m) => c.OnGetRanking(m)),
        [NetOP.OnDeclineGameInvite] = R<Net_OnDeclineGameInvite>("OnDeclineGameInvite", (c, m) => c.OnDeclineGameInvite(m)),
        [NetOP.OnUpdatePieceCantMove] = R<Net_OnUpdatePieceCantMove>("OnUpdatePieceCantMove", (c, m) => c.OnUpdatePieceCantMove(m)),
        [NetOP.VersionCheck] = R<Net_VersionCheck>("VersionCheck", (c, m) => c.VersionCheck(m)),
        [NetOP.LoginDisconnect] = R<Net_LoginDisconnect>("LoginDisconnect", (c, m) => c.LoginDisconnect(m)),
        [NetOP.OnMatchResult] = R<Net_OnMatchResult>("OnMatchResult", (c, m) => c.OnMatchResult(m)),
        [NetOP.OnOfferRematch] = R<Net_OnOfferRematch>("OnOfferRematch", (c, m) => c.OnOfferRematch(m)),
        [NetOP.OnAnswerRematch] = R<Net_OnAnswerRematch>("OnAnswerRematch", (c, m) => c.OnAnswerRematch(m)),
    };

    /// <summary>The dispatcher: calls the handler of the message's op code. Only the message is used.</summary>
    public void OnData(int cnnId, int channelId, int recHostId, NetMsg msg)
    {
        // An unknown code ends here without a log line, and Dispatched is not raised for it.
        if (!Routes.TryGetValue(msg.OP, out var route)) return;
        // Op 0 is whatever carries no code of its own; every other code wants exactly its class.
        if (msg.OP != NetOP.None && msg.GetType() != route.MessageType)
        {
            // The classes must be identical, so a subclass is refused too. For example, a
            // Net_OnGetGame carrying the code of OnChangeTurn is logged and dropped, and neither
            // handler runs. Op 0 skips this test because its route is typed as NetMsg, which fits
            // any message.
            Log.Write($"Dropped {msg.GetType().Name}: op code {msg.OP} belongs to {route.MessageType.Name}");
            return;
        }
        // Runs the handler within this call; an exception in it leaves OnData and skips the
        // notification below.
        route.Call(this, msg);
        // Raised once the handler has returned, so subscribers see the state it left behind. Op 0
        // is reported as well, under the name UnexpectedNetOp.
        Dispatched?.Invoke(msg, route.Handler);
    }

    // Each handler is declared here and written where its subsystem lives. They carry an access
    // modifier, so a declaration without its body is a build error rather than a message silently dropped.

    // ---------- handlers owned by the lobby (lobby/) ----------
    private partial void OnAddFriend(Net_OnAddFriend msg);
    /// <summary>
    /// The parameter type has to accept the class given in the handler's Routes entry, since the
    /// lambda there passes exactly that class; a mismatch does not build.
    /// </summary>
    private partial void OnRequestAllFriends(Net_OnRequestAllFriends msg);
    private partial void OnRemoveFriend(Net_OnRemoveFriend msg);
    private partial void FriendUpdate(Net_FriendUpdate msg);
    private partial void OnFriendRequest(Net_OnFriendRequest msg);
    private partial void OnRequestAllFriendRequests(Net_OnRequestAllFriendRequests msg);
    private partial void OnRemoveFriendRequest(Net_OnRemoveFriendRequest msg);
    private partial void OnSendMessage(Net_OnSendMessage msg);
    private partial void OnRequestGameWithFriend(Net_OnRequestGameWithFriend msg);
    private partial void OnJoinGameWithFriend(Net_OnJoinGameWithFriend msg);
    private partial void OnStartGameWithFriend(Net_OnStartGameWithFriend msg);
    /// <summary>
    /// The message class is the same one that SendReconnectToGame later takes to set the match up
    /// when the player accepts the offer.
    /// </summary>
    private partial void ReconnectToGame(Net_ReconnectToGame msg);
    private partial void OnJoinQueue(Net_OnJoinQueue msg);
    private partial void OnGetRanking(Net_OnGetRanking msg);
    private partial void OnDeclineGameInvite(Net_OnDeclineGameInvite msg);

    // ---------- handlers owned by the army screen (army/) ----------
    private partial void OnGetArmy(Net_OnGetArmy msg);
    private partial void OnGetAllArmys(Net_OnGetAllArmys msg);

    // ---------- handlers owned by the match (match/) ----------
    private partial void OnGetGame(Net_OnGetGame msg);
    private partial void OnUpdatePiece(Net_OnUpdatePiece msg);
    private partial void OnChangeTurn(Net_OnChangeTurn msg);
    private partial void OnSpawnPiece(Net_OnSpawnPiece msg);
    private partial void OnForfeit(Net_OnForfeit msg);
    private partial void OpponentDisconnect(Net_OpponentDisconnect msg);
    private partial void OnOpponentReconnect(Net_OnOpponentReconnect msg);
    private partial void OnDisconnectTime(Net_OnDisconnectTime msg);
    private partial void OnUpdatePieceCantMove(Net_OnUpdatePieceCantMove msg);
    private partial void OnMatchResult(Net_OnMatchResult msg);
    private partial void OnOfferRematch(Net_OnOfferRematch msg);
    private partial void OnAnswerRematch(Net_OnAnswerRematch msg);

    // ---------- handlers of the connection itself ----------

    /// <summary>71: any version but ours locks the client on the update text for good.</summary>
    public void VersionCheck(Net_VersionCheck msg)
    {
        // Only equality passes: a higher number from the server locks the client just as a lower
        // one does.
        if (msg.version == VERSION_NUMBER) return;
        clearText = false;
        // The lock and the text come before the attempt to open the page, so they stand whether or
        // not it opens. Nothing in this method enables the inputs again.
        DisableInputs();
        ConnectionText("There is a new version of the game. Please update.");
        try
        {
            // Opening can fail in two ways, by returning false or by throwing. Both end in a log
            // line, and the player still has the update text to go by.
            if (!App.Platform.OpenUrl(StorePage)) Log.Write($"Could not open {StorePage}");
        }
        catch (Exception e)
        {
            // Catching here keeps a failed page from escaping into OnData, so Dispatched is still
            // raised for this message.
            Log.Write($"Could not open {StorePage}: {e.Message}");
        }
    }

    /// <summary>72: the account logged in elsewhere.</summary>
    public void LoginDisconnect(Net_LoginDisconnect msg)
    {
        Log.Write("login dc");
        // The notice is scheduled only when LeaveLobby returns true, and it follows 1.5 seconds
        // later. The string is the name the delayed call is registered under, the same scheme by
        // which OnLoginRequest cancels "loadLogin", so keep it in step with any cancel.
        if (LeaveLobby()) Invoke("LogDcText", 1.5f, LogDcText);
    }
}
