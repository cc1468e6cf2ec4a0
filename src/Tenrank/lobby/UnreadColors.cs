using Tenrank.Engine;

namespace Tenrank.Lobby;

/// <summary>Colours of the global unread indicator and of a conversation's unread mark.
/// The alpha decides whether it shows; the hue keeps what the last change was.</summary>
public static class UnreadColors
{
    /// <summary>A line arrived while the messages panel is hidden.</summary>
    public static readonly Rgba Shown = new(255, 255, 255, 255);
    /// <summary>A line arrived for a conversation that is not selected.</summary>
    public static readonly Rgba ShownRed = new(255, 0, 0, 255);
    /// <summary>The messages panel opened while every conversation is read.</summary>
    public static readonly Rgba Hidden = new(255, 255, 255, 0);
    /// <summary>A conversation was selected and every conversation is read.</summary>
    public static readonly Rgba HiddenRed = new(255, 0, 0, 0);

    public static readonly Rgba MarkShown = new(255, 0, 0, 255);
    public static readonly Rgba MarkHidden = new(255, 0, 0, 0);
}
