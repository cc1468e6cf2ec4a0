using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>The remove-friend button of the friend options. The entry goes when the server's answer comes.</summary>
public sealed class OnClickRemoveFriend : Behaviour
{
    public void RemoveFriend()
    {
        var opt = FriendOpt.Of(this);
        var name = opt?.FriendName ?? "";
        Log.Write(name);
        Client.Instance?.SendRemoveFriend(name);
        FriendOpt.Close(opt);
    }
}
