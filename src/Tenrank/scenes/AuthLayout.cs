using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Scenes.Art;

using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>The shared pieces of the login and register screens: backdrop, crest, panel, fields,
/// buttons, the status line and the "Canvas" input lock. Laid out for the 700-unit-wide world.</summary>
internal static class AuthLayout
{
    public const float PanelWidth = 560;
    public const float FieldWidth = 470;
    public const float FieldHeight = 84;

    /// <summary>The client (a second copy gives way to the first), the backdrop and the input-lock root.</summary>
    public static SceneObject Screen(Stage stage, string screen)
    {
        stage.Create("Client").Add<Client>();
        var canvas = stage.Create(ScreenState.InputLockName);
        canvas.Add<Group>();
        canvas.Size = new Vector2(700, stage.Camera.WorldHeight);
        Picture(stage, canvas, "Backdrop", Vector2.Zero,
            new Vector2(700, stage.Camera.WorldHeight + 2), UiKit.ScreenBackdrop(screen), Clicks.PassThrough, order: -10);
        return canvas;
    }

    /// <summary>The crest and the game's name at the top of the screen.</summary>
    public static void Title(Stage stage, SceneObject parent, float crestY, float crestSize, float titleY, float titleSize, string tagline)
    {
        Picture(stage, parent, "CrestGlow", new Vector2(0, crestY), new Vector2(crestSize * 2.1f, crestSize * 2.1f), UiKit.Glow(), Clicks.PassThrough, order: -5);
        Picture(stage, parent, "Crest", new Vector2(0, crestY), new Vector2(crestSize, crestSize), PieceArt.Token("Ki", 1, true), Clicks.PassThrough, order: -4);
        Text(stage, parent, "TitleShadow", new Vector2(3, titleY - 5), new Vector2(680, titleSize * 1.3f), "TENRANK", titleSize, new Rgba(40, 16, 24, 150), bold: true, order: 5);
        Text(stage, parent, "Title", new Vector2(0, titleY), new Vector2(680, titleSize * 1.3f), "TENRANK", titleSize, new Rgba(255, 226, 150), bold: true, order: 5);
        Text(stage, parent, "Tagline", new Vector2(0, titleY - titleSize * 0.85f), new Vector2(660, 36), tagline, 25, UiKit.Light.WithAlpha(220), order: 5);
    }

    public static SceneObject Panel(Stage stage, SceneObject parent, float centreY, float height, string heading)
    {
        var panel = Picture(stage, parent, "Panel", new Vector2(0, centreY), new Vector2(PanelWidth, height), UiKit.Panel(), Clicks.PassThrough, order: -3);
        Text(stage, panel, "Heading", new Vector2(0, height / 2 - 62), new Vector2(PanelWidth - 80, 56), heading, 40, UiKit.Ink, bold: true, order: 5);
        Picture(stage, panel, "HeadingRule", new Vector2(0, height / 2 - 100), new Vector2(300, 14), UiKit.Rule(), Clicks.PassThrough);
        return panel;
    }

    /// <summary>A caption above an input field with its text and placeholder labels.</summary>
    public static SceneObject Field(Stage stage, SceneObject parent, string name, string caption, string placeholder, float y,
        InputContentType type, int tabOrder)
    {
        Text(stage, parent, name + "Caption", Within(parent, new Vector2(-FieldWidth / 2 + 200 + 8, y + FieldHeight / 2 + 18)),
            new Vector2(400, 30), caption, 22, UiKit.InkSoft, TextAlign.Left, bold: true, order: 5);
        var field = Picture(stage, parent, name, Within(parent, new Vector2(0, y)), new Vector2(FieldWidth, FieldHeight), UiKit.Field(), Clicks.Take, order: 1);
        var input = field.Add<InputField>();
        input.ContentType = type;
        input.TabOrder = tabOrder;
        input.CharacterLimit = 64;
        input.CaretColor = UiKit.Ink;
        Text(stage, field, "Text", new Vector2(0, -2), new Vector2(FieldWidth - 44, FieldHeight - 20), "", 30, UiKit.Ink, TextAlign.Left, order: 5);
        Text(stage, field, "Placeholder", new Vector2(0, -2), new Vector2(FieldWidth - 44, FieldHeight - 20), placeholder, 28,
            UiKit.InkSoft.WithAlpha(170), TextAlign.Left, order: 5);
        input.TextLabel = field.FindChild("Text")!.Get<Label>();
        input.Placeholder = field.FindChild("Placeholder");
        return field;
    }

    public static SceneObject Button(Stage stage, SceneObject parent, string name, string text, Rgba fill, Vector2 at, Vector2 size, float fontSize)
    {
        var button = Picture(stage, parent, name, Within(parent, at), size, UiKit.Button(fill), Clicks.Take, order: 1);
        button.Add<Button>();
        Text(stage, button, "Label", new Vector2(0, size.Y * 0.04f), new Vector2(size.X - 20, size.Y * 0.7f), text, fontSize, UiKit.Light, bold: true, order: 5);
        return button;
    }

    public static SceneObject Toggle(Stage stage, SceneObject parent, string caption, Vector2 at)
    {
        var box = Picture(stage, parent, "RememberMe", Within(parent, at), new Vector2(50, 50), UiKit.ToggleBox(), Clicks.Take, order: 1);
        box.Add<Toggle>();
        Picture(stage, box, "Checkmark", Vector2.Zero, new Vector2(50, 50), UiKit.ToggleCheck(), Clicks.PassThrough, order: 2);
        var label = Text(stage, parent, "RememberMeCaption", Within(parent, at + new Vector2(45 + 150, 0)), new Vector2(300, 40), caption, 25, UiKit.Ink, TextAlign.Left, order: 5).Object;
        // The caption is part of the control: a tap on it flips the box, as a tap on the box does.
        var hit = label.Add<Picture>();
        hit.Color = Rgba.Clear;
        var toggle = box.Get<Toggle>()!;
        label.Add<Button>().AddListener(toggle.OnPointerClick);
        return box;
    }

    /// <summary>The status line that the connection and the login write to.</summary>
    public static SceneObject StatusLine(Stage stage, SceneObject parent, float y)
    {
        var o = Text(stage, parent, ScreenState.StatusLineName, new Vector2(0, y), new Vector2(PanelWidth - 70, 64), "", 25,
            UiKit.Ink, bold: true, wrap: true, order: 5).Object;
        o.Add(new StatusTone { Neutral = UiKit.Ink, Success = new Rgba(46, 112, 58), Failure = new Rgba(166, 44, 32) });
        return o;
    }

    /// <summary>The wide button at the foot of the panel that sends the form.</summary>
    public static SceneObject MainButton(Stage stage, SceneObject panel, string name, string text) =>
        Button(stage, panel, name, text, UiKit.Primary, new Vector2(0, -272), new Vector2(420, 124), 40);

    /// <summary>What stands under the panel: the status line, the way to the other screen and the version.</summary>
    public static void Footer(Stage stage, SceneObject canvas, string question, string switchText, Action<LoadScene> go)
    {
        StatusLine(stage, canvas, -385);
        SwitchRow(stage, canvas, question, switchText, -540, go);
        Version(stage, canvas);
    }

    /// <summary>The screen's controller, wired to the fields and the main button both screens have.</summary>
    public static LoginRegisterButton Controller(Stage stage, SceneObject canvas, SceneObject username, SceneObject password,
        SceneObject mainButton)
    {
        var controller = stage.Create("LoginRegisterButton", canvas).Add<LoginRegisterButton>();
        controller.usernameGO = username;
        controller.passwordGO = password;
        controller.mainButtonGO = mainButton;
        return controller;
    }

    /// <summary>A quiet line under the panel with a button that switches screens.</summary>
    public static SceneObject SwitchRow(Stage stage, SceneObject parent, string question, string buttonText, float y, Action<LoadScene> go)
    {
        Text(stage, parent, "SwitchQuestion", new Vector2(0, y + 62), new Vector2(600, 34), question, 24, UiKit.Light.WithAlpha(230), order: 5);
        var button = Button(stage, parent, "SwitchButton", buttonText, UiKit.Secondary, new Vector2(0, y), new Vector2(300, 84), 27);
        var scenes = button.Add<LoadScene>();
        button.Get<Button>()!.AddListener(() => go(scenes));
        return button;
    }

    public static SceneObject Version(Stage stage, SceneObject parent)
    {
        var y = -stage.Camera.OrthographicSize + 18;
        // The product's version; the protocol's number (Client.VERSION_NUMBER) is what the server checks.
        var text = "Version " + Tenrank.Protocol.ProductVersion.Text;
        return Text(stage, parent, "Version", new Vector2(0, y), new Vector2(400, 26), text, 18, UiKit.Light.WithAlpha(150), order: 5).Object;
    }

    /// <summary>Where a point of the world lies within <paramref name="parent"/>: these screens are laid
    /// out in world units, the kit places an object within its parent.</summary>
    private static Vector2 Within(SceneObject parent, Vector2 world) =>
        world - new Vector2(parent.Position.X, parent.Position.Y);
}
