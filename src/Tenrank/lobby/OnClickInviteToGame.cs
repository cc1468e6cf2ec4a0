/*
 * Looks up the friend options first, since the name comes from them, then requests a game with
 * that friend and closes them last.
 */
using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>The invite button of the friend options.</summary>
public sealed class OnClickInviteToGame : Behaviour
{
    public void InviteToGame()
    {
        var opt = FriendOpt.Of(this);
        var name = opt?.FriendName ?? "";
        Log.Write(name);
        Client.Instance?.SendRequestGameWithFriend(name);
        MenuScene.Instance?.OnFriendsButtonClick();
        FriendOpt.Close(opt);
    }
}
