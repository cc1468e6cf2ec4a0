namespace Tenrank.Protocol;

/// <summary>
/// The <c>Success</c> values of an answer 13. Only <see cref="Received"/> is a request to list;
/// every other value is the requester's own receipt, which a client that knows only 1 ignores.
/// </summary>
public static class FriendRequestAnswer
{
    /// <summary>The requester's receipt: no account has that name (also a name that is not a username).</summary>
    public const byte NoSuchUser = 0;
    /// <summary>To the named user: <c>Friend</c> asks to be friends.</summary>
    public const byte Received = 1;
    /// <summary>The requester's receipt: the request went out; <c>Friend</c> is the named user.</summary>
    public const byte Sent = 2;
    public const byte AlreadyFriends = 3;
    /// <summary>The requester asked that user before and the request still waits.</summary>
    public const byte AlreadyAsked = 4;
    public const byte Oneself = 5;
}
