namespace Tenrank.Protocol;

// Friend games, the queue and rejoining.

/// <summary>32, client to server.</summary>
public sealed class Net_RequestGameWithFriend : NetMsg
{
    public Net_RequestGameWithFriend() { OP = NetOP.RequestGameWithFriend; }

    public string? MyToken { get; set; }
    public string? FriendUsername { get; set; }
}

/// <summary>33, server to client.</summary>
public sealed class Net_OnRequestGameWithFriend : NetMsg
{
    public Net_OnRequestGameWithFriend() { OP = NetOP.OnRequestGameWithFriend; }

    public Game? game { get; set; }
}

/// <summary>34, client to server.</summary>
public sealed class Net_JoinGameWithFriend : NetMsg
{
    public Net_JoinGameWithFriend() { OP = NetOP.JoinGameWithFriend; }

    public string? MyToken { get; set; }
    public string? FriendUsername { get; set; }
}

/// <summary>35, server to client.</summary>
public sealed class Net_OnJoinGameWithFriend : NetMsg
{
    public Net_OnJoinGameWithFriend() { OP = NetOP.OnJoinGameWithFriend; }

    public Game? game { get; set; }
}

/// <summary>36, client to server.</summary>
public sealed class Net_StartGameWithFriend : NetMsg
{
    public Net_StartGameWithFriend() { OP = NetOP.StartGameWithFriend; }

    public string? MyToken { get; set; }
    public string? ArmyName { get; set; }
}

/// <summary>37, server to client.</summary>
public sealed class Net_OnStartGameWithFriend : NetMsg
{
    public Net_OnStartGameWithFriend() { OP = NetOP.OnStartGameWithFriend; }

    public List<string?>? piece { get; set; }
}

/// <summary>38, client to server.</summary>
public sealed class Net_GetGame : NetMsg
{
    public Net_GetGame() { OP = NetOP.GetGame; }

    public string? MyToken { get; set; }
}

/// <summary>39, server to client.</summary>
public sealed class Net_OnGetGame : NetMsg
{
    public Net_OnGetGame() { OP = NetOP.OnGetGame; }

    public List<string?>? piece { get; set; }
    public bool isDone { get; set; }
}

/// <summary>48, server to client.</summary>
public sealed class Net_ReconnectToGame : NetMsg
{
    public Net_ReconnectToGame() { OP = NetOP.ReconnectToGame; }

    public Game? game { get; set; }
}

/// <summary>60, client to server.</summary>
public sealed class Net_JoinQueue : NetMsg
{
    public Net_JoinQueue() { OP = NetOP.JoinQueue; }

    public string? MyToken { get; set; }
}

/// <summary>61, server to client.</summary>
public sealed class Net_OnJoinQueue : NetMsg
{
    public Net_OnJoinQueue() { OP = NetOP.OnJoinQueue; }

    public bool FoundOpponent { get; set; }
    public Game? game { get; set; }
    public bool success { get; set; }
}

/// <summary>62, client to server.</summary>
public sealed class Net_LeaveQueue : NetMsg
{
    public Net_LeaveQueue() { OP = NetOP.LeaveQueue; }

    public string? MyToken { get; set; }
}

/// <summary>67, client to server.</summary>
public sealed class Net_DeclineGameInvite : NetMsg
{
    public Net_DeclineGameInvite() { OP = NetOP.DeclineGameInvite; }

    public string? MyToken { get; set; }
    public string? FriendName { get; set; }
}

/// <summary>68, server to client.</summary>
public sealed class Net_OnDeclineGameInvite : NetMsg
{
    public Net_OnDeclineGameInvite() { OP = NetOP.OnDeclineGameInvite; }
}
