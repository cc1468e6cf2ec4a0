using Tenrank.App;
using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>
/// The builder's feedback line: a refused placement shows its reason here for a moment, fading out.
/// </summary>
public sealed class ArmyNotice : FadingNotice
{
    public const float ShowSeconds = 2.2f;
    private const float FadeSeconds = 0.4f;

    public ArmyNotice() : base(ShowSeconds, FadeSeconds) { }

    /// <summary>Shows a notice on the screen's notice line, if the screen has one.</summary>
    public static void Show(Stage stage, string text) => stage.FindBehaviour<ArmyNotice>()?.Say(text);
}
