/*
 * Declining only asks the server to remove the request, named by FriendName or, if that is empty,
 * the label's text.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>The decline button of a friend request.</summary>
public sealed class DeclineFriendRequest : Behaviour
{
    public Label? Username { get; set; }
    public string? FriendName { get; set; }

    public void OnClickDecline() =>
        Client.Instance?.SendRemoveFriendRequest(FriendRequestName.Of(FriendName, Username));
}
