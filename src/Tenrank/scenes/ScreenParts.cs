/*
 * Creates an object under a given parent, sets its size and order, and attaches one component, a
 * Picture or a Label, returning the object rather than the component.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Scenes;

/// <summary>The plain picture and text objects that screens are laid out with.</summary>
internal static class ScreenParts
{
    /// <summary>
    /// Accepts presses by default, so a decorative picture laid over a control needs pointer set to
    /// false to let them through.
    /// </summary>
    public static SceneObject Picture(Stage stage, SceneObject parent, string name, Sprite sprite, Vector2 at, Vector2 size,
        int order = 0, bool pointer = true)
    {
        var o = stage.Create(name, parent, new Vector3(at, 0));
        o.Size = size;
        o.Order = order;
        var p = o.Add<Picture>();
        p.Sprite = sprite;
        p.AcceptsPointer = pointer;
        return o;
    }

    public static SceneObject Text(Stage stage, SceneObject parent, string name, string text, Vector2 at, Vector2 size,
        float fontSize, Rgba color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = stage.Create(name, parent, new Vector3(at, 0));
        o.Size = size;
        // Texts have a fixed order of 5 against a picture's default of 0; a picture given a higher
        // order outranks them.
        o.Order = 5;
        var l = o.Add<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Bold = bold;
        l.Align = align;
        return o;
    }
}
