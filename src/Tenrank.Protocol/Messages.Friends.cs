namespace Tenrank.Protocol;

// Friends, friend requests and presence.

/// <summary>5, client to server.</summary>
public sealed class Net_AddFriend : NetMsg
{
    public Net_AddFriend() { OP = NetOP.AddFriend; }

    public string? MyToken { get; set; }
    public string? FriendUsername { get; set; }
}

/// <summary>6, server to client.</summary>
public sealed class Net_OnAddFriend : NetMsg
{
    public Net_OnAddFriend() { OP = NetOP.OnAddFriend; }

    public byte Success { get; set; }
    public Account? Friend { get; set; }
}

/// <summary>7, client to server.</summary>
public sealed class Net_RequestAllFriends : NetMsg
{
    public Net_RequestAllFriends() { OP = NetOP.RequestAllFriends; }

    public string? Token { get; set; }
}

/// <summary>8, server to client.</summary>
public sealed class Net_OnRequestAllFriends : NetMsg
{
    public Net_OnRequestAllFriends() { OP = NetOP.OnRequestAllFriends; }

    public List<Account?>? Friends { get; set; }
}

/// <summary>9, client to server.</summary>
public sealed class Net_RemoveFriend : NetMsg
{
    public Net_RemoveFriend() { OP = NetOP.RemoveFriend; }

    public string? MyToken { get; set; }
    public string? FriendUsername { get; set; }
}

/// <summary>10, server to client.</summary>
public sealed class Net_OnRemoveFriend : NetMsg
{
    public Net_OnRemoveFriend() { OP = NetOP.OnRemoveFriend; }

    public byte Success { get; set; }
    public Account? Friend { get; set; }
}

/// <summary>11, server to client.</summary>
public sealed class Net_FriendUpdate : NetMsg
{
    public Net_FriendUpdate() { OP = NetOP.FriendUpdate; }

    public Account? Friend { get; set; }
}

/// <summary>12, client to server.</summary>
public sealed class Net_FriendRequest : NetMsg
{
    public Net_FriendRequest() { OP = NetOP.FriendRequest; }

    public string? MyToken { get; set; }
    public string? FriendUsername { get; set; }
}

/// <summary>13, server to client.</summary>
public sealed class Net_OnFriendRequest : NetMsg
{
    public Net_OnFriendRequest() { OP = NetOP.OnFriendRequest; }

    public byte Success { get; set; }
    public Account? Friend { get; set; }
}

/// <summary>14, client to server.</summary>
public sealed class Net_RequestAllFriendRequests : NetMsg
{
    public Net_RequestAllFriendRequests() { OP = NetOP.RequestAllFriendRequests; }

    public string? Token { get; set; }
}

/// <summary>15, server to client.</summary>
public sealed class Net_OnRequestAllFriendRequests : NetMsg
{
    public Net_OnRequestAllFriendRequests() { OP = NetOP.OnRequestAllFriendRequests; }

    public List<Account?>? FriendRequests { get; set; }
}

/// <summary>16, server to client.</summary>
public sealed class Net_OnRemoveFriendRequest : NetMsg
{
    public Net_OnRemoveFriendRequest() { OP = NetOP.OnRemoveFriendRequest; }

    public byte Success { get; set; }
    public Account? Friend { get; set; }
}

/// <summary>17, client to server.</summary>
public sealed class Net_RemoveFriendRequest : NetMsg
{
    public Net_RemoveFriendRequest() { OP = NetOP.RemoveFriendRequest; }

    public string? MyToken { get; set; }
    public string? FriendUsername { get; set; }
}
