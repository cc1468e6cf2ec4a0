using Tenrank.Engine.UI;

namespace Tenrank.Lobby;

internal static class FriendRequestName
{
    /// <summary>The requester's name as the entry was made for it. The label shows that same bare
    /// name, so nothing is ever cut out of it (a user may be called "requester").</summary>
    public static string Of(string? friendName, Label? label) =>
        !string.IsNullOrEmpty(friendName) ? friendName : label?.Text ?? "";
}
