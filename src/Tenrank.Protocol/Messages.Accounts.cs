/*
 * Carries account creation, login and ranking between client and server as plain data, with no
 * checks here. Each constructor puts its class's code into the OP inherited from NetMsg, so a new
 * message needs only its properties filled. Decoding runs no constructor, so a received message
 * holds just what the stream gave, and its strings may be null.
 */
namespace Tenrank.Protocol;

// Accounts, login and ranking.

/// <summary>1, client to server.</summary>
public sealed class Net_CreateAccount : NetMsg
{
    public Net_CreateAccount() { OP = NetOP.CreateAccount; }

    public string? Username { get; set; }
    public string? Password { get; set; }
    public string? Email { get; set; }
}

/// <summary>2, server to client.</summary>
public sealed class Net_OnCreateAccount : NetMsg
{
    public Net_OnCreateAccount() { OP = NetOP.OnCreateAccount; }

    public byte Success { get; set; }
    public string? Information { get; set; }
}

/// <summary>3, client to server.</summary>
public sealed class Net_LoginRequest : NetMsg
{
    public Net_LoginRequest() { OP = NetOP.LoginRequest; }

    /// <summary>
    /// One string serves for either identifier and nothing here says which was typed, so the
    /// receiver has to tell.
    /// </summary>
    public string? UsernameOrEmail { get; set; }
    public string? Password { get; set; }
}

/// <summary>4, server to client.</summary>
public sealed class Net_OnLoginRequest : NetMsg
{
    public Net_OnLoginRequest() { OP = NetOP.OnLoginRequest; }

    public byte Success { get; set; }
    public string? Information { get; set; }
    public int ConnectionId { get; set; }
    public string? Username { get; set; }
    public int Ranking { get; set; }
    public int PlayersOnline { get; set; }
    public int PlayersInqueue { get; set; }
}

/// <summary>63, client to server.</summary>
public sealed class Net_GetRanking : NetMsg
{
    public Net_GetRanking() { OP = NetOP.GetRanking; }

    public string? Token { get; set; }
}

/// <summary>64, server to client.</summary>
public sealed class Net_OnGetRanking : NetMsg
{
    public Net_OnGetRanking() { OP = NetOP.OnGetRanking; }

    public int Ranking { get; set; }
    public int PlayersOnline { get; set; }
    public int PlayersInqueue { get; set; }
}

/// <summary>71, server to client.</summary>
public sealed class Net_VersionCheck : NetMsg
{
    public Net_VersionCheck() { OP = NetOP.VersionCheck; }

    /// <summary>
    /// A float, so compare it with another float: 0.1f == 0.1 is false in C#, because the double
    /// keeps more digits.
    /// </summary>
    public float version { get; set; }
}

/// <summary>72, server to client.</summary>
public sealed class Net_LoginDisconnect : NetMsg
{
    /// <summary>
    /// The code alone is the message. LiteNetEndpoint.Disconnect keeps the connection open for up
    /// to a second so that this can be acknowledged.
    /// </summary>
    public Net_LoginDisconnect() { OP = NetOP.LoginDisconnect; }
}
