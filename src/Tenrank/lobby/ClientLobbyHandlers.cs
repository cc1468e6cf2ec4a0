using Tenrank.Engine;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Protocol;

namespace Tenrank.Net;

// The lobby's answers from the server. Each needs a lobby controller; without one it is dropped.
public sealed partial class Client
{
    private static MenuScene? Lobby => MenuScene.IsPresent ? MenuScene.Instance : null;

    private partial void OnAddFriend(Net_OnAddFriend msg)
    {
        if (msg.Success == 1 && msg.Friend is { } friend) Lobby?.AddFriendToUi(friend);
    }

    private partial void OnRequestAllFriends(Net_OnRequestAllFriends msg)
    {
        if (Lobby is not { } menu || msg.Friends is null) return;
        foreach (var friend in msg.Friends)
            if (friend is not null) menu.AddFriendToUi(friend);
    }

    private partial void OnRemoveFriend(Net_OnRemoveFriend msg) => Lobby?.RemoveFriendFromUi(msg.Friend?.Username);

    private partial void FriendUpdate(Net_FriendUpdate msg)
    {
        if (Lobby is { } menu && msg.Friend is { } friend) menu.UpdateFriend(friend);
        Log.Write("FriendUpdate() called");
    }

    private partial void OnFriendRequest(Net_OnFriendRequest msg)
    {
        if (Lobby is not { } menu) return;
        if (msg.Success == FriendRequestAnswer.Received)
        {
            if (msg.Friend is { } friend) menu.IncomingFriendRequest(friend);
        }
        else menu.FriendRequestAnswered(msg.Success, msg.Friend?.Username);
    }

    private partial void OnRequestAllFriendRequests(Net_OnRequestAllFriendRequests msg)
    {
        if (Lobby is not { } menu || msg.FriendRequests is null) return;
        foreach (var request in msg.FriendRequests)
            if (request is not null) menu.AddFriendRequestToUi(request);
    }

    private partial void OnRemoveFriendRequest(Net_OnRemoveFriendRequest msg) =>
        Lobby?.RemoveFriendRequestFromUi(msg.Friend?.Username);

    private partial void OnSendMessage(Net_OnSendMessage msg)
    {
        if (msg.Message is not { } line) return;
        Lobby?.ReceiveMessage(line, msg.MyUsername);
        if (msg.MyUsername != self?.Username) App.GameSounds.Play(Stage, App.GameSounds.Message);
    }

    /// <summary>The latest offer to rejoin a running match, kept up to date until it is taken up.</summary>
    public static Net_ReconnectToGame? PendingOffer { get => Tenrank.Lobby.LobbyState.Current.PendingOffer; set => Tenrank.Lobby.LobbyState.Current.PendingOffer = value; }

    private partial void ReconnectToGame(Net_ReconnectToGame msg)
    {
        PendingOffer = msg;
        MenuScene.rtg = msg;
        // Right after a login the menu has usually started before this offer arrives; waiting
        // for the next start would hide it until the user leaves and comes back, and by then the
        // match may be lost. On the menu the prompt shows at once (and only once).
        if (Lobby is { } menu && Stage.CurrentScene == "menu")
        {
            menu.ReconnectGameRequest(msg);
            MenuScene.rtg = null;
        }
    }

    private partial void OnGetRanking(Net_OnGetRanking msg)
    {
        if (self is not null) self.Ranking = msg.Ranking;
        OnMenuSceneLoad.ShowNumbers(msg.Ranking, msg.PlayersOnline, msg.PlayersInqueue);
    }

    private partial void OnJoinQueue(Net_OnJoinQueue msg)
    {
        EnableInputs();
        if (Lobby is null) return;
        if (!msg.success)
        {
            Log.Write("NO ARMY");
            return;
        }
        if (msg.FoundOpponent)
        {
            PlayButton.RemoveQueuePanel();
            Log.Write("FOUND OPPONENT");
            if (msg.game is { } game) MenuScene.HandOver(Stage, game);
            return;
        }
        PlayButton.Instance?.JoinQueue();
        Log.Write("ENTERED QUEUE");
    }

    private partial void OnRequestGameWithFriend(Net_OnRequestGameWithFriend msg)
    {
        if (msg.game is { } game) Lobby?.GameRequest(game);
    }

    private partial void OnJoinGameWithFriend(Net_OnJoinGameWithFriend msg)
    {
        if (Lobby is not null && msg.game is { } game) MenuScene.HandOver(Stage, game);
    }

    private partial void OnStartGameWithFriend(Net_OnStartGameWithFriend msg)
    {
        Log.Write("START GAME WITH FRIEND CALLED");
        Player.savedListOfPieces = new List<string>();
        SendGetGame();
    }

    private partial void OnDeclineGameInvite(Net_OnDeclineGameInvite msg) => Lobby?.InviteDeclined();
}
