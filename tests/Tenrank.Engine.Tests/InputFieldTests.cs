/*
 * Checks an InputField from focus to submit: what typing, keys and pasting do to its text, how a
 * password is masked, where Tab and Enter lead, and how the caret blinks. Field builds the object
 * with its text and placeholder labels; Type and Press queue input and run one Frame, which hands
 * it to the field that has focus. The second class runs no frames: it calls Insert on a field
 * directly and checks how a size limit cuts the text and reports through OnLimitReached.
 */
using System.Numerics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

public sealed class InputFieldTests
{
    private const float Dt = 1f / 30f;

    private static InputField Field(Stage s, string name, float y, InputContentType type = InputContentType.Standard, SceneObject? parent = null)
    {
        var o = s.Create(name, parent, new Vector3(0, y, 0));
        o.Size = new Vector2(300, 60);
        o.Add<Picture>();
        var text = s.Create("Text", o);
        text.Add<Label>();
        var placeholder = s.Create("Placeholder", o);
        placeholder.Add<Label>().Text = "Enter text…";
        var f = o.Add<InputField>();
        f.ContentType = type;
        return f;
    }

    private static void Type(Stage s, string text)
    {
        s.Input.Type(text);
        s.Frame(Dt);
    }

    /// <summary>
    /// The keys all go into one frame, so a test with several also checks that they are handled in
    /// order.
    /// </summary>
    private static void Press(Stage s, params Key[] keys)
    {
        foreach (var k in keys) s.Input.Press(k);
        s.Frame(Dt);
    }

    private static IEnumerable<string> DrawnTexts(Stage s) =>
        s.DrawList().Select(o => o.Get<Label>()).OfType<Label>().Select(l => l.Text);

    [Fact]
    public void A_press_focuses_the_field_and_typing_goes_into_it()
    {
        var s = new Stage();
        var f = Field(s, "usernameGO", 0);
        s.Frame(Dt);
        Type(s, "ignored"); // not focused yet
        Assert.Equal("", f.Text);

        // The field is centred on the world origin, so the origin's screen point hits it. The
        // release shares a frame with the typed text; the focus has come from the press.
        s.Input.PointerDown(s.Camera.WorldToScreen(Vector3.Zero));
        s.Frame(Dt);
        s.Input.PointerUp(s.Camera.WorldToScreen(Vector3.Zero));
        Type(s, "alice");
        Assert.True(f.IsFocused);
        Assert.Equal("alice", f.Text);
        Assert.Equal("alice", f.TextLabel!.Text);
        Assert.False(f.Placeholder!.ActiveSelf);
    }

    [Theory]
    [InlineData("hunter2")]
    [InlineData("p@ss word with spaces")]
    [InlineData("ÄÖÜ-ß-€")]
    public void A_password_is_never_what_the_label_shows(string secret)
    {
        var s = new Stage();
        var f = Field(s, "passwordGO", 0, InputContentType.Password);
        s.Frame(Dt);
        f.Select();
        Type(s, secret);
        s.Frame(Dt);

        Assert.Equal(secret, f.Text);
        // One mask character is shown for each UTF-16 unit. The draw list is then searched for the
        // first three characters, to catch any other label that gives the text away.
        Assert.Equal(new string(f.MaskChar, secret.Length), f.TextLabel!.Text);
        Assert.DoesNotContain(DrawnTexts(s), t => t.Contains(secret[..3]));

        f.Text = secret + "!"; // set from code (a remembered password) is masked too
        Assert.Equal(new string(f.MaskChar, secret.Length + 1), f.TextLabel.Text);
    }

    [Fact]
    public void Switching_a_field_to_password_masks_text_already_in_it()
    {
        var s = new Stage();
        var f = Field(s, "f", 0);
        f.Text = "secret";
        // No Frame follows, so setting ContentType has to renew the label by itself.
        f.ContentType = InputContentType.Password;
        Assert.Equal("••••••", f.TextLabel!.Text);
    }

    /// <summary>
    /// In the second row the caret goes from 4 to 2, Backspace takes the "b" before it, and "acd"
    /// is left with the caret at 1. An emoji is two units but goes in one key press, so "a😀" drops
    /// from caret 3 to 1. Deleting or moving past an end of the text changes nothing.
    /// </summary>
    public static TheoryData<string, Key[], string, int> Edits => new()
    {
        // start text (caret at end), keys, text after, caret after
        { "abcd", [Key.Backspace], "abc", 3 },
        { "abcd", [Key.Left, Key.Left, Key.Backspace], "acd", 1 },
        { "abcd", [Key.Home, Key.Delete], "bcd", 0 },
        { "abcd", [Key.Home, Key.Right, Key.Delete], "acd", 1 },
        { "abcd", [Key.Home, Key.End, Key.Delete], "abcd", 4 },
        { "", [Key.Backspace, Key.Delete, Key.Left], "", 0 },
        { "a😀", [Key.Backspace], "a", 1 },
        { "😀b", [Key.Home, Key.Delete], "b", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_keys_change_text_and_caret(string start, Key[] keys, string expected, int caret)
    {
        var s = new Stage();
        var f = Field(s, "f", 0);
        f.Text = start;
        s.Frame(Dt);
        // Select and the keys share one frame, so the caret has to be at the end as soon as the
        // field has focus.
        f.Select();
        Press(s, keys);
        Assert.Equal(expected, f.Text);
        Assert.Equal(caret, f.CaretIndex);
    }

    [Fact]
    public void Typing_goes_in_at_the_caret()
    {
        var s = new Stage();
        var f = Field(s, "f", 0);
        f.Text = "ad";
        s.Frame(Dt);
        f.Select();
        Press(s, Key.Left);
        Type(s, "bc");
        Assert.Equal("abcd", f.Text);
        Assert.Equal(3, f.CaretIndex);
    }

    /// <summary>
    /// A limit of 0 means none. Line breaks and tabs are dropped, and an email also loses spaces,
    /// letters such as ü, and a second @: "a@b@c" becomes "a@bc".
    /// </summary>
    public static TheoryData<InputContentType, int, string, string> Filters => new()
    {
        { InputContentType.Standard, 0, "Hello, World!\n\t", "Hello, World!" },
        { InputContentType.Standard, 5, "abcdefgh", "abcde" },
        { InputContentType.Password, 3, "secret", "sec" },
        { InputContentType.Email, 0, "bob smith@mail.example", "bobsmith@mail.example" },
        { InputContentType.Email, 0, "a@b@c", "a@bc" },
        { InputContentType.Email, 0, "ünï<>@x.y", "n@x.y" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Content_type_and_limit_filter_what_is_typed_and_pasted(InputContentType type, int limit, string input, string expected)
    {
        var s = new Stage();
        var typed = Field(s, "typed", 100, type);
        var pasted = Field(s, "pasted", -100, type);
        typed.CharacterLimit = pasted.CharacterLimit = limit;
        s.Frame(Dt);
        typed.Select();
        Type(s, input);
        // Selecting the second field moves the focus, so the paste goes there and leaves the typed
        // text alone; both ways in must give the same result.
        pasted.Select();
        s.Input.Clipboard = () => input;
        Press(s, Key.Paste);
        Assert.Equal(expected, typed.Text);
        Assert.Equal(expected, pasted.Text);
    }

    [Fact]
    public void Tab_moves_through_the_fields_in_screen_order_and_shift_tab_goes_back()
    {
        var s = new Stage();
        var user = Field(s, "usernameGO", 100);
        var pass = Field(s, "passwordGO", 0, InputContentType.Password);
        var mail = Field(s, "emailGO", -100, InputContentType.Email);
        var locked = Field(s, "disabled", -200);
        // This field must be passed over both ways: Tab from mail wraps to user, and Shift+Tab
        // from user goes back to mail.
        locked.Interactable = false;
        s.Frame(Dt);
        user.Select();

        Press(s, Key.Tab);
        Assert.True(pass.IsFocused); // exactly one step, though the next field also saw the frame
        Press(s, Key.Tab);
        Assert.True(mail.IsFocused);
        Press(s, Key.Tab);
        Assert.True(user.IsFocused); // wraps round, skipping the disabled field
        s.Input.Shift = true;
        Press(s, Key.Tab);
        Assert.True(mail.IsFocused);
    }

    [Fact]
    public void Tab_order_overrides_creation_order()
    {
        var s = new Stage();
        var second = Field(s, "second", 100);
        var first = Field(s, "first", 0);
        first.TabOrder = 1;
        second.TabOrder = 2;
        s.Frame(Dt);
        first.Select();
        Press(s, Key.Tab);
        Assert.True(second.IsFocused);
    }

    [Fact]
    public void Enter_submits_the_text_and_a_screen_binds_it_to_its_main_button()
    {
        var s = new Stage();
        var f = Field(s, "f", 100);
        var buttonObject = s.Create("LoginButton");
        buttonObject.Size = new Vector2(100, 50);
        buttonObject.Add<Picture>();
        var button = buttonObject.Add<Button>();
        var logins = new List<string>();
        button.AddListener(() => logins.Add(f.Text));
        // The handler joins field and button. The listener reads f.Text at the moment of the
        // click, when the frame in Type has already put "bob" in.
        f.OnSubmit += _ => button.Click();
        s.Frame(Dt);
        f.Select();
        Type(s, "bob");
        Press(s, Key.Enter);
        Assert.Equal(["bob"], logins);
    }

    [Fact]
    public void A_locked_screen_takes_no_keys()
    {
        var s = new Stage();
        var canvas = s.Create("Canvas");
        var group = canvas.Add<Group>();
        var f = Field(s, "f", 0, parent: canvas);
        s.Frame(Dt);
        f.Select();
        // The field is not selected again after the lock, so it must keep its focus. The "x" is
        // lost, not held back, as the text is "y" once the group is open again.
        group.Interactable = false;
        Type(s, "x");
        Assert.Equal("", f.Text);
        group.Interactable = true;
        Type(s, "y");
        Assert.Equal("y", f.Text);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_shows_at_once_after_an_edit()
    {
        var s = new Stage();
        var f = Field(s, "f", 0);
        f.CaretBlinkPeriod = 1f;
        s.Frame(Dt);
        Assert.False(f.CaretVisible);
        f.Select();
        var seen = new List<bool>();
        // Thirty frames are one whole blink period of 1 second, so both phases must turn up.
        for (var i = 0; i < 30; i++) { s.Frame(Dt); seen.Add(f.CaretVisible); }
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        while (f.CaretVisible) s.Frame(Dt);
        // The loop above stops at the first hidden frame, so a caret visible one frame later comes
        // from the edit and not from the blink.
        Type(s, "a");
        Assert.True(f.CaretVisible);
    }

    [Fact]
    public void Losing_focus_ends_the_edit()
    {
        var s = new Stage();
        var f = Field(s, "f", 0);
        var ended = new List<string>();
        f.OnEndEdit += t => ended.Add(t);
        s.Frame(Dt);
        f.Select();
        Type(s, "abc");
        // Focus is taken away from outside; the next frame must report the end of the edit once,
        // with the final text.
        s.Selected = null;
        s.Frame(Dt);
        Assert.Equal(["abc"], ended);
    }
}

public sealed class InputFieldFitTests
{
    private static (Stage Stage, InputField Field, List<int> Reached) Make(Func<string, bool>? fits, int limit = 0)
    {
        var s = new Stage();
        var o = s.Create("Field");
        o.Size = new Vector2(300, 60);
        o.Add<Picture>();
        s.Create("Text", o).Add<Label>();
        var f = o.Add<InputField>();
        f.CharacterLimit = limit;
        f.Fits = fits;
        var reached = new List<int>();
        f.OnLimitReached += () => reached.Add(f.Text.Length);
        return (s, f, reached);
    }

    // Eight UTF-8 bytes at most, as a frame's room would be counted.
    private static bool EightBytes(string t) => System.Text.Encoding.UTF8.GetByteCount(t) <= 8;

    /// <summary>
    /// Eight bytes hold eight ASCII letters, four "é" at two bytes each or two emoji at four.
    /// Filling the room exactly is no overflow, so the first row expects no event.
    /// </summary>
    public static TheoryData<string, string, bool> Pastes => new()
    {
        { "abcdefgh", "abcdefgh", false },
        { "abcdefghij", "abcdefgh", true },
        { "\U0001F600\U0001F600\U0001F600", "\U0001F600\U0001F600", true },   // four bytes each, never half of one
        { "ééééé", "éééé", true },
    };

    [Theory]
    [MemberData(nameof(Pastes))]
    public void A_paste_is_cut_where_it_stops_fitting_and_the_user_is_told(string paste, string kept, bool told)
    {
        var (_, f, reached) = Make(EightBytes);
        f.Insert(paste);
        Assert.Equal(kept, f.Text);
        // However many characters are cut, one paste gives one event.
        Assert.Equal(told, reached.Count == 1);
    }

    [Fact]
    public void Typing_into_a_full_field_is_refused_aloud()
    {
        var (_, f, reached) = Make(EightBytes);
        f.Insert("abcdefgh");
        // The text already takes all eight bytes, so nothing of the "x" gets in, and that refusal
        // is the one event counted. The second field has no Fits and reaches the same event
        // through CharacterLimit.
        f.Insert("x");
        Assert.Equal("abcdefgh", f.Text);
        Assert.Single(reached);

        var (_, g, byChars) = Make(null, limit: 3);
        g.Insert("abc");
        g.Insert("d");
        Assert.Equal("abc", g.Text);
        Assert.Single(byChars);
    }
}
