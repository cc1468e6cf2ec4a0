using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.App;

/// <summary>
/// Escape presses the button this rides on (a screen's way back), as on the army screen. Not while
/// a text field has the keys: there Escape belongs to the typing.
/// </summary>
public sealed class EscapeButton : Behaviour
{
    protected override void Tick()
    {
        if (!Stage.Input.WasPressed(Key.Escape)) return;
        if (Stage.Selected?.Get<InputField>() is { IsFocused: true }) return;
        Object.Get<Button>()?.Click();
    }
}
