using Raylib_cs;
using Tenrank.Desktop.Rendering;
using Tenrank.Engine;

namespace Tenrank.Desktop;

/// <summary>Feeds the window's mouse and keyboard into the stage's input, in the logical
/// 450 × 800 picture's pixels whatever the window's size.</summary>
public static class InputMapper
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = new()
    {
        [KeyboardKey.Tab] = Key.Tab, [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.KpEnter] = Key.Enter,
        [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Delete] = Key.Delete, [KeyboardKey.Escape] = Key.Escape,
        [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right, [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down,
        [KeyboardKey.Home] = Key.Home, [KeyboardKey.End] = Key.End,
    };

    private static readonly KeyboardKey[] Repeating =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
    };

    internal static void Feed(InputState input, Letterbox box)
    {
        var at = box.ToLogical(Raylib.GetMousePosition());
        LeftButton(input, at, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        input.Wheel = Raylib.GetMouseWheelMove();

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (ctrl || c < 32 || c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            input.Type(char.ConvertFromUtf32(c));
        }
        // The queue keeps keys pressed and let go within one frame; held keys repeat.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (Keys.TryGetValue(key, out var mapped)) input.Press(mapped);
            else if (ctrl && key == KeyboardKey.V) input.Press(Key.Paste);
            else if (ctrl && key == KeyboardKey.C) input.Press(Key.Copy);
            else if (ctrl && key == KeyboardKey.A) input.Press(Key.SelectAll);
            else if (input.Shift && key == KeyboardKey.Insert) input.Press(Key.Paste);
        }
        foreach (var key in Repeating)
            if (Raylib.IsKeyPressedRepeat(key)) input.Press(Keys[key]);
    }

    /// <summary>
    /// The left button's edges of this frame. A touchpad tap presses and lets go between two frames,
    /// which the window reports as a release alone: it counts as a whole click.
    /// </summary>
    public static void LeftButton(InputState input, System.Numerics.Vector2 at, bool pressed, bool released)
    {
        input.PointerPosition = at;
        if (pressed) input.PointerDown(at);
        if (released)
        {
            if (!input.PointerHeld) input.PointerDown(at);
            input.PointerUp(at);
        }
    }

    internal static string? Clipboard()
    {
        try { return Raylib.GetClipboardText_(); }
        catch (Exception) { return null; } // no clipboard owner: nothing to paste
    }
}
