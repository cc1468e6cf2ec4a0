using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Lobby;

/// <summary>
/// The lobby's short message, a toast over the screen: what became of a friend request, a friend
/// who asks, an invitation that ended. It takes no presses, so whatever lies beneath keeps working,
/// and it fades out on its own; a newer message replaces the one showing.
/// </summary>
public sealed class LobbyNotice : Behaviour
{
    public const float ShowSeconds = 3f;
    public const float FadeSeconds = 0.5f;

    public Label? Text { get; set; }

    /// <summary>The message showing, or null once it has faded.</summary>
    public string? Current { get; private set; }

    private double _since;

    public void Say(string text)
    {
        Current = text;
        _since = Stage.Time;
        if (Text is not null) Text.Text = text;
        SetAlpha(1f);
    }

    protected override void Tick()
    {
        if (Current is null) return;
        var left = ShowSeconds - (Stage.Time - _since);
        if (left > 0)
        {
            SetAlpha(left < FadeSeconds ? (float)(left / FadeSeconds) : 1f);
            return;
        }
        Current = null;
        SetAlpha(0f);
    }

    private void SetAlpha(float alpha)
    {
        if (Object.Get<Group>() is { } group) group.Alpha = alpha;
    }
}
