using Tenrank.Protocol;

namespace Tenrank.Lobby;

/// <summary>The lobby's short messages to the user.</summary>
public static class LobbyTexts
{
    public const string NotAUsername = "A username is 1 to 16 letters or digits";

    public static string RequestReceived(string name) => name + " wants to be your friend";

    /// <summary>What the server's receipt for the user's own friend request says; null for a value it does not know.</summary>
    public static string? RequestAnswer(byte answer, string name) => answer switch
    {
        FriendRequestAnswer.Sent => "Friend request sent to " + name,
        FriendRequestAnswer.NoSuchUser => "No player is called " + name,
        FriendRequestAnswer.AlreadyFriends => name + " is already your friend",
        FriendRequestAnswer.AlreadyAsked => "You already asked " + name,
        FriendRequestAnswer.Oneself => "That is your own name",
        _ => null,
    };

    /// <summary>Why the invitation to <paramref name="name"/> ended, as far as the friend's presence tells.</summary>
    public static string InvitationEnded(string name, PresenceKind presence) => presence switch
    {
        PresenceKind.Offline => name + " went offline",
        PresenceKind.InGame => name + " is playing another match",
        _ => name + " declined your invitation",
    };
}
