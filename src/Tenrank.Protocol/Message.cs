namespace Tenrank.Protocol;

/// <summary>One chat line; the server stamps <see cref="TimeSent"/>.</summary>
public sealed class Message
{
    public string? message { get; set; }
    public DateTime TimeSent { get; set; }
    public string? friendName { get; set; }
}
