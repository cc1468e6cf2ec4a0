/*
 * Builds interface controls in code: a builder creates a scene object under the given parent,
 * sizes it, adds engine behaviours and any child labels or pictures, and hands back the object or
 * the behaviour that callers wire up. Positions share one world space, so a child's place is its
 * parent's point plus an offset, not an offset alone. The class keeps no state of its own; what a
 * control needs later lives on the stage objects. Lists take two steps: List makes the scroll view
 * and its content holder, then ListEntry adds rows under that holder, whose VerticalLayout spaces
 * them.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Scenes.Art;
using Look = Tenrank.Scenes.Art.UiKit;

namespace Tenrank.Scenes;

/// <summary>The accent of a kit button.</summary>
public enum ButtonStyle { Primary, Secondary, Danger }

/// <summary>
/// Builds the interface's controls with the game's look: each returns the control's object, made
/// of the engine's behaviours, at a world position under a parent. Screens assemble from these.
/// </summary>
public static class ControlKit
{
    /// <summary>
    /// The size is read from the camera once, so a later change of the world's size does not reach
    /// this object from here. The picture spans the whole view and therefore declines the pointer,
    /// so that it takes no presses itself.
    /// </summary>
    public static SceneObject Backdrop(Stage stage, SceneObject? parent, string screen)
    {
        var w = stage.Camera.WorldWidth;
        var h = stage.Camera.WorldHeight;
        var o = stage.Create("Background", parent);
        o.Size = new Vector2(w, h);
        var pic = o.Add<Picture>();
        pic.Sprite = Look.ScreenBackdrop(screen);
        pic.AcceptsPointer = false;
        return o;
    }

    public static SceneObject Panel(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size)
    {
        var o = stage.Create(name, parent, new Vector3(at, 0));
        o.Size = size;
        var pic = o.Add<Picture>();
        pic.Sprite = Look.Panel(size.X, size.Y);
        pic.AcceptsPointer = false;
        return o;
    }

    /// <summary>
    /// A null colour becomes Look.Light; the default is null because C# does not accept such a
    /// runtime value as a parameter's default.
    /// </summary>
    public static Label Text(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size, string text,
        float fontSize = 28, Rgba? color = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = stage.Create(name, parent, new Vector3(at, 0));
        o.Size = size;
        var label = o.Add<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Look.Light;
        label.Bold = bold;
        label.Align = align;
        return label;
    }

    public static Button Button(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size, string text,
        ButtonStyle style = ButtonStyle.Primary, float fontSize = 30)
    {
        var o = stage.Create(name, parent, new Vector3(at, 0));
        o.Size = size;
        // Any style other than Primary and Danger, including a value added to the enum later, gets
        // the Secondary fill.
        var fill = style switch
        {
            ButtonStyle.Primary => Look.Primary,
            ButtonStyle.Danger => Look.Danger,
            _ => Look.Secondary,
        };
        o.Add<Picture>().Sprite = Look.Button(fill, size.X, size.Y);
        // The caption's point starts from the button's own, then rises by a twentieth of the
        // height: 4 units on a button 80 high.
        var label = Text(stage, o, "Text", at + new Vector2(0, size.Y * 0.05f), size, text, fontSize, Look.Light, bold: true);
        label.Object.Size = size;
        return o.Add<Button>();
    }

    /// <summary>A check box with its caption; the whole row is pressable.</summary>
    public static Toggle Toggle(Stage stage, SceneObject? parent, string name, Vector2 at, string caption, bool isOn = false,
        float box = 48, float width = 300, Rgba? captionColor = null)
    {
        var o = stage.Create(name, parent, new Vector3(at, 0));
        o.Size = new Vector2(width, box + 12);
        o.Add<Picture>().Color = Rgba.Clear; // invisible hit area over box and caption
        // Box and caption are measured from the row's centre. With width 300 and box 48 the box is
        // centred at -126 and spans -150 to -102; the caption is centred at 32, is 236 wide and
        // spans -86 to 150. That leaves a gap of 16 and ends the caption at the row's right edge.
        var boxAt = at + new Vector2(-width / 2 + box / 2, 0);
        var background = stage.Create("Background", o, new Vector3(boxAt, 0));
        background.Size = new Vector2(box, box);
        var bg = background.Add<Picture>();
        bg.Sprite = Look.ToggleBox();
        bg.AcceptsPointer = false;
        var mark = stage.Create("Checkmark", o, new Vector3(boxAt, 0));
        mark.Size = new Vector2(box, box);
        var mp = mark.Add<Picture>();
        mp.Sprite = Look.ToggleCheck();
        mp.AcceptsPointer = false;
        Text(stage, o, "Label", at + new Vector2(box / 2 + 8, 0), new Vector2(width - box - 16, box), caption, 26,
            captionColor ?? Look.Ink, align: TextAlign.Left);
        var toggle = o.Add<Toggle>();
        toggle.Checkmark = mark;
        // The starting state goes in without a notification, and before the caller receives the
        // toggle to attach a handler.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// Placeholder and typed text share one point, size and alignment, so both begin at the same
    /// left edge, 20 units inside the field: a field 590 wide gives labels 550 wide.
    /// </summary>
    public static InputField Field(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size, string placeholder,
        InputContentType type = InputContentType.Standard, float fontSize = 28)
    {
        var o = stage.Create(name, parent, new Vector3(at, 0));
        o.Size = size;
        o.Add<Picture>().Sprite = Look.Field(size.X, size.Y);
        var inner = new Vector2(size.X - 40, size.Y - 10);
        Text(stage, o, "Placeholder", at, inner, placeholder, fontSize, Look.InkSoft.WithAlpha(170), align: TextAlign.Left);
        Text(stage, o, "Text", at, inner, "", fontSize, Look.Ink, align: TextAlign.Left);
        var field = o.Add<InputField>();
        field.CaretColor = Look.Ink;
        field.ContentType = type;
        return field;
    }

    /// <summary>A clipped list: the returned scroll view's <see cref="ScrollView.Content"/> stacks its
    /// children from the top (add entries under it).</summary>
    public static ScrollView List(Stage stage, SceneObject? parent, string name, Vector2 at, Vector2 size, float spacing = 10)
    {
        var o = stage.Create(name, parent, new Vector3(at, 0));
        o.Size = size;
        o.Add<Picture>().Sprite = Look.ListBackground(size.X, size.Y);
        // The holder sits on the list's top edge with no height yet, and is 12 units narrower on
        // each side. A list of 660 by 310 at the origin puts it at y 155 with width 636.
        var content = stage.Create("Content", o, new Vector3(at.X, at.Y + size.Y / 2, 0));
        content.Size = new Vector2(size.X - 24, 0);
        var layout = content.Add<VerticalLayout>();
        layout.Spacing = spacing;
        layout.PaddingTop = 12;
        layout.PaddingBottom = 12;
        var view = o.Add<ScrollView>();
        view.Content = content;
        return view;
    }

    /// <summary>One row of a list: a badge, a title and a right-hand note; pressable.</summary>
    public static Button ListEntry(Stage stage, ScrollView list, string name, string title, string note, Rgba badge, float height = 84)
    {
        var content = list.Content!;
        var w = content.Size.X;
        // New rows start at the holder's own position, one on top of another, and rely on the
        // VerticalLayout to spread them.
        var o = stage.Create(name, content, content.Position);
        o.Size = new Vector2(w, height);
        o.Add<Picture>().Sprite = Look.ListEntry(w, height, badge);
        // The title's box leaves 1.1 row heights free on the left: 92.4 units for a height of 84.
        // The note ends 32 units before the right edge. The two boxes overlap, so only their
        // opposite alignment keeps the texts apart.
        var at = new Vector2(content.Position.X, content.Position.Y);
        Text(stage, o, "Title", at + new Vector2(height * 0.55f, 0), new Vector2(w - height * 1.1f, height), title, 27,
            Look.Ink, bold: true, align: TextAlign.Left);
        Text(stage, o, "Note", at + new Vector2(-16, 0), new Vector2(w - 32, height), note, 24, Look.InkSoft, align: TextAlign.Right);
        return o.Add<Button>();
    }
}
