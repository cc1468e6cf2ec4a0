using System.Text;

namespace Tenrank.Engine.UI;

public enum InputContentType { Standard, Password, Email }

/// <summary>
/// A one-line text field. It is focused while its object is the stage's selected control (a press
/// on its picture selects it, or <see cref="Select"/>); the focused field takes typed text, Backspace,
/// Delete, Left/Right/Home/End and paste, Tab moves to the next field of the screen (Shift+Tab back)
/// and Enter raises <see cref="OnSubmit"/>. The text shows on <see cref="TextLabel"/>; a password
/// field shows only mask characters there, so the real text never reaches anything that draws.
/// </summary>
public sealed class InputField : Behaviour, IKeyboardHandler, ITintedControl
{
    // What an e-mail address may be typed with: letters, digits and the address punctuation.
    private const string EmailPunctuation = "!#$%&'*+-/=?^_`{|}~.@";

    private string _text = "";
    private int _caret;
    private double _caretResetAt;
    private InputContentType _contentType = InputContentType.Standard;
    private char _maskChar = '\u2022';

    public bool Interactable { get; set; } = true;

    public InputContentType ContentType
    {
        get => _contentType;
        set { _contentType = value; Refresh(); }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>What stands on the label for each character of a password.</summary>
    public char MaskChar
    {
        get => _maskChar;
        set { _maskChar = value; Refresh(); }
    }

    /// <summary>The label that shows the text. Found as the child named "Text" when not set.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the field is empty. Found as the child named "Placeholder" when not set.</summary>
    public SceneObject? Placeholder { get; set; }

    /// <summary>Position among the screen's fields for Tab; ties go by creation order.</summary>
    public int TabOrder { get; set; }

    /// <summary>Seconds for one blink of the caret (shown for the first half).</summary>
    public float CaretBlinkPeriod { get; set; } = 1f;

    public Rgba CaretColor { get; set; } = new(40, 40, 48, 255);

    public Rgba DisabledTint { get; set; } = new(170, 170, 170, 220);

    /// <summary>Raised with the text whenever it changes.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Raised with the text when the field loses focus.</summary>
    public event Action<string>? OnEndEdit;

    private bool _wasFocused;

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            Changed();
        }
    }

    /// <summary>Where the caret stands, in characters from the start.</summary>
    public int CaretIndex
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => this.Exists() && ReferenceEquals(Stage.Selected, Object);

    /// <summary>Whether the caret is drawn this frame: while focused, blinking, solid right after an edit.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || !Interactable) return false;
            var period = Math.Max(0.05, CaretBlinkPeriod);
            return (Stage.Time - _caretResetAt) % period < period * 0.5;
        }
    }

    /// <summary>The text as the label shows it: masked for passwords.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(MaskChar, _text.Length) : _text;

    public Rgba CurrentTint => !Interactable || !PointerRouter.Interactable(Object) ? DisabledTint : Rgba.White;

    /// <summary>Focuses this field with the caret at the end of its text.</summary>
    public void Select()
    {
        if (!this.Exists()) return;
        Stage.Selected = Object;
        GainFocus();
    }

    protected internal override void Awake()
    {
        FindParts();
        Refresh();
    }

    protected internal override void Start()
    {
        FindParts();
        Refresh();
    }

    protected internal override void Tick()
    {
        var focused = IsFocused;
        if (focused && !_wasFocused) GainFocus();
        else if (!focused && _wasFocused)
        {
            _wasFocused = false;
            OnEndEdit?.Invoke(_text);
        }
    }

    // However the field became the selected control, editing starts at the end of its text.
    private void GainFocus()
    {
        _wasFocused = true;
        _caret = _text.Length;
        _caretResetAt = Stage.Time;
    }

    public void OnKeyboard(InputState input)
    {
        if (!Interactable || !PointerRouter.Interactable(Object)) return;
        if (!_wasFocused) GainFocus();
        var typed = input.TypedText;
        if (typed.Length > 0) Insert(typed);
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case Key.Backspace:
                    if (_caret > 0) DeleteRange(PreviousIndex(_caret), _caret);
                    break;
                case Key.Delete:
                    if (_caret < _text.Length) DeleteRange(_caret, NextIndex(_caret));
                    break;
                case Key.Left: MoveCaret(PreviousIndex(_caret)); break;
                case Key.Right: MoveCaret(NextIndex(_caret)); break;
                case Key.Home: MoveCaret(0); break;
                case Key.End: MoveCaret(_text.Length); break;
                case Key.Paste:
                    if (input.Clipboard() is { Length: > 0 } clip) Insert(clip);
                    break;
                case Key.Enter:
                    OnSubmit?.Invoke(_text);
                    return; // the submit may change the screen; the rest of the frame's keys are stale
                case Key.Tab:
                    MoveFocus(input.Shift ? -1 : 1);
                    return;
            }
        }
    }

    /// <summary>Inserts text at the caret as if typed: characters the content type refuses are
    /// dropped, and the character limit holds.</summary>
    public void Insert(string s)
    {
        var sb = new StringBuilder(s.Length);
        var atSigns = _text.Count(c => c == '@');
        foreach (var c in s)
        {
            if (!Accepts(c, ref atSigns)) continue;
            sb.Append(c);
        }
        if (sb.Length == 0) return;
        var add = sb.ToString();
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - _text.Length;
            if (room <= 0) return;
            if (add.Length > room)
            {
                add = add[..room];
                if (char.IsHighSurrogate(add[^1])) add = add[..^1];
            }
        }
        if (add.Length == 0) return;
        _text = _text.Insert(_caret, add);
        _caret += add.Length;
        Changed();
    }

    private bool Accepts(char c, ref int atSigns)
    {
        if (char.IsControl(c)) return false;
        if (ContentType != InputContentType.Email) return true;
        if (c == '@')
        {
            if (atSigns > 0) return false;
            atSigns++;
            return true;
        }
        return char.IsAsciiLetterOrDigit(c) || EmailPunctuation.Contains(c);
    }

    private void DeleteRange(int from, int to)
    {
        _text = _text.Remove(from, to - from);
        _caret = from;
        Changed();
    }

    private void MoveCaret(int to)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        _caretResetAt = Stage.Time;
    }

    // Caret steps keep surrogate pairs whole.
    private int PreviousIndex(int i) =>
        i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    private int NextIndex(int i) =>
        i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : Math.Min(_text.Length, i + 1);

    private void MoveFocus(int step)
    {
        var fields = Stage.FindBehaviours<InputField>()
            .Where(f => f.Interactable && f.Object.ActiveInHierarchy && PointerRouter.Interactable(f.Object))
            .OrderBy(f => f.TabOrder).ThenBy(f => f.Object.Serial).ThenBy(f => f.Serial)
            .ToList();
        var at = fields.IndexOf(this);
        if (fields.Count == 0 || at < 0) return;
        var next = fields[((at + step) % fields.Count + fields.Count) % fields.Count];
        next.Select();
    }

    private string Limit(string v)
    {
        if (CharacterLimit <= 0 || v.Length <= CharacterLimit) return v;
        v = v[..CharacterLimit];
        return char.IsHighSurrogate(v[^1]) ? v[..^1] : v;
    }

    private void Changed()
    {
        if (this.Exists()) _caretResetAt = Stage.Time;
        Refresh();
        OnValueChanged?.Invoke(_text);
    }

    private void FindParts()
    {
        if (!this.Exists()) return;
        TextLabel ??= Object.FindChild("Text")?.Get<Label>();
        Placeholder ??= Object.FindChild("Placeholder");
    }

    private void Refresh()
    {
        if (!this.Exists()) return;
        FindParts();
        if (TextLabel is not null) TextLabel.Text = DisplayText;
        if (Placeholder.Exists()) Placeholder!.ActiveSelf = _text.Length == 0;
    }
}
