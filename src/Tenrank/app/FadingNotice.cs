using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.App;

/// <summary>
/// A short message line that shows for a moment and fades out on its own; a newer message replaces
/// the one showing. The fade works through the object's <see cref="Group"/> alpha.
/// </summary>
public abstract class FadingNotice : Behaviour
{
    private readonly float _show, _fade;
    private double _since;

    protected FadingNotice(float showSeconds, float fadeSeconds)
    {
        _show = showSeconds;
        _fade = fadeSeconds;
    }

    public Label? Text { get; set; }

    /// <summary>A message for the screen being opened: the first notice line that starts there shows it.</summary>
    public static string? ForNextScreen;

    protected override void Start()
    {
        if (ForNextScreen is not { } text) return;
        ForNextScreen = null;
        Say(text);
    }

    /// <summary>The message showing, or null once it has faded.</summary>
    public string? Current { get; private set; }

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
        var left = _show - (Stage.Time - _since);
        if (left > 0)
        {
            SetAlpha(left < _fade ? (float)(left / _fade) : 1f);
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
