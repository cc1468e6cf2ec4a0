using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>
/// The accept button of a friend request. The entry stays until the server drops it; the new
/// friend arrives with the server's answer.
/// </summary>
public sealed class AcceptFriendRequest : Behaviour
{
    /// <summary>The entry's label.</summary>
    public Label? Username { get; set; }

    /// <summary>The requester, as the entry was made for.</summary>
    public string? FriendName { get; set; }

    public void OnClickAccept()
    {
        var name = FriendRequestName.Of(FriendName, Username);
        Client.Instance?.SendAddFriend(name);
        Client.Instance?.SendRemoveFriendRequest(name);
    }
}
