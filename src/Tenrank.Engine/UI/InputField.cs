using System.Numerics;
using System.Text;

namespace Tenrank.Engine.UI;

public enum InputContentType { Standard, Password, Email }

/// <summary>
/// A one-line text field. It is focused while its object is the stage's selected control (a press
/// on its picture selects it, or <see cref="Select"/>); the focused field edits as a desktop program's
/// does: typed text, Backspace/Delete, Left/Right/Home/End, Shift with those to select, Ctrl with
/// them to go by words, Ctrl+A, copy, cut and paste, a click to place the caret, a drag to select and
/// a double click for a word. Tab moves to the next field of the screen (Shift+Tab back) and Enter
/// raises <see cref="OnSubmit"/>. The text shows on <see cref="TextLabel"/>, slid left so that the
/// caret stays in view; a password field shows only mask characters there, so the real text never
/// reaches anything that draws, and it never copies, cuts or shows where its words are.
/// </summary>
public sealed class InputField : Behaviour, IKeyboardHandler, ITintedControl, IPointerDownHandler, IPointerDragHandler
{
    // What an e-mail address may be typed with: letters, digits and the address punctuation.
    private const string EmailPunctuation = "!#$%&'*+-/=?^_`{|}~.@";

    private string _text = "";
    private int _caret;
    private int _anchor; // the selection's other end; equal to the caret when nothing is selected
    private float _scroll;
    private double _caretResetAt;
    private double _lastPressTime = double.NegativeInfinity;
    private Vector2 _lastPressAt;
    private int _dragAnchor = -1;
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

    /// <summary>Whether the field may hold a text, beyond the character limit: for instance whether
    /// it still fits the message it will be sent in. Typing or pasting past it is cut where it stops fitting.</summary>
    public Func<string, bool>? Fits { get; set; }

    /// <summary>Raised when typed or pasted text was cut, or refused, by a limit.</summary>
    public event Action? OnLimitReached;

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

    /// <summary>Drawn behind the selected text (or its mask characters).</summary>
    public Rgba SelectionColor { get; set; } = new(70, 130, 230, 110);

    /// <summary>Most seconds between two presses that make a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.5f;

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
            _caret = _anchor = Snap(_caret);
            Changed();
        }
    }

    /// <summary>Where the caret stands, in characters from the start. Setting it clears the selection.</summary>
    public int CaretIndex
    {
        get => _caret;
        set { _caret = _anchor = Snap(value); UpdateScroll(); }
    }

    /// <summary>Where the selection began; the caret is its other end.</summary>
    public int SelectionAnchor => _anchor;
    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    public bool HasSelection => _anchor != _caret;

    /// <summary>How far the text is slid left, in world units, to keep the caret inside the field.</summary>
    public float ScrollOffset => _scroll;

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
            _anchor = _caret;
            _dragAnchor = -1;
            OnEndEdit?.Invoke(_text);
        }
        UpdateScroll();
    }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (the caret's end).</summary>
    public void SetSelection(int anchor, int caret)
    {
        _anchor = Snap(anchor);
        _caret = Snap(caret);
        if (this.Exists()) _caretResetAt = Stage.Time;
        UpdateScroll();
    }

    public void SelectAll() => SetSelection(0, _text.Length);

    // However the field became the selected control, editing starts at the end of its text.
    private void GainFocus()
    {
        _wasFocused = true;
        _caret = _anchor = _text.Length;
        _caretResetAt = Stage.Time;
        UpdateScroll();
    }

    public void OnKeyboard(InputState input, KeyboardEvent e)
    {
        // Checked for every event: a submit earlier in the frame may have locked the screen.
        if (!Interactable || !PointerRouter.Interactable(Object)) return;
        if (!_wasFocused) GainFocus();
        if (e.IsText)
        {
            Insert(e.Text!);
            return;
        }
        var extend = input.Shift;
        var words = input.Control;
        switch (e.Key)
        {
            case Key.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) DeleteRange(words ? WordStart(_caret) : PreviousIndex(_caret), _caret);
                break;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) DeleteRange(_caret, words ? WordEnd(_caret) : NextIndex(_caret));
                break;
            case Key.Left:
                // Without Shift a selection collapses to its start rather than stepping past it.
                MoveCaret(words ? WordStart(_caret) : HasSelection && !extend ? SelectionStart : PreviousIndex(_caret), extend);
                break;
            case Key.Right:
                MoveCaret(words ? WordEnd(_caret) : HasSelection && !extend ? SelectionEnd : NextIndex(_caret), extend);
                break;
            case Key.Home: MoveCaret(0, extend); break;
            case Key.End: MoveCaret(_text.Length, extend); break;
            case Key.SelectAll: SelectAll(); break;
            case Key.Copy: Copy(input); break;
            case Key.Cut:
                if (Copy(input)) DeleteSelection();
                break;
            case Key.Paste:
                if (input.Clipboard() is { Length: > 0 } clip) Insert(clip);
                break;
            case Key.Enter: OnSubmit?.Invoke(_text); break;
            case Key.Tab: MoveFocus(input.Shift ? -1 : 1); break;
        }
    }

    // A masked password is never copied: the clipboard would show it to anything that reads it.
    private bool Copy(InputState input)
    {
        if (!HasSelection || ContentType == InputContentType.Password) return false;
        input.SetClipboard(_text[SelectionStart..SelectionEnd]);
        return true;
    }

    public void OnPointerDown()
    {
        _dragAnchor = -1;
        if (!Interactable || !this.Exists()) return;
        var input = Stage.Input;
        var at = input.PointerPosition;
        var index = IndexAt(Stage.Camera.ScreenToWorld(at).X);
        var twice = Stage.Time - _lastPressTime <= DoubleClickTime && Vector2.Distance(at, _lastPressAt) <= 6f;
        _lastPressTime = twice ? double.NegativeInfinity : Stage.Time; // a third press starts over
        _lastPressAt = at;
        _dragAnchor = index;
        // The press that focuses the field keeps its caret at the end; later ones place it.
        if (!_wasFocused) return;
        if (twice) SelectWordAt(index);
        else MoveCaret(index, input.Shift);
        if (input.Shift && !twice) _dragAnchor = _anchor;
    }

    public void OnPointerDrag(Vector2 deltaPixels)
    {
        if (!Interactable || !IsFocused || _dragAnchor < 0) return;
        if (!_wasFocused) GainFocus();
        SetSelection(_dragAnchor, IndexAt(Stage.Camera.ScreenToWorld(Stage.Input.PointerPosition).X));
    }

    public void OnPointerDragEnd() => _dragAnchor = -1;

    private void SelectWordAt(int index)
    {
        if (ContentType == InputContentType.Password || _text.Length == 0)
        {
            SelectAll();
            return;
        }
        // The character under the click; just past a word's end, that word.
        var c = Math.Min(index, _text.Length - 1);
        if (index > 0 && (index == _text.Length || IsWordChar(_text[index - 1]) && !IsWordChar(_text[index]))) c = index - 1;
        var kind = CharClass(_text[c]);
        var from = c;
        var to = c + 1;
        while (from > 0 && CharClass(_text[from - 1]) == kind) from--;
        while (to < _text.Length && CharClass(_text[to]) == kind) to++;
        SetSelection(from, to);
    }

    /// <summary>Inserts text at the caret as if typed, in place of any selection: characters the
    /// content type refuses (line breaks and other control characters among them) are dropped, and
    /// the character limit holds.</summary>
    public void Insert(string s)
    {
        var from = SelectionStart;
        var to = SelectionEnd;
        var sb = new StringBuilder(s.Length);
        var atSigns = _text.Count(c => c == '@') - _text[from..to].Count(c => c == '@');
        foreach (var c in s)
        {
            if (!Accepts(c, ref atSigns)) continue;
            sb.Append(c);
        }
        if (sb.Length == 0) return;
        var add = sb.ToString();
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - (_text.Length - (to - from));
            if (room <= 0) { OnLimitReached?.Invoke(); return; }
            if (add.Length > room)
            {
                add = add[..room];
                if (char.IsHighSurrogate(add[^1])) add = add[..^1];
            }
        }
        if (Fits is { } fits)
        {
            var kept = _text.Remove(from, to - from);
            // The longest start of the addition that still fits, found by halving.
            if (!fits(kept.Insert(from, add)))
            {
                int lo = 0, hi = add.Length;
                while (lo < hi)
                {
                    var mid = (lo + hi + 1) / 2;
                    if (fits(kept.Insert(from, add[..mid]))) lo = mid; else hi = mid - 1;
                }
                add = add[..lo];
                if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
            }
        }
        if (add.Length < sb.Length) OnLimitReached?.Invoke();
        if (add.Length == 0) return;
        _text = _text.Remove(from, to - from).Insert(from, add);
        _caret = _anchor = from + add.Length;
        Changed();
    }

    private bool Accepts(char c, ref int atSigns)
    {
        if (char.IsControl(c) || c is '\u2028' or '\u2029') return false; // a one-line field: no line breaks
        if (ContentType != InputContentType.Email) return true;
        if (c == '@')
        {
            if (atSigns > 0) return false;
            atSigns++;
            return true;
        }
        return char.IsAsciiLetterOrDigit(c) || EmailPunctuation.Contains(c);
    }

    private void DeleteSelection() => DeleteRange(SelectionStart, SelectionEnd);

    private void DeleteRange(int from, int to)
    {
        if (to <= from) return;
        _text = _text.Remove(from, to - from);
        _caret = _anchor = from;
        Changed();
    }

    // Moves the caret; with extend the anchor stays and the selection grows or shrinks, else it goes.
    private void MoveCaret(int to, bool extend)
    {
        _caret = Snap(to);
        if (!extend) _anchor = _caret;
        _caretResetAt = Stage.Time;
        UpdateScroll();
    }

    // Indices from outside never split a surrogate pair.
    private int Snap(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        return i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;
    }

    // Word steps: over any separators, then over the word. A password has no words to show.
    private int WordStart(int i)
    {
        if (ContentType == InputContentType.Password) return 0;
        while (i > 0 && !IsWordChar(_text[i - 1])) i--;
        while (i > 0 && IsWordChar(_text[i - 1])) i--;
        return i;
    }

    private int WordEnd(int i)
    {
        if (ContentType == InputContentType.Password) return _text.Length;
        while (i < _text.Length && !IsWordChar(_text[i])) i++;
        while (i < _text.Length && IsWordChar(_text[i])) i++;
        return i;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    private static int CharClass(char c) => IsWordChar(c) ? 0 : char.IsWhiteSpace(c) ? 1 : 2;

    // Caret steps keep surrogate pairs whole.
    private int PreviousIndex(int i) =>
        i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    private int NextIndex(int i) =>
        i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : Math.Min(_text.Length, i + 1);

    /// <summary>The character boundary nearest to a world x on the field's text as drawn.</summary>
    public int IndexAt(float worldX)
    {
        if (!TryGeometry(out var g)) return _text.Length;
        var shown = DisplayText;
        var left = g.Left(Measure(shown, g)) - _scroll;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= shown.Length; i++)
        {
            if (i > 0 && i < shown.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) continue;
            var d = MathF.Abs(left + Measure(shown[..i], g) - worldX);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>World x where the shown text starts, after the slide that keeps the caret in view.</summary>
    public float TextLeft() => TryGeometry(out var g) ? g.Left(Measure(DisplayText, g)) - _scroll : 0;

    // The text label's box and type, in world units, as the host draws it.
    private readonly record struct Geometry(float CentreX, float Width, float FontSize, bool Bold, Graphics.TextAlign Align)
    {
        // A text wider than the field starts at its left edge, whatever the alignment.
        public float Left(float textWidth)
        {
            var half = Width / 2f;
            if (Width > 0 && textWidth > Width) return CentreX - half;
            return Align switch
            {
                Graphics.TextAlign.Left => CentreX - half,
                Graphics.TextAlign.Right => CentreX + half - textWidth,
                _ => CentreX - textWidth / 2f,
            };
        }
    }

    private bool TryGeometry(out Geometry g)
    {
        g = default;
        if (!this.Exists() || TextLabel is not { } label || !label.Exists()) return false;
        var o = label.Object;
        var scale = o.WorldScale;
        g = new Geometry(o.Position.X, MathF.Abs(o.Size.X * scale.X), label.FontSize * MathF.Abs(scale.Y), label.Bold, label.Align);
        return true;
    }

    private float Measure(string s, Geometry g) => s.Length == 0 ? 0 : Stage.TextMeasurer.Width(s, g.FontSize, g.Bold);

    // Keeps the caret inside the field with the least slide, and leaves no empty room at the right
    // while text is cut off at the left. An unfocused field shows the start of its text.
    private void UpdateScroll()
    {
        if (!IsFocused || !TryGeometry(out var g) || g.Width <= 0)
        {
            _scroll = 0;
            return;
        }
        var shown = DisplayText;
        var usable = Math.Max(1f, g.Width - g.FontSize * 0.2f); // room for the caret at the right end
        var caretX = Measure(shown[..Math.Min(_caret, shown.Length)], g);
        if (caretX - _scroll > usable) _scroll = caretX - usable;
        if (caretX < _scroll) _scroll = caretX;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, Measure(shown, g) - usable));
    }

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
        UpdateScroll();
    }
}
