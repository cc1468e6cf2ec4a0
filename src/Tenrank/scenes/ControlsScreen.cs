/*
 * Assembles a screen that exercises the controls and reports each use in one status line. Build
 * makes the camera object, then a canvas holding the title, the status line, the lock switch and a
 * form group with the remaining controls. Handlers pass their message to the local Report, which
 * overwrites the status label, so just the latest action shows. The shared builders come from
 * ScreenKit through the static import, not from ControlKit, and place children relative to their
 * parent.
 */
using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.ScreenKit;
using Look = Tenrank.Scenes.Art.UiKit;

namespace Tenrank.Scenes;

/// <summary>The developer's showcase of every control ("controls"): buttons, toggles, input
/// fields, a scrolling list and the screen lock, with a line that reports what was used.</summary>
public static class ControlsScreen
{
    public const string SceneName = "controls";

    /// <summary>
    /// Sample rows for the list, shown in this order because Build does not sort them; they are
    /// written from the highest rank to the lowest. Presence is passed on as the row's badge
    /// colour.
    /// </summary>
    private static readonly (string Name, int Rank, Rgba Presence)[] Players =
    {
        ("aurelia", 1742, new Rgba(92, 200, 110)), ("bastion", 1688, new Rgba(236, 196, 70)),
        ("corvid", 1650, new Rgba(220, 80, 70)), ("dunmore", 1611, new Rgba(92, 200, 110)),
        ("elowen", 1590, new Rgba(150, 150, 160)), ("fenwick", 1544, new Rgba(92, 200, 110)),
        ("galen", 1502, new Rgba(236, 196, 70)), ("hollis", 1468, new Rgba(150, 150, 160)),
        ("isolde", 1431, new Rgba(92, 200, 110)), ("jory", 1399, new Rgba(220, 80, 70)),
        ("kestrel", 1350, new Rgba(150, 150, 160)), ("lark", 1302, new Rgba(92, 200, 110)),
    };

    public static void Build(Stage stage)
    {
        var camera = stage.Create("Main Camera");
        camera.Add<CameraResolution>();
        camera.Add<ScreenResForPC>();
        camera.Add<FrameRate>();
        camera.Add<DisableMultiTouch>();

        // The origin is the middle of the view, so top is half its height; content hangs from top
        // and the last two lines stand on -top. The list's lower edge lies at top - 1130 and the
        // status line's upper edge at -top + 100, so they stay apart when WorldHeight is at least
        // 1230.
        var top = stage.Camera.WorldHeight / 2;
        var canvas = stage.Create("Canvas");
        canvas.Add<Group>();
        Backdrop(stage, canvas, "menu");

        Text(stage, canvas, "Title", new Vector2(0, top - 70), new Vector2(640, 60), "Controls", 54, Look.Gold, bold: true);
        Text(stage, canvas, "Subtitle", new Vector2(0, top - 118), new Vector2(640, 36),
            "Every control the screens are made of", 24, Look.Light.WithAlpha(210));

        // The form is given no position of its own, so the same top-based coordinates serve for
        // children of the form and of the canvas. The status line belongs to the canvas, which
        // keeps it at full strength while the form is dimmed.
        var form = stage.Create("Form", canvas);
        var lockGroup = form.Add<Group>();
        var status = Text(stage, canvas, "AuthenticationMessageText", new Vector2(0, -top + 80), new Vector2(640, 40),
            "Press, type, drag or scroll", 24, Look.Light);
        void Report(string what) => status.Text = what;

        // Buttons
        Panel(stage, form, "ButtonsPanel", new Vector2(0, top - 255), new Vector2(660, 210));
        // A caption 300 wide centred at -150 starts at x -300, 30 units inside the left edge of
        // the 660-wide panel.
        Text(stage, form, "ButtonsCaption", new Vector2(-150, top - 197), new Vector2(300, 34), "BUTTONS", 22,
            Look.InkSoft, TextAlign.Left, bold: true);
        var play = FormButton(stage, form, "PlayButton", new Vector2(-200, top - 275), new Vector2(180, 80), Look.Primary, "Play");
        play.AddListener(() => Report("Play pressed"));
        var friends = FormButton(stage, form, "FriendsButton", new Vector2(0, top - 275), new Vector2(180, 80), Look.Secondary, "Friends");
        friends.AddListener(() => Report("Friends pressed"));
        // Gets no listener, since it is there to show a button that cannot be pressed.
        var locked = FormButton(stage, form, "LockedButton", new Vector2(200, top - 275), new Vector2(180, 80), Look.Danger, "Locked");
        locked.Interactable = false;

        // Fields and toggle
        Panel(stage, form, "FormPanel", new Vector2(0, top - 575), new Vector2(660, 380));
        Text(stage, form, "FieldsCaption", new Vector2(-150, top - 427), new Vector2(300, 34), "FIELDS", 22,
            Look.InkSoft, TextAlign.Left, bold: true);
        // The three fields are 78 units apart and 70 high, which leaves gaps of 8.
        var user = FormField(stage, form, "usernameGO", new Vector2(0, top - 482), new Vector2(590, 70), "Username or e-mail", InputContentType.Standard);
        user.Text = "aurelia";
        var pass = FormField(stage, form, "passwordGO", new Vector2(0, top - 560), new Vector2(590, 70), "Password",
            InputContentType.Password);
        pass.Text = "hunter2";
        var mail = FormField(stage, form, "emailGO", new Vector2(0, top - 638), new Vector2(590, 70), "E-mail (optional)",
            InputContentType.Email);
        mail.CharacterLimit = 64;
        // Submitting any of the fields goes through the Play button's own click, so the form has
        // one action to maintain; the submitted text is ignored.
        user.OnSubmit += _ => play.Click();
        pass.OnSubmit += _ => play.Click();
        mail.OnSubmit += _ => play.Click();
        user.Select();
        var remember = Toggle(stage, form, "toggleGo", new Vector2(-140, top - 707), "Remember me", isOn: true);
        // Attached after the toggle was built as on, so the starting state does not replace the
        // opening hint in the status line.
        remember.OnValueChanged += on => Report(on ? "Remember me: on" : "Remember me: off");

        // The screen lock sits outside the group it locks, so it can unlock it again.
        var lockToggle = Toggle(stage, canvas, "LockToggle", new Vector2(160, top - 707), "Lock screen", width: 250);
        lockToggle.OnValueChanged += on =>
        {
            // One group setting covers all the controls under the form, so a control added there
            // is locked too, while one added to the canvas is not.
            lockGroup.Interactable = !on;
            lockGroup.Alpha = on ? 0.55f : 1f;
            Report(on ? "Screen locked" : "Screen unlocked");
        };

        // A scrolling list
        Text(stage, form, "ListCaption", new Vector2(-150, top - 795), new Vector2(300, 34), "LIST", 22,
            Look.Light.WithAlpha(200), TextAlign.Left, bold: true);
        var list = List(stage, form, "FriendsScroll", new Vector2(0, top - 975), new Vector2(660, 310));
        // The loop variables are new on each pass, so every listener keeps the name of its own
        // row.
        foreach (var (name, rank, presence) in Players)
        {
            var entry = ListEntry(stage, list, name, name, $"{rank} pts", presence);
            entry.AddListener(() => Report($"{name} selected"));
        }
        // The percent format multiplies by 100: a Y of 0.25 is reported as 25%.
        list.OnValueChanged += p => Report($"List at {p.Y:0%}");
        // Runs after the loop so that the layout places all the rows together. Both null-forgiving
        // marks assume a list that has a content holder with a VerticalLayout; without either,
        // this line throws.
        list.Content!.Get<VerticalLayout>()!.Arrange();

        Text(stage, canvas, "Footer", new Vector2(0, -top + 34), new Vector2(640, 30), "Tenrank · developer screen", 20,
            Look.Light.WithAlpha(150));
    }

    // This screen's buttons and fields wear their face drawn at their own size.

    private static Button FormButton(Stage stage, SceneObject parent, string name, Vector2 at, Vector2 size, Rgba fill, string caption)
    {
        // The caption's offset is relative to this object, so the button's own position must not
        // be added again: on a height of 80 it sits 4 units above the middle.
        var o = Picture(stage, parent, name, at, size, Look.Button(fill, size.X, size.Y), Clicks.Take);
        Text(stage, o, "Text", new Vector2(0, size.Y * 0.05f), size, caption, 30, Look.Light, bold: true);
        return o.Add<Button>();
    }

    /// <summary>
    /// Both labels sit at the field's centre in a box 40 units narrower and 10 lower than the
    /// field, so a 590 by 70 field gives them 550 by 60 and the typed text starts where the
    /// placeholder does.
    /// </summary>
    private static InputField FormField(Stage stage, SceneObject parent, string name, Vector2 at, Vector2 size, string placeholder,
        InputContentType type)
    {
        var o = Picture(stage, parent, name, at, size, Look.Field(size.X, size.Y), Clicks.Take);
        var inner = new Vector2(size.X - 40, size.Y - 10);
        Text(stage, o, "Placeholder", Vector2.Zero, inner, placeholder, 28, Look.InkSoft.WithAlpha(170), TextAlign.Left);
        Text(stage, o, "Text", Vector2.Zero, inner, "", 28, Look.Ink, TextAlign.Left);
        var field = o.Add<InputField>();
        field.CaretColor = Look.Ink;
        field.ContentType = type;
        return field;
    }
}
