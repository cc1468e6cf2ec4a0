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
        input.Control = ctrl;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (ctrl || c < 32 || c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            input.Type(char.ConvertFromUtf32(c));
        }
        // The queue keeps keys pressed and let go within one frame; held keys repeat.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (Map((KeyboardKey)k, ctrl, input.Shift) is var mapped and not Key.None) input.Press(mapped);
        foreach (var key in Repeating)
            if (Raylib.IsKeyPressedRepeat(key)) input.Press(Keys[key]);
    }

    /// <summary>The engine's key for a window key pressed with the given modifiers; None for keys the
    /// game does not use. Ctrl with an arrow or a deletion stays that key: the field reads Ctrl itself.</summary>
    public static Key Map(KeyboardKey key, bool ctrl, bool shift)
    {
        if (Keys.TryGetValue(key, out var mapped)) return mapped;
        return key switch
        {
            KeyboardKey.V when ctrl => Key.Paste,
            KeyboardKey.C when ctrl => Key.Copy,
            KeyboardKey.X when ctrl => Key.Cut,
            KeyboardKey.A when ctrl => Key.SelectAll,
            KeyboardKey.Insert when shift => Key.Paste,
            KeyboardKey.Insert when ctrl => Key.Copy,
            _ => Key.None,
        };
    }

    /// <summary>
    /// The left button's edges of this frame. The window reports a press and a release that both
    /// fall between two frames as neither (an instant synthetic click); a hand's click is longer.
    /// </summary>
    public static void LeftButton(InputState input, System.Numerics.Vector2 at, bool pressed, bool released)
    {
        input.PointerPosition = at;
        if (pressed) input.PointerDown(at);
        if (released) input.PointerUp(at);
    }

    internal static string? Clipboard()
    {
        try { return Raylib.GetClipboardText_(); }
        catch (Exception) { return null; } // no clipboard owner: nothing to paste
    }

    internal static void SetClipboard(string text)
    {
        if (text.Length > 0) Raylib.SetClipboardText(text);
    }
}
