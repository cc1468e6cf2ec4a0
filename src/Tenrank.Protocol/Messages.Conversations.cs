/*
 * Carries chat between friends: sending a line, opening a conversation, listing conversations and
 * fetching one. Requests name the other player by username and their sender by a token, while
 * answers bring Account and Message objects. As with every NetMsg, the constructor sets OP for
 * sending only, and a decoded message takes it from the stream.
 */
namespace Tenrank.Protocol;

// Conversations.

/// <summary>18, client to server.</summary>
public sealed class Net_SendMessage : NetMsg
{
    public Net_SendMessage() { OP = NetOP.SendMessage; }

    public string? MyToken { get; set; }
    public string? Message { get; set; }
    /// <summary>
    /// Text supplied by the client, unlike the DateTime in Message.TimeSent, which the server
    /// stamps.
    /// </summary>
    public string? TimeSent { get; set; }
    public string? FriendUsername { get; set; }
}

/// <summary>19, server to client.</summary>
public sealed class Net_OnSendMessage : NetMsg
{
    public Net_OnSendMessage() { OP = NetOP.OnSendMessage; }

    /// <summary>
    /// A whole Message object, whereas the property of the same name in Net_SendMessage is only the
    /// text.
    /// </summary>
    public Message? Message { get; set; }
    public Account? Friend { get; set; }
    public string? MyUsername { get; set; }
}

/// <summary>20, client to server.</summary>
public sealed class Net_StartConversation : NetMsg
{
    public Net_StartConversation() { OP = NetOP.StartConversation; }

    public string? MyToken { get; set; }
    public string? FriendUsername { get; set; }
}

/// <summary>21, server to client.</summary>
public sealed class Net_OnStartConversation : NetMsg
{
    public Net_OnStartConversation() { OP = NetOP.OnStartConversation; }

    public Account? Friend { get; set; }
    public byte Success { get; set; }
}

/// <summary>22, client to server.</summary>
public sealed class Net_RequestAllConversations : NetMsg
{
    public Net_RequestAllConversations() { OP = NetOP.RequestAllConversations; }

    public string? Token { get; set; }
}

/// <summary>23, server to client.</summary>
public sealed class Net_OnRequestAllConversations : NetMsg
{
    public Net_OnRequestAllConversations() { OP = NetOP.OnRequestAllConversations; }

    /// <summary>
    /// The list and its entries are both nullable, so check each before use.
    /// </summary>
    public List<Account?>? Conversations { get; set; }
}

/// <summary>24, client to server.</summary>
public sealed class Net_GetConversation : NetMsg
{
    public Net_GetConversation() { OP = NetOP.GetConversation; }

    public string? MyToken { get; set; }
    public string? FriendUsername { get; set; }
}

/// <summary>25, server to client.</summary>
public sealed class Net_OnGetConversation : NetMsg
{
    public Net_OnGetConversation() { OP = NetOP.OnGetConversation; }

    /// <summary>
    /// Holds a single chat line, so three lines take three of these messages; no field marks the
    /// last, unlike isDone in Net_OnGetArmy.
    /// </summary>
    public Message? message { get; set; }
}
