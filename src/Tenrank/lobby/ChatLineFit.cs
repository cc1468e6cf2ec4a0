using Tenrank.Protocol;

namespace Tenrank.Lobby;

/// <summary>
/// Whether a chat line fits the frames that carry it: the line sent, and the server's copy of it to
/// each side, which names both players and describes one of them. Counted as encoded, so that a line
/// of emoji or combining marks is held to the frame as well as one of plain letters.
/// </summary>
public static class ChatLineFit
{
    /// <summary>The longest name an account can have: the copies are checked as if both had it.</summary>
    public const int LongestName = 16;

    private static readonly string Name = new('w', LongestName);

    public static bool Fits(string text)
    {
        var sent = new Net_SendMessage { MyToken = Name, Message = text, FriendUsername = Name };
        var copy = new Net_OnSendMessage
        {
            Message = new Message { message = text, TimeSent = DateTime.UtcNow, friendName = Name },
            Friend = new Account { Username = Name },
            MyUsername = Name,
        };
        return Frame.TryEncode(sent, out _, out _) && Frame.TryEncode(copy, out _, out _);
    }
}
