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

    // Reused from frame to frame (the window's one thread).
    private static readonly List<KeyboardKey> FrameKeys = new();
    private static readonly List<int> FrameChars = new();

    internal static void Feed(InputState input, Letterbox box)
    {
        var at = box.ToLogical(Raylib.GetMousePosition());
        LeftButton(input, at, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        input.Wheel = Raylib.GetMouseWheelMove();

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        input.Control = ctrl;
        // The queues keep keys pressed and let go within one frame; held keys repeat.
        var keys = FrameKeys;
        var chars = FrameChars;
        keys.Clear();
        chars.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keys.Add((KeyboardKey)k);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) chars.Add(c);
        // Most frames bring no key at all, and then allocate nothing.
        if (keys.Count > 0 || chars.Count > 0)
            foreach (var e in Order(keys, chars, ctrl, input.Shift))
            {
                if (e.IsText) input.Type(e.Text!);
                else input.Press(e.Key);
            }
        foreach (var key in Repeating)
            if (Raylib.IsKeyPressedRepeat(key)) input.Press(Keys[key]);
    }

    /// <summary>
    /// The frame's keyboard in the order it happened, rebuilt from the window's two queues: the key
    /// queue holds every key pressed, printable ones too, in order; the char queue holds the characters
    /// typed, in order, without saying which key made each. Each character is matched to a printable
    /// key, in order, preferring the key whose label it bears (an accented letter counts as its base
    /// letter); on other layouts, where no label fits, they pair off in order. A printable key left
    /// without a character (a dead key, or a shortcut: the window gives no character while Ctrl makes
    /// one) acts as its mapped key, if any; a key that made a character is typing and nothing else.
    /// A character without a key (a held key's repeats, a composed or synthetic character) goes just
    /// before the next matched character, joining the typing it came with; failing that, just after
    /// the last one; with no matched character at all, after the frame's keys.
    /// </summary>
    public static List<KeyboardEvent> Order(IReadOnlyList<KeyboardKey> keys, IReadOnlyList<int> chars, bool ctrl, bool shift)
    {
        var typed = new List<string>();
        foreach (var c in chars)
            if (c is >= 32 and <= 0x10FFFF and not (>= 0x7F and < 0xA0) and not (>= 0xD800 and <= 0xDFFF))
                typed.Add(char.ConvertFromUtf32(c));
        var printable = new List<int>(); // indices into keys
        for (var i = 0; i < keys.Count; i++)
            if (IsPrintable(keys[i])) printable.Add(i);

        var charOfKey = Align(printable.Select(i => keys[i]).ToList(), typed);
        // Where each character goes: after the key at the index given (-1: before every key).
        var after = new int[typed.Count];
        var keyOfChar = Enumerable.Repeat(-1, typed.Count).ToArray();
        for (var p = 0; p < printable.Count; p++)
            if (charOfKey[p] >= 0) keyOfChar[charOfKey[p]] = printable[p];
        for (var j = 0; j < typed.Count; j++)
        {
            if (keyOfChar[j] >= 0) { after[j] = keyOfChar[j]; continue; }
            var next = keyOfChar.Skip(j + 1).FirstOrDefault(k => k >= 0, -1);
            var previous = keyOfChar.Take(j).LastOrDefault(k => k >= 0, -1);
            after[j] = next >= 0 ? next - 1 : previous >= 0 ? previous : keys.Count - 1;
        }

        var events = new List<KeyboardEvent>();
        var made = new bool[keys.Count];
        foreach (var k in keyOfChar) if (k >= 0) made[k] = true;
        var nextChar = 0;
        void TypeUpTo(int keyIndex)
        {
            for (; nextChar < typed.Count && after[nextChar] <= keyIndex; nextChar++) events.Add(KeyboardEvent.Typed(typed[nextChar]));
        }
        TypeUpTo(-1);
        for (var i = 0; i < keys.Count; i++)
        {
            if (!made[i] && Map(keys[i], ctrl, shift) is var mapped and not Key.None) events.Add(KeyboardEvent.Pressed(mapped));
            TypeUpTo(i);
        }
        return events;
    }

    // The window's keys that type: the US layout's printable block (World 1 and 2 included) and the keypad's.
    private static bool IsPrintable(KeyboardKey key) =>
        (int)key is >= 32 and < 256 || key is >= KeyboardKey.Kp0 and <= KeyboardKey.KpEqual and not KeyboardKey.KpEnter;

    // The characters a key's label shows, unshifted and shifted, on the US layout the key codes are named by.
    private static string Label(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('a' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => (char)('0' + (key - KeyboardKey.Zero)) + ")!@#$%^&*("[key - KeyboardKey.Zero].ToString(),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => ((char)('0' + (key - KeyboardKey.Kp0))).ToString(),
        KeyboardKey.Space => " ",
        KeyboardKey.Apostrophe => "'\"",
        KeyboardKey.Comma => ",<",
        KeyboardKey.Minus => "-_",
        KeyboardKey.Period => ".>",
        KeyboardKey.Slash => "/?",
        KeyboardKey.Semicolon => ";:",
        KeyboardKey.Equal => "=+",
        KeyboardKey.LeftBracket => "[{",
        KeyboardKey.Backslash => "\\|",
        KeyboardKey.RightBracket => "]}",
        KeyboardKey.Grave => "`~",
        KeyboardKey.KpDecimal => ".",
        KeyboardKey.KpDivide => "/",
        KeyboardKey.KpMultiply => "*",
        KeyboardKey.KpSubtract => "-",
        KeyboardKey.KpAdd => "+",
        KeyboardKey.KpEqual => "=",
        _ => "",
    };

    private static bool Bears(KeyboardKey key, string typed)
    {
        var first = typed.Normalize(System.Text.NormalizationForm.FormD)[0];
        return Label(key).Contains(char.ToLowerInvariant(first));
    }

    /// <summary>For each printable key, the index of the character it made, or -1: the in-order matching
    /// of least cost, where a character left out costs most and a key left out, or a character on a
    /// key whose label it does not bear, costs less. Among equals the characters go to the later keys,
    /// since a dead key comes before the letter it changes.</summary>
    private static int[] Align(IReadOnlyList<KeyboardKey> keys, IReadOnlyList<string> typed)
    {
        const int Mismatch = 1, KeyLeft = 1, CharLeft = 2;
        int n = keys.Count, m = typed.Count;
        var cost = new int[n + 1, m + 1];
        for (var i = 0; i <= n; i++)
        for (var j = 0; j <= m; j++)
        {
            if (i == 0 && j == 0) continue;
            var best = int.MaxValue;
            if (i > 0 && j > 0) best = cost[i - 1, j - 1] + (Bears(keys[i - 1], typed[j - 1]) ? 0 : Mismatch);
            if (i > 0) best = Math.Min(best, cost[i - 1, j] + KeyLeft);
            if (j > 0) best = Math.Min(best, cost[i, j - 1] + CharLeft);
            cost[i, j] = best;
        }
        var charOfKey = Enumerable.Repeat(-1, n).ToArray();
        for (int i = n, j = m; i > 0 || j > 0;)
        {
            if (i > 0 && j > 0 && cost[i, j] == cost[i - 1, j - 1] + (Bears(keys[i - 1], typed[j - 1]) ? 0 : Mismatch))
            {
                charOfKey[--i] = --j;
            }
            else if (i > 0 && cost[i, j] == cost[i - 1, j] + KeyLeft) i--;
            else j--;
        }
        return charOfKey;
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
