/*
 * Builds the basic objects of a screen in code, each placed by its centre relative to its parent.
 * Image creates a sized object with a picture, and the button and field builders start from it,
 * then add their behaviour component and any labels through Text. MenuSubScreen combines these
 * into the common frame of a screen and returns the canvas, under which the caller places its own
 * content.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Scenes.Art;

namespace Tenrank.Scenes;

/// <summary>Small builders for the lobby screens' objects: pictures, texts, buttons and fields.</summary>
internal static class LobbyUi
{
    /// <summary>
    /// Presses are declined unless pointer is true, so decoration laid over a button does not
    /// accept them itself; the button and field builders pass true. Without a colour the picture
    /// gets white, the neutral tint.
    /// </summary>
    public static SceneObject Image(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size,
        Sprite? sprite, Rgba? color = null, bool pointer = false)
    {
        var o = stage.Create(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        o.Size = size;
        var pic = o.Add<Picture>();
        pic.Sprite = sprite;
        pic.Color = color ?? Rgba.White;
        pic.AcceptsPointer = pointer;
        return o;
    }

    public static Label Text(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size, string text,
        float fontSize, Rgba color, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false)
    {
        var o = stage.Create(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        o.Size = size;
        var label = o.Add<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        label.Bold = bold;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>A kit button with a caption.</summary>
    public static Button Button(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size, Rgba fill,
        string caption, float fontSize, Action onClick, string? icon = null)
    {
        var o = Image(stage, parent, name, at, size, UiKit.Button(fill), pointer: true);
        var b = o.Add<Button>();
        b.AddListener(onClick);
        var textX = 0f;
        if (icon is not null)
        {
            // Icon and caption are centred as one group, with the caption's width estimated at
            // 0.62 of the font size per character. For a button 100 high with "Accept" at size 34,
            // s is 42 and width is 42 + 14 + 126.5 = 182.5, so the icon sits at x = -70.2.
            var s = size.Y * 0.42f;
            var width = s + 14 + fontSize * 0.62f * caption.Length;
            Image(stage, o, "Icon", new Vector2(-width / 2f + s / 2f, size.Y * 0.04f), new Vector2(s, s), UiKit.Icon(icon));
            // Half the icon plus half the 14 gap, which is 28 in that example, centres the caption
            // in the space right of the icon.
            textX = s / 2f + 7;
        }
        Text(stage, o, "Text", new Vector2(textX, size.Y * 0.04f), new Vector2(size.X - 24, size.Y * 0.7f), caption,
            fontSize, UiKit.Light, bold: true);
        return b;
    }

    /// <summary>A screen reached from the menu: its backdrop, the "Canvas" group, the back button to
    /// the menu and the heading across the top. Returns the canvas.</summary>
    public static SceneObject MenuSubScreen(Stage stage, string screen, string heading)
    {
        var camera = stage.Camera;
        var top = camera.WorldHeight / 2f;
        Image(stage, null, "Backdrop", Vector2.Zero, new Vector2(camera.WorldWidth, camera.WorldHeight), UiKit.ScreenBackdrop(screen));
        var canvas = stage.Create("Canvas");
        canvas.Add<Group>();

        var back = IconButton(stage, canvas, "BackButton", new Vector2(-270, top - 70), 90, "back", UiKit.Royal, () => { });
        // The action belongs to a component on the button's own object, so it can be attached only
        // once the button exists; hence the empty listener above.
        back.AddListener(back.Object.Add<Tenrank.App.LoadScene>().Menu);
        back.Object.Add<Tenrank.App.EscapeButton>();
        Text(stage, canvas, "Heading", new Vector2(0, top - 70), new Vector2(420, 70), heading, 44, UiKit.Light, bold: true);
        return canvas;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(Stage stage, SceneObject? parent, string name, Vector2 at, float diameter,
        string icon, Rgba fill, Action onClick)
    {
        var o = Image(stage, parent, name, at, new Vector2(diameter, diameter), UiKit.IconButton(icon, fill), pointer: true);
        var b = o.Add<Button>();
        b.AddListener(onClick);
        return b;
    }

    /// <summary>A kit text field with its placeholder.</summary>
    public static InputField Field(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size,
        string placeholder, float fontSize)
    {
        var o = Image(stage, parent, name, at, size, UiKit.Field(), pointer: true);
        // Leaves 20 units free at either side. Both labels share this box and alignment, so typed
        // text starts where the placeholder did.
        var inner = new Vector2(size.X - 40, size.Y * 0.8f);
        Text(stage, o, "Text", new Vector2(0, 0), inner, "", fontSize, UiKit.Ink, TextAlign.Left);
        Text(stage, o, "Placeholder", new Vector2(0, 0), inner, placeholder, fontSize, UiKit.InkSoft, TextAlign.Left);
        return o.Add<InputField>();
    }
}
