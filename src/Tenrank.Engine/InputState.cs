using System.Numerics;

namespace Tenrank.Engine;

public enum Key
{
    None, Tab, Enter, Backspace, Delete, Escape, Left, Right, Up, Down, Home, End, Paste, Copy, Cut, SelectAll,
}

/// <summary>One thing the keyboard did: a key pressed, or a piece of typed text (then Key is None).</summary>
public readonly record struct KeyboardEvent(Key Key, string? Text)
{
    public static KeyboardEvent Typed(string text) => new(Key.None, text);
    public static KeyboardEvent Pressed(Key key) => new(key, null);
    public bool IsText => Text is not null;
}

/// <summary>
/// What the host saw this frame: one pointer (the mouse) and the keyboard. The host writes it before
/// <see cref="Stage.Frame"/>; the stage clears the per-frame parts at the end of the frame.
/// </summary>
public sealed class InputState
{
    private readonly List<KeyboardEvent> _events = new();
    private readonly List<Key> _keys = new();
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Mouse wheel movement this frame (positive: away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>This frame's keys and typed text, interleaved in the order they happened: a Tab
    /// between two words decides which field each word goes to.</summary>
    public IReadOnlyList<KeyboardEvent> KeyboardEvents => _events;

    /// <summary>All of this frame's typed text, for readers to whom the order of keys does not matter.</summary>
    public string TypedText => _typed.ToString();

    /// <summary>This frame's keys in order, without the text typed between them.</summary>
    public IReadOnlyList<Key> KeysPressed => _keys;
    public bool Shift { get; set; }

    /// <summary>Ctrl is held: arrows and deletions go by words.</summary>
    public bool Control { get; set; }

    /// <summary>Reads the system clipboard; the host provides it.</summary>
    public Func<string?> Clipboard { get; set; } = () => null;

    /// <summary>Puts text on the system clipboard; the host provides it.</summary>
    public Action<string> SetClipboard { get; set; } = _ => { };

    public void PointerDown(Vector2 at)
    {
        PointerPosition = at;
        PointerHeld = true;
        PointerPressedThisFrame = true;
    }

    public void PointerUp(Vector2 at)
    {
        PointerPosition = at;
        PointerHeld = false;
        PointerReleasedThisFrame = true;
    }

    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _typed.Append(text);
        if (_events.Count > 0 && _events[^1] is { IsText: true } last) _events[^1] = KeyboardEvent.Typed(last.Text + text);
        else _events.Add(KeyboardEvent.Typed(text));
    }

    public void Press(Key key)
    {
        _keys.Add(key);
        _events.Add(KeyboardEvent.Pressed(key));
    }

    public bool WasPressed(Key key) => _keys.Contains(key);

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        Wheel = 0;
        _events.Clear();
        _keys.Clear();
        _typed.Clear();
    }
}
