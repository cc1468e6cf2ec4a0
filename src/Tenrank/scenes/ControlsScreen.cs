using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Scenes.Art;

namespace Tenrank.Scenes;

/// <summary>The developer's showcase of every control ("controls"): buttons, toggles, input
/// fields, a scrolling list and the screen lock, with a line that reports what was used.</summary>
public static class ControlsScreen
{
    public const string SceneName = "controls";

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

        var top = stage.Camera.WorldHeight / 2;
        var canvas = stage.Create("Canvas");
        canvas.Add<Group>();
        Widgets.Backdrop(stage, canvas);

        Widgets.Text(stage, canvas, "Title", new Vector2(0, top - 70), new Vector2(640, 60), "Controls", 50, UiArt.Gold, bold: true);
        Widgets.Text(stage, canvas, "Subtitle", new Vector2(0, top - 118), new Vector2(640, 36),
            "Every control the screens are made of", 24, UiArt.Muted);

        var form = stage.Create("Form", canvas);
        var lockGroup = form.Add<Group>();
        var status = Widgets.Text(stage, canvas, "AuthenticationMessageText", new Vector2(0, -top + 80), new Vector2(640, 40),
            "Press, type, drag or scroll", 24, UiArt.TextLight);
        void Report(string what) => status.Text = what;

        // Buttons
        Widgets.Panel(stage, form, "ButtonsPanel", new Vector2(0, top - 250), new Vector2(660, 190));
        Widgets.Text(stage, form, "ButtonsCaption", new Vector2(-150, top - 180), new Vector2(300, 34), "BUTTONS", 22,
            UiArt.Muted, bold: true, align: TextAlign.Left);
        var play = Widgets.Button(stage, form, "PlayButton", new Vector2(-215, top - 262), new Vector2(190, 80), "Play");
        play.AddListener(() => Report("Play pressed"));
        var friends = Widgets.Button(stage, form, "FriendsButton", new Vector2(0, top - 262), new Vector2(190, 80), "Friends",
            ButtonStyle.Secondary);
        friends.AddListener(() => Report("Friends pressed"));
        var locked = Widgets.Button(stage, form, "LockedButton", new Vector2(215, top - 262), new Vector2(190, 80), "Locked",
            ButtonStyle.Danger);
        locked.Interactable = false;

        // Fields and toggle
        Widgets.Panel(stage, form, "FormPanel", new Vector2(0, top - 530), new Vector2(660, 340));
        Widgets.Text(stage, form, "FieldsCaption", new Vector2(-150, top - 390), new Vector2(300, 34), "FIELDS", 22,
            UiArt.Muted, bold: true, align: TextAlign.Left);
        var user = Widgets.Field(stage, form, "usernameGO", new Vector2(0, top - 445), new Vector2(600, 70), "Username or e-mail");
        user.Text = "aurelia";
        var pass = Widgets.Field(stage, form, "passwordGO", new Vector2(0, top - 525), new Vector2(600, 70), "Password",
            InputContentType.Password);
        pass.Text = "hunter2";
        var mail = Widgets.Field(stage, form, "emailGO", new Vector2(0, top - 605), new Vector2(600, 70), "E-mail (optional)",
            InputContentType.Email);
        mail.CharacterLimit = 64;
        user.OnSubmit += _ => play.Click();
        pass.OnSubmit += _ => play.Click();
        mail.OnSubmit += _ => play.Click();
        user.Select();
        var remember = Widgets.Toggle(stage, form, "toggleGo", new Vector2(-150, top - 670), "Remember me", isOn: true);
        remember.OnValueChanged += on => Report(on ? "Remember me: on" : "Remember me: off");

        // The screen lock sits outside the group it locks, so it can unlock it again.
        var lockToggle = Widgets.Toggle(stage, canvas, "LockToggle", new Vector2(170, top - 670), "Lock screen", width: 260);
        lockToggle.OnValueChanged += on =>
        {
            lockGroup.Interactable = !on;
            lockGroup.Alpha = on ? 0.55f : 1f;
            Report(on ? "Screen locked" : "Screen unlocked");
        };

        // A scrolling list
        Widgets.Text(stage, form, "ListCaption", new Vector2(-150, top - 735), new Vector2(300, 34), "LIST", 22,
            UiArt.Muted, bold: true, align: TextAlign.Left);
        var list = Widgets.List(stage, form, "FriendsScroll", new Vector2(0, top - 930), new Vector2(660, 350));
        foreach (var (name, rank, presence) in Players)
        {
            var entry = Widgets.ListEntry(stage, list, name, name, $"{rank} pts", presence);
            entry.AddListener(() => Report($"{name} selected"));
        }
        list.OnValueChanged += p => Report($"List at {p.Y:0%}");
        list.Content!.Get<VerticalLayout>()!.Arrange();

        Widgets.Text(stage, canvas, "Footer", new Vector2(0, -top + 34), new Vector2(640, 30), "Tenrank · developer screen", 20,
            new Rgba(120, 126, 146, 255));
    }
}
