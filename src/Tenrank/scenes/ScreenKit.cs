using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Scenes.Art;

namespace Tenrank.Scenes;

/// <summary>Whether a picture takes presses. One that takes them stops the pointer there: what lies
/// beneath it (or its parent's button) no longer hears the press.</summary>
public enum Clicks { PassThrough, Take }

/// <summary>
/// What every screen is assembled from: pictures, texts and the controls made of them, in the
/// game's look. Every builder takes the stage, the parent, the object's name, its position relative
/// to the parent and its size, then what it shows; a picture always says whether it takes presses.
/// </summary>
public static class ScreenKit
{
    public static SceneObject Picture(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size,
        Sprite? sprite, Clicks clicks, Rgba? color = null, int order = 0)
    {
        var o = stage.Create(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        o.Size = size;
        o.Order = order;
        o.Add(new Picture { Sprite = sprite, Color = color ?? Rgba.White, AcceptsPointer = clicks == Clicks.Take });
        return o;
    }

    public static Label Text(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size, string text,
        float fontSize, Rgba color, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false, int order = 0)
    {
        var o = stage.Create(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        o.Size = size;
        o.Order = order;
        return o.Add(new Label { Text = text, FontSize = fontSize, Color = color, Align = align, Bold = bold, Wrap = wrap });
    }

    /// <summary>A button with a caption ("Text") and, if given, an icon before it.</summary>
    public static Button Button(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size, Rgba fill,
        string caption, float fontSize, Action onClick, string? icon = null)
    {
        var o = Picture(stage, parent, name, at, size, UiKit.Button(fill), Clicks.Take);
        var b = o.Add<Button>();
        b.AddListener(onClick);
        var textX = 0f;
        if (icon is not null)
        {
            var s = size.Y * 0.42f;
            var width = s + 14 + fontSize * 0.62f * caption.Length;
            Picture(stage, o, "Icon", new Vector2(-width / 2f + s / 2f, size.Y * 0.04f), new Vector2(s, s), UiKit.Icon(icon), Clicks.PassThrough);
            textX = s / 2f + 7;
        }
        Text(stage, o, "Text", new Vector2(textX, size.Y * 0.04f), new Vector2(size.X - 24, size.Y * 0.7f), caption,
            fontSize, UiKit.Light, bold: true);
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(Stage stage, SceneObject? parent, string name, Vector2 at, float diameter,
        string icon, Rgba fill, Action onClick)
    {
        var o = Picture(stage, parent, name, at, new Vector2(diameter, diameter), UiKit.IconButton(icon, fill), Clicks.Take);
        var b = o.Add<Button>();
        b.AddListener(onClick);
        return b;
    }

    /// <summary>A text field with its text and placeholder labels.</summary>
    public static InputField Field(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size,
        string placeholder, float fontSize)
    {
        var o = Picture(stage, parent, name, at, size, UiKit.Field(), Clicks.Take);
        var inner = new Vector2(size.X - 40, size.Y * 0.8f);
        Text(stage, o, "Text", Vector2.Zero, inner, "", fontSize, UiKit.Ink, TextAlign.Left);
        Text(stage, o, "Placeholder", Vector2.Zero, inner, placeholder, fontSize, UiKit.InkSoft, TextAlign.Left);
        return o.Add<InputField>();
    }

    /// <summary>A check box with its caption; the whole row is pressable.</summary>
    public static Toggle Toggle(Stage stage, SceneObject? parent, string name, Vector2 at, string caption, bool isOn = false,
        float box = 48, float width = 300, Rgba? captionColor = null)
    {
        // An invisible hit area over box and caption.
        var o = Picture(stage, parent, name, at, new Vector2(width, box + 12), null, Clicks.Take, Rgba.Clear);
        var boxAt = new Vector2(-width / 2 + box / 2, 0);
        Picture(stage, o, "Background", boxAt, new Vector2(box, box), UiKit.ToggleBox(), Clicks.PassThrough);
        var mark = Picture(stage, o, "Checkmark", boxAt, new Vector2(box, box), UiKit.ToggleCheck(), Clicks.PassThrough);
        Text(stage, o, "Label", new Vector2(box / 2 + 8, 0), new Vector2(width - box - 16, box), caption, 26,
            captionColor ?? UiKit.Ink, TextAlign.Left);
        var toggle = o.Add<Toggle>();
        toggle.Checkmark = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>The screen's backdrop, as wide and tall as the world.</summary>
    public static SceneObject Backdrop(Stage stage, SceneObject? parent, string screen, string name = "Background", float margin = 0) =>
        Picture(stage, parent, name, Vector2.Zero, new Vector2(stage.Camera.WorldWidth + margin, stage.Camera.WorldHeight + margin),
            UiKit.ScreenBackdrop(screen), Clicks.PassThrough);

    /// <summary>A parchment panel drawn at its own size.</summary>
    public static SceneObject Panel(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size) =>
        Picture(stage, parent, name, at, size, UiKit.Panel(size.X, size.Y), Clicks.PassThrough);

    /// <summary>A clipped list: the returned scroll view's <see cref="ScrollView.Content"/> stacks its
    /// children from the top (add entries under it).</summary>
    public static ScrollView List(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size, float spacing = 10)
    {
        var o = Picture(stage, parent, name, at, size, UiKit.ListBackground(size.X, size.Y), Clicks.Take);
        var content = stage.Create("Content", o);
        content.LocalPosition = new Vector3(0, size.Y / 2, 0);
        content.Size = new Vector2(size.X - 24, 0);
        content.Add(new VerticalLayout { Spacing = spacing, PaddingTop = 12, PaddingBottom = 12 });
        return o.Add(new ScrollView { Content = content });
    }

    /// <summary>One row of a list: a badge, a title and a right-hand note; pressable.</summary>
    public static Button ListEntry(Stage stage, ScrollView list, string name, string title, string note, Rgba badge, float height = 84)
    {
        var content = list.Content!;
        var w = content.Size.X;
        var o = Picture(stage, content, name, Vector2.Zero, new Vector2(w, height), UiKit.ListEntry(w, height, badge), Clicks.Take);
        Text(stage, o, "Title", new Vector2(height * 0.55f, 0), new Vector2(w - height * 1.1f, height), title, 27,
            UiKit.Ink, TextAlign.Left, bold: true);
        Text(stage, o, "Note", new Vector2(-16, 0), new Vector2(w - 32, height), note, 24, UiKit.InkSoft, TextAlign.Right);
        return o.Add<Button>();
    }

    /// <summary>A screen reached from the menu: its backdrop, the "Canvas" group, the back button to
    /// the menu and the heading across the top. Returns the canvas.</summary>
    public static SceneObject MenuSubScreen(Stage stage, string screen, string heading)
    {
        var top = stage.Camera.WorldHeight / 2f;
        Backdrop(stage, null, screen, "Backdrop");
        var canvas = stage.Create("Canvas");
        canvas.Add<Group>();

        var back = IconButton(stage, canvas, "BackButton", new Vector2(-270, top - 70), 90, "back", UiKit.Royal, () => { });
        back.AddListener(back.Object.Add<Tenrank.App.LoadScene>().Menu);
        back.Object.Add<Tenrank.App.EscapeButton>();
        Text(stage, canvas, "Heading", new Vector2(0, top - 70), new Vector2(420, 70), heading, 44, UiKit.Light, bold: true);
        return canvas;
    }
}
