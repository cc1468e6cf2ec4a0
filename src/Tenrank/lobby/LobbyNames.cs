namespace Tenrank.Lobby;

/// <summary>
/// Object names of the lobby's entries: a username followed by a fixed suffix. The username is
/// recovered by taking off that one trailing suffix, never by deleting the word wherever it
/// appears, so that a user called "requester" or "conversationalist" keeps their name.
/// </summary>
public static class LobbyNames
{
    public const string RequestSuffix = "request";
    public const string ConversationSuffix = "conversation";
    public const string MessageSuffix = "message";

    public static string Request(string username) => username + RequestSuffix;
    public static string Conversation(string username) => username + ConversationSuffix;
    public static string Message(string username) => username + MessageSuffix;

    /// <summary>The username in an entry name, or null when the name lacks the suffix.</summary>
    public static string? WithoutSuffix(string? name, string suffix)
    {
        if (name is null || !name.EndsWith(suffix, StringComparison.Ordinal)) return null;
        return name[..^suffix.Length];
    }

    /// <summary>The partner named by a conversation entry's object name.</summary>
    public static string? PartnerOf(string? conversationName) => WithoutSuffix(conversationName, ConversationSuffix);
}
