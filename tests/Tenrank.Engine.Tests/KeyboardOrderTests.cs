/*
 * Checks that text and key presses queued before a frame are applied in the order they were
 * queued, so that a focus change or a submit already counts for the events after it in the same
 * frame. Login builds a stage with two fields under a canvas group, focuses the first and hooks a
 * submit handler whose effect the test chooses. Frame queues a mixed list of strings and keys,
 * then runs one stage frame, after which the tests compare texts, focus and submitted strings. The
 * last test reads the input's own views instead, with no fields on the stage.
 */
using System.Numerics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

/// <summary>Keys and typed text within one frame, taken in the order they happened.</summary>
public sealed class KeyboardOrderTests
{
    private const float Dt = 1f / 30f;

    public enum OnSubmit { Nothing, LockScreen, FocusOther, LoadScene, RemoveField }

    private sealed class Screen
    {
        public required Stage Stage { get; init; }
        public required InputField User { get; init; }
        public required InputField Pass { get; init; }
        public required Group Group { get; init; }
        public List<string> Submitted { get; } = new();

        /// <summary>
        /// The first field is asked first, so "user" would win if both fields ever reported the
        /// focus.
        /// </summary>
        public string Focus => User.IsFocused ? "user" : Pass.IsFocused ? "pass" : "none";
    }

    private static InputField Field(Stage s, string name, float y, SceneObject parent)
    {
        var o = s.Create(name, parent, new Vector3(0, y, 0));
        o.Size = new Vector2(300, 60);
        o.Add<Picture>();
        // The label's child object is in place before the InputField is added, because adding a
        // behaviour to an existing object runs its Awake at once.
        s.Create("Text", o).Add<Label>();
        return o.Add<InputField>();
    }

    private static Screen Login(OnSubmit onSubmit = OnSubmit.Nothing)
    {
        var s = new Stage();
        // The scene needs a registration, even with a builder that does nothing, because LoadScene
        // throws ArgumentException for an unknown name.
        s.RegisterScene("next", _ => { });
        var canvas = s.Create("Canvas");
        var screen = new Screen
        {
            Stage = s,
            Group = canvas.Add<Group>(),
            User = Field(s, "usernameGO", 0, canvas),
            Pass = Field(s, "passwordGO", -100, canvas),
        };
        // The handler is hooked after the initializer because it reads screen. It records the text
        // before the side effect, so Submitted shows what was sent even when the field is then
        // locked or removed.
        screen.User.OnSubmit += text =>
        {
            screen.Submitted.Add(text);
            switch (onSubmit)
            {
                case OnSubmit.LockScreen: screen.Group.Interactable = false; break;
                case OnSubmit.FocusOther: screen.Pass.Select(); break;
                // The switch, like the removal below, takes effect at the end of the frame. The
                // old field therefore still exists when the typing after Enter is handled, and
                // must refuse it all the same.
                case OnSubmit.LoadScene: s.LoadScene("next"); break;
                case OnSubmit.RemoveField: s.Remove(screen.User.Object); break;
            }
        };
        // One frame passes before the focus is set, so the fields have started by the time events
        // arrive.
        s.Frame(Dt);
        screen.User.Select();
        return screen;
    }

    // One frame of keyboard: strings are typed text, keys are keys.
    private static void Frame(Screen screen, object[] events)
    {
        // Queuing handles nothing yet; the events are worked through in the Frame call below. An
        // element that is neither a string nor a Key fails at the cast.
        foreach (var e in events)
        {
            if (e is string text) screen.Stage.Input.Type(text);
            else screen.Stage.Input.Press((Key)e);
        }
        screen.Stage.Frame(Dt);
    }

    /// <summary>
    /// Columns are events, first field, second field, final focus. In the row with Key.Left, the
    /// caret goes from 2 to 1, "X" makes "aXb", End puts the caret at 3 and "c" gives "aXbc".
    /// </summary>
    public static TheoryData<object[], string, string, string> Sequences => new()
    {
        { ["alice", Key.Tab, "secret1"], "alice", "secret1", "pass" },
        { [Key.Tab, "s"], "", "s", "pass" },
        { ["a", Key.Tab, "b", Key.Tab, "c"], "ac", "b", "user" },   // back round to the first field, its caret at the end
        { ["ab", Key.Backspace, "c"], "ac", "", "user" },
        { ["ab", Key.Left, "X", Key.End, "c"], "aXbc", "", "user" },
        { ["ab", Key.Home, Key.Delete, "c"], "cb", "", "user" },
        { ["x", Key.Tab, "y", Key.Backspace, "z"], "x", "z", "pass" },
        { ["al", Key.Tab, Key.Tab, "ice"], "alice", "", "user" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_key_and_piece_of_text_goes_to_the_field_focused_when_it_comes(object[] events, string user, string pass, string focus)
    {
        var screen = Login();
        Frame(screen, events);
        Assert.Equal(user, screen.User.Text);
        Assert.Equal(pass, screen.Pass.Text);
        Assert.Equal(focus, screen.Focus);
    }

    public static TheoryData<OnSubmit, string, string> Submits => new()
    {
        { OnSubmit.Nothing, "bobx", "" },      // a field that stays open takes the typing that follows
        { OnSubmit.LockScreen, "bob", "" },    // the request is on its way: nothing more goes in
        { OnSubmit.FocusOther, "bob", "x" },
        { OnSubmit.LoadScene, "bob", "" },     // the screen is going
        { OnSubmit.RemoveField, "bob", "" },
    };

    [Theory]
    [MemberData(nameof(Submits))]
    public void After_Enter_the_frames_typing_goes_where_the_submit_left_the_focus(OnSubmit onSubmit, string user, string pass)
    {
        var screen = Login(onSubmit);
        Frame(screen, ["bob", Key.Enter, "x"]);
        // Even where the field ends as "bobx", the handler got "bob": it receives the text as it
        // stood at Enter, not at the end of the frame.
        Assert.Equal(["bob"], screen.Submitted);
        Assert.Equal(user, screen.User.Text);
        Assert.Equal(pass, screen.Pass.Text);
    }

    [Fact]
    public void Typing_after_Enter_never_submits_again_or_reaches_a_locked_screen_in_later_frames()
    {
        var screen = Login(OnSubmit.LockScreen);
        // The second Enter comes after the lock in the same frame, and the next call repeats the
        // attempt a frame later, so the lock has to hold in both.
        Frame(screen, ["bob", Key.Enter, "x", Key.Enter]);
        Frame(screen, ["y", Key.Enter]);
        Assert.Equal(["bob"], screen.Submitted);
        Assert.Equal("bob", screen.User.Text);
    }

    [Fact]
    public void The_frames_views_keep_all_keys_and_all_text_and_clear_after_the_frame()
    {
        var s = new Stage();
        var input = s.Input;
        input.Type("a");
        input.Type("b");
        input.Press(Key.Tab);
        input.Type("");
        input.Type("c");
        input.Press(Key.Enter);
        // Neighbouring pieces of text merge into one event, "a" and "b" into "ab", but a key
        // between them splits the run. Merging across the key would lose the order the fields
        // depend on.
        Assert.Equal(
            [KeyboardEvent.Typed("ab"), KeyboardEvent.Pressed(Key.Tab), KeyboardEvent.Typed("c"), KeyboardEvent.Pressed(Key.Enter)],
            input.KeyboardEvents);
        Assert.Equal("abc", input.TypedText);
        Assert.Equal([Key.Tab, Key.Enter], input.KeysPressed);
        Assert.True(input.WasPressed(Key.Enter));
        s.Frame(Dt);
        Assert.Empty(input.KeyboardEvents);
        Assert.Empty(input.KeysPressed);
        Assert.Equal("", input.TypedText);
    }
}
