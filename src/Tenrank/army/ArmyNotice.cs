using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>
/// The builder's feedback line: a refused placement shows its reason here for a moment, fading out.
/// </summary>
public sealed class ArmyNotice : Behaviour
{
    public const float ShowSeconds = 2.2f;
    private const float FadeSeconds = 0.4f;

    public Label? Text;

    /// <summary>The text shown last, while it shows.</summary>
    public string? Current { get; private set; }

    private double _shownAt = double.NegativeInfinity;

    /// <summary>Shows a notice on the screen's notice line, if the screen has one.</summary>
    public static void Show(Stage stage, string text) => stage.FindBehaviour<ArmyNotice>()?.Say(text);

    public void Say(string text)
    {
        Current = text;
        _shownAt = Stage.Time;
        if (Text is not null) Text.Text = text;
        Apply(1f);
    }

    protected override void Tick()
    {
        if (Current is null) return;
        var age = Stage.Time - _shownAt;
        if (age >= ShowSeconds)
        {
            Current = null;
            Apply(0f);
            return;
        }
        var left = ShowSeconds - age;
        Apply(left < FadeSeconds ? (float)(left / FadeSeconds) : 1f);
    }

    private void Apply(float alpha)
    {
        if (Object.Get<Group>() is { } group) group.Alpha = alpha;
    }
}
