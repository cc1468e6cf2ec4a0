/*
 * Drives an InputField through the stage's input and checks its text, caret, selection, clipboard
 * and slide. Focused builds a field with the caret at the end of its text; Run then plays keyboard
 * steps and Click plays the mouse, and both run a Frame after each action so that the field takes
 * it in. Mouse targets are worked out from text widths: BoundaryX measures up to a character and
 * Screen turns that world x into a pointer position.
 */
using System.Numerics;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

/// <summary>Selection, word steps, the clipboard, the mouse and the slide of a long text.</summary>
public sealed class InputFieldEditingTests
{
    private const float Dt = 1f / 30f;
    /// <summary>
    /// Given to the label and to the width measurements alike; if they differed, the computed click
    /// positions would miss the drawn characters.
    /// </summary>
    private const float FontSize = 28f;

    // A field as the screens build one: its text label left-aligned in a box narrower than the field.
    private static InputField Field(Stage s, InputContentType type = InputContentType.Standard, float textWidth = 400)
    {
        var o = s.Create("field");
        // The label is 400 wide in a 440 field, which leaves 20 units on either side where a press
        // still hits the field.
        o.Size = new Vector2(textWidth + 40, 70);
        o.Add<Picture>();
        var text = s.Create("Text", o);
        text.Size = new Vector2(textWidth, 50);
        var label = text.Add<Label>();
        label.Align = TextAlign.Left;
        label.FontSize = FontSize;
        var f = o.Add<InputField>();
        f.ContentType = type;
        return f;
    }

    /// <summary>
    /// A frame follows the text and another the Select, so a test starts from a settled field that
    /// has focus, its caret at the end and nothing selected.
    /// </summary>
    private static InputField Focused(Stage s, string text, InputContentType type = InputContentType.Standard, float textWidth = 400)
    {
        var f = Field(s, type, textWidth);
        f.Text = text;
        s.Frame(Dt);
        f.Select();
        s.Frame(Dt);
        return f;
    }

    /// <summary>Runs steps one frame each: "type:abc", or a key with modifiers ("ctrl+shift+left",
    /// "ctrl+a" for select all, "ctrl+c", "ctrl+x", "ctrl+v").</summary>
    private static void Run(Stage s, string steps)
    {
        // Steps are parted at spaces, so typed text can't hold one; tests that need spaces put
        // them in the start text.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("type:", StringComparison.Ordinal))
            {
                s.Input.Type(step[5..]);
                s.Frame(Dt);
                continue;
            }
            var parts = step.Split('+');
            var ctrl = parts.Contains("ctrl");
            // Both modifiers are set afresh for each key and let go after its frame, so Shift held
            // for one step does not leak into the next or into a later Click.
            s.Input.Control = ctrl;
            s.Input.Shift = parts.Contains("shift");
            // The last part is the key. The four letters count as commands only with ctrl; other
            // names are matched to Key without regard to case, which also lets "paste" stand
            // alone. A name that is no Key throws.
            s.Input.Press(parts[^1] switch
            {
                "a" when ctrl => Key.SelectAll,
                "c" when ctrl => Key.Copy,
                "x" when ctrl => Key.Cut,
                "v" when ctrl => Key.Paste,
                var name => Enum.Parse<Key>(name, ignoreCase: true),
            });
            s.Frame(Dt);
            s.Input.Control = s.Input.Shift = false;
        }
    }

    /// <summary>
    /// Indexes count UTF-16 units, so the emoji takes two: in "a😀b" Left moves the caret from 4 to
    /// 3, and Shift+Left carries it to 1 with the anchor left at 3. A word step backwards passes
    /// separators first and then the word: in "  spaced  " it goes from 10 over two spaces to 8 and
    /// on to 2. Forwards, "hello big world" gives 5 and then 9, the end of a word each time. With
    /// nothing selected, anchor and caret are equal.
    /// </summary>
    public static TheoryData<InputContentType, string, string, string, int, int> KeyEdits => new()
    {
        // content type, start text (caret at the end), steps, text after, caret after, anchor after
        // selecting with Shift
        { InputContentType.Standard, "abcd", "shift+left shift+left", "abcd", 2, 4 },
        { InputContentType.Standard, "abcd", "shift+home", "abcd", 0, 4 },
        { InputContentType.Standard, "abcd", "home shift+end", "abcd", 4, 0 },
        { InputContentType.Standard, "abcd", "shift+left shift+left shift+right", "abcd", 3, 4 },
        { InputContentType.Standard, "abcd", "home shift+right shift+right shift+left shift+left shift+left", "abcd", 0, 0 },
        { InputContentType.Standard, "a😀b", "left shift+left", "a😀b", 1, 3 },
        // Left and Right without Shift collapse a selection to its ends; Home and End leave it
        { InputContentType.Standard, "abcd", "shift+left shift+left left", "abcd", 2, 2 },
        { InputContentType.Standard, "abcd", "home shift+right shift+right right", "abcd", 2, 2 },
        { InputContentType.Standard, "abcd", "shift+left shift+left home", "abcd", 0, 0 },
        // what replaces or removes a selection
        { InputContentType.Standard, "abcd", "ctrl+a", "abcd", 4, 0 },
        { InputContentType.Standard, "abcd", "ctrl+a type:x", "x", 1, 1 },
        { InputContentType.Standard, "abcd", "left shift+left shift+left type:XY", "aXYd", 3, 3 },
        { InputContentType.Standard, "abcd", "shift+left shift+left backspace", "ab", 2, 2 },
        { InputContentType.Standard, "abcd", "home shift+right delete", "bcd", 0, 0 },
        { InputContentType.Standard, "abcd", "ctrl+a ctrl+backspace", "", 0, 0 },
        { InputContentType.Password, "hunter2", "shift+home type:x", "x", 1, 1 },
        // word steps: over the separators, then over the word
        { InputContentType.Standard, "hello big world", "ctrl+left", "hello big world", 10, 10 },
        { InputContentType.Standard, "hello big world", "ctrl+left ctrl+left", "hello big world", 6, 6 },
        { InputContentType.Standard, "hello big world", "home ctrl+right", "hello big world", 5, 5 },
        { InputContentType.Standard, "hello big world", "home ctrl+right ctrl+right", "hello big world", 9, 9 },
        { InputContentType.Standard, "hello big world", "ctrl+shift+left ctrl+shift+left", "hello big world", 6, 15 },
        { InputContentType.Standard, "bob.smith@mail.example", "ctrl+left ctrl+left", "bob.smith@mail.example", 10, 10 },
        { InputContentType.Standard, "  spaced  ", "ctrl+left", "  spaced  ", 2, 2 },
        { InputContentType.Standard, "hello big world", "ctrl+backspace", "hello big ", 10, 10 },
        { InputContentType.Standard, "hello big  world", "ctrl+backspace ctrl+backspace", "hello ", 6, 6 },
        { InputContentType.Standard, "hello big world", "home ctrl+delete", " big world", 0, 0 },
        { InputContentType.Standard, "hello big world", "ctrl+left left ctrl+delete", "hello big", 9, 9 },
        { InputContentType.Standard, "", "ctrl+backspace ctrl+delete ctrl+left ctrl+right", "", 0, 0 },
        // a password shows no words: Ctrl goes to its ends
        { InputContentType.Password, "hunter two", "ctrl+left", "hunter two", 0, 0 },
        { InputContentType.Password, "hunter two", "home ctrl+right", "hunter two", 10, 10 },
        { InputContentType.Password, "hunter two", "left ctrl+backspace", "o", 0, 0 },
        { InputContentType.Password, "hunter two", "home right ctrl+delete", "h", 1, 1 },
        { InputContentType.Password, "hunter two", "ctrl+shift+left", "hunter two", 0, 10 },
    };

    [Theory]
    [MemberData(nameof(KeyEdits))]
    public void Keys_select_step_by_words_and_replace_the_selection(InputContentType type, string start, string steps,
        string text, int caret, int anchor)
    {
        var s = new Stage();
        var f = Focused(s, start, type);
        Run(s, steps);
        Assert.Equal(text, f.Text);
        Assert.Equal(caret, f.CaretIndex);
        Assert.Equal(anchor, f.SelectionAnchor);
    }

    /// <summary>
    /// In the sixth row Ctrl+Shift+Left selects "world", the cut leaves "hello " and two pastes
    /// give "hello worldworld". In the last one, pasting over everything frees its room, so "clip"
    /// and "s" fit in a limit of 10.
    /// </summary>
    public static TheoryData<InputContentType, int, string, string, string, string?> Clipboard => new()
    {
        // content type, character limit, start text, steps, text after, clipboard after (it starts as "clip")
        { InputContentType.Standard, 0, "hello world", "ctrl+shift+left ctrl+c", "hello world", "world" },
        { InputContentType.Standard, 0, "hello world", "ctrl+shift+left ctrl+x", "hello ", "world" },
        { InputContentType.Standard, 0, "hello world", "ctrl+c ctrl+x", "hello world", "clip" },          // nothing selected
        { InputContentType.Password, 0, "hunter2", "ctrl+a ctrl+c", "hunter2", "clip" },
        { InputContentType.Password, 0, "hunter2", "ctrl+a ctrl+x", "hunter2", "clip" },
        { InputContentType.Standard, 0, "hello world", "ctrl+shift+left ctrl+x end ctrl+v ctrl+v", "hello worldworld", "world" },
        { InputContentType.Standard, 0, "hello world", "ctrl+shift+left ctrl+v", "hello clip", "clip" },
        { InputContentType.Standard, 10, "hello world", "ctrl+a ctrl+v type:s", "clips", "clip" },
    };

    [Theory]
    [MemberData(nameof(Clipboard))]
    public void Copy_and_cut_take_the_selection_but_never_a_password(InputContentType type, int limit, string start, string steps,
        string text, string? clipboard)
    {
        var s = new Stage();
        // A local string serves as the clipboard through the two delegates, so a refused copy
        // shows as the untouched "clip".
        var board = "clip";
        s.Input.Clipboard = () => board;
        s.Input.SetClipboard = t => board = t;
        var f = Focused(s, start, type);
        f.CharacterLimit = limit;
        Run(s, steps);
        Assert.Equal(text, f.Text);
        Assert.Equal(clipboard, board);
    }

    /// <summary>
    /// The selected "world" is replaced, so six characters stay. A limit of 12 leaves room for six
    /// more, "everyo"; a limit of 9 leaves three, enough for one two-unit emoji but not for the
    /// second. A limit of 0 means none.
    /// </summary>
    [Theory]
    [InlineData(0, "one\r\ntwo\tthree\u2028four\u0007", "hello onetwothreefour")]
    [InlineData(12, "everyone", "hello everyo")]                  // the selection's room counts
    [InlineData(9, "😀😀", "hello 😀")]                          // a pair is never cut in half
    [InlineData(0, "\r\n", "hello world")]                        // nothing left to paste: the selection stays
    public void A_paste_over_a_selection_drops_line_breaks_and_keeps_the_limit(int limit, string clip, string expected)
    {
        var s = new Stage();
        s.Input.Clipboard = () => clip;
        var f = Focused(s, "hello world");
        f.CharacterLimit = limit;
        var changes = new List<string>();
        f.OnValueChanged += changes.Add;
        Run(s, "ctrl+shift+left paste");
        Assert.Equal(expected, f.Text);
        // A replacement is one change, not a removal and an insertion.
        Assert.Equal(expected == "hello world" ? [] : [expected], changes);
    }

    // ---------- the mouse ----------

    private static float Left(InputField f) => f.TextLabel!.Object.Position.X - f.TextLabel.Object.Size.X / 2f;

    // World x of the boundary before character i, with the stage's measurer and no slide.
    private static float BoundaryX(Stage s, InputField f, int i) =>
        Left(f) + s.TextMeasurer.Width(f.DisplayText[..i], FontSize, false);

    private static Vector2 Screen(Stage s, float worldX) => s.Camera.WorldToScreen(new Vector3(worldX, 0, 0));

    /// <summary>
    /// Press and release get a frame each, so two calls in a row put their presses two frames,
    /// about 0.07 seconds, apart. Shift stays down for both frames.
    /// </summary>
    private static void Click(Stage s, float worldX, bool shift = false)
    {
        s.Input.Shift = shift;
        s.Input.PointerDown(Screen(s, worldX));
        s.Frame(Dt);
        s.Input.PointerUp(Screen(s, worldX));
        s.Frame(Dt);
        s.Input.Shift = false;
    }

    [Theory]
    [InlineData(3, 2f)]    // just right of a boundary
    [InlineData(3, -2f)]   // just left of it
    [InlineData(0, -15f)]  // left of the text
    [InlineData(15, 120f)] // right of its end, still inside the field
    public void A_click_in_a_focused_field_puts_the_caret_at_the_nearest_boundary(int boundary, float nudge)
    {
        var s = new Stage();
        var f = Focused(s, "hello big world");
        // Everything is selected first so that the click has something to undo; for boundary 15
        // the caret is there already, and only the lost selection shows that the click worked.
        Run(s, "ctrl+a");
        Click(s, BoundaryX(s, f, boundary) + nudge);
        Assert.Equal(boundary, f.CaretIndex);
        Assert.False(f.HasSelection);
    }

    [Fact]
    public void The_press_that_focuses_a_field_leaves_the_caret_at_the_end()
    {
        var s = new Stage();
        var f = Field(s);
        f.Text = "hello";
        s.Frame(Dt);
        // The press lands at boundary 1, yet it only gives focus: the caret goes to the end, 5,
        // whatever the position of the press.
        Click(s, BoundaryX(s, f, 1));
        Assert.True(f.IsFocused);
        Assert.Equal(5, f.CaretIndex);
        for (var i = 0; i < 30; i++) s.Frame(Dt);
        Click(s, BoundaryX(s, f, 1)); // long after: a second single click, which places it
        Assert.Equal(1, f.CaretIndex);
    }

    [Fact]
    public void A_drag_selects_from_where_it_was_pressed_and_shift_click_extends()
    {
        var s = new Stage();
        var f = Focused(s, "hello big world");
        // The press fixes the anchor at 6, and each later frame with the pointer down moves only
        // the caret. SelectionStart and SelectionEnd come out in text order, while anchor and
        // caret keep the direction, as in (6, 2).
        s.Input.PointerDown(Screen(s, BoundaryX(s, f, 6)));
        s.Frame(Dt);
        s.Input.PointerPosition = Screen(s, BoundaryX(s, f, 9));
        s.Frame(Dt);
        Assert.Equal((6, 9), (f.SelectionStart, f.SelectionEnd));
        s.Input.PointerPosition = Screen(s, BoundaryX(s, f, 2));
        s.Frame(Dt);
        s.Input.PointerUp(Screen(s, BoundaryX(s, f, 2)));
        s.Frame(Dt);
        Assert.Equal((6, 2), (f.SelectionAnchor, f.CaretIndex));

        // The selection runs from 2 to 6, and Right without Shift goes to its right end, which
        // becomes the anchor that the Shift click extends from.
        Run(s, "right"); // collapse at 6
        for (var i = 0; i < 30; i++) s.Frame(Dt); // no double click
        Click(s, BoundaryX(s, f, 15), shift: true);
        Assert.Equal((6, 15), (f.SelectionAnchor, f.CaretIndex));
    }

    /// <summary>
    /// A press on a word takes the whole word round it, and a press on separators takes their run
    /// instead: the three spaces in "hello   world" are 5 to 8. The @ ends a word, so "mail" is 0
    /// to 4.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "hello big world", 7, 2f, 6, 9)]   // inside a word
    [InlineData(InputContentType.Standard, "hello big world", 9, -1f, 6, 9)]  // just past its end
    [InlineData(InputContentType.Standard, "hello   world", 6, 2f, 5, 8)]     // on the spaces between words
    [InlineData(InputContentType.Standard, "mail@example", 2, 2f, 0, 4)]
    [InlineData(InputContentType.Password, "hunter two", 2, 2f, 0, 10)]       // a password selects whole
    public void A_double_click_selects_the_word(InputContentType type, string text, int boundary, float nudge, int from, int to)
    {
        var s = new Stage();
        var f = Focused(s, text, type);
        var x = BoundaryX(s, f, boundary) + nudge;
        Click(s, x);
        Click(s, x);
        Assert.Equal((from, to), (f.SelectionStart, f.SelectionEnd));
        Click(s, x); // a third press is a new single click
        Assert.False(f.HasSelection);
    }

    [Fact]
    public void Presses_far_apart_in_time_or_place_are_no_double_click()
    {
        var s = new Stage();
        var f = Focused(s, "hello big world");
        // The two presses at boundary 7 are 22 frames, about 0.73 seconds, apart. The last press
        // comes only two frames after the second, so there it is the distance that rules out a
        // double click.
        Click(s, BoundaryX(s, f, 7) + 2);
        for (var i = 0; i < 20; i++) s.Frame(Dt);
        Click(s, BoundaryX(s, f, 7) + 2);
        Assert.False(f.HasSelection);
        Click(s, BoundaryX(s, f, 2) + 2);
        Assert.False(f.HasSelection);
    }

    // ---------- a text longer than its field ----------

    private static void AssertCaretInView(Stage s, InputField f)
    {
        // TextLeft includes the slide, unlike Left, which is the fixed edge of the label box.
        // DisplayText is measured because a password draws mask characters with widths of their
        // own.
        var caretX = f.TextLeft() + s.TextMeasurer.Width(f.DisplayText[..f.CaretIndex], FontSize, false);
        var left = Left(f);
        Assert.InRange(caretX, left - 0.01f, left + f.TextLabel!.Object.Size.X + 0.01f);
    }

    [Theory]
    [InlineData(InputContentType.Standard)]
    [InlineData(InputContentType.Password)]
    public void The_text_slides_so_that_the_caret_stays_in_the_field(InputContentType type)
    {
        var s = new Stage();
        var f = Focused(s, "", type, textWidth: 120);
        Run(s, "type:the-quick-brown-fox-jumps-over-the-lazy-dog");
        Assert.True(f.ScrollOffset > 0);
        AssertCaretInView(s, f);
        // The end of the text meets the right edge: no blank room while the start is hidden.
        var end = f.TextLeft() + s.TextMeasurer.Width(f.DisplayText, FontSize, false);
        Assert.InRange(end, Left(f) + 100, Left(f) + 120);

        Run(s, "home");
        Assert.Equal(0, f.ScrollOffset);
        // Walking from start to end one character at a time takes the caret past the right edge of
        // the box, where the text must slide to keep it in view.
        for (var i = 0; i < f.Text.Length; i++)
        {
            Run(s, "right");
            AssertCaretInView(s, f);
        }
        // With the text gone there is nothing left to slide, so the offset must go back to 0 and
        // not keep its old value.
        Run(s, "ctrl+a backspace");
        Assert.Equal(0, f.ScrollOffset);
    }

    [Fact]
    public void A_click_on_a_slid_text_lands_on_the_character_shown_there()
    {
        var s = new Stage();
        var f = Focused(s, "abcdefghijklmnopqrstuvwxyz", textWidth: 120);
        Assert.True(f.ScrollOffset > 0);
        // The caret starts at the end, so the text is slid and its start lies left of the box. A
        // click that left out the slide would give index 0 here.
        Click(s, Left(f) + 1f);
        var first = f.CaretIndex;
        Assert.True(first > 0, "a click at the left edge went to the hidden start");
        var shownAt = f.TextLeft() + s.TextMeasurer.Width(f.Text[..first], FontSize, false);
        Assert.InRange(shownAt, Left(f) - 12, Left(f) + 12);
    }

    [Fact]
    public void An_unfocused_field_shows_the_start_of_its_text()
    {
        var s = new Stage();
        var f = Focused(s, "abcdefghijklmnopqrstuvwxyz", textWidth: 120);
        Assert.True(f.ScrollOffset > 0);
        // Clearing the stage's selection takes the focus away; by the next frame the field has
        // dropped both its slide and its selection.
        s.Selected = null;
        s.Frame(Dt);
        Assert.Equal(0, f.ScrollOffset);
        Assert.False(f.HasSelection);
    }
}
