using Tenrank.App;

namespace Tenrank.Lobby;

/// <summary>
/// The lobby's short message, a toast over the screen: what became of a friend request, a friend
/// who asks, an invitation that ended. It takes no presses, so whatever lies beneath keeps working.
/// </summary>
public sealed class LobbyNotice : FadingNotice
{
    public const float ShowSeconds = 3f;
    public const float FadeSeconds = 0.5f;

    public LobbyNotice() : base(ShowSeconds, FadeSeconds) { }
}
