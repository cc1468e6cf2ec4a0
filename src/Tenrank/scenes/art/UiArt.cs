using System.Globalization;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;

namespace Tenrank.Scenes.Art;

public enum ButtonStyle { Primary, Secondary, Danger }

/// <summary>The pictures of scrolling lists (the rest of the interface's look is <see cref="UiKit"/>),
/// drawn at the size they are shown so corners stay round.</summary>
public static class UiArt
{
    /// <summary>Quiet text on a list entry.</summary>
    public static readonly Rgba Muted = new(214, 186, 196, 255);

    private static string Size(float w, float h) =>
        string.Create(CultureInfo.InvariantCulture, $"{w:0.#}x{h:0.#}");

    public static Sprite ListBackground(float w, float h) => new($"ui.listbg.{Size(w, h)}", w, h, c =>
    {
        var r = Math.Min(22f, Math.Min(w, h) / 4);
        c.FillRoundedRect(0, 0, w, h, r, new Rgba(36, 20, 34, 215));
        c.StrokeRoundedRect(0, 0, w, h, r, 2f, new Rgba(255, 255, 255, 20));
    });

    /// <summary>A list row with a round badge on its left in the given colour.</summary>
    public static Sprite ListEntry(float w, float h, Rgba badge) =>
        new($"ui.entry.{badge.R}-{badge.G}-{badge.B}.{Size(w, h)}", w, h, c =>
        {
            var r = Math.Min(16f, h / 3);
            c.FillRoundedRect(0, 0, w, h, r, new Rgba(96, 56, 74, 255));
            c.FillRectGradient(r, 0, w - 2 * r, h * 0.5f, new Rgba(255, 255, 255, 18), new Rgba(255, 255, 255, 0));
            var cr = h * 0.3f;
            c.FillCircle(h * 0.5f, h * 0.5f, cr + 3, new Rgba(40, 22, 30, 255));
            c.FillCircleGradient(h * 0.5f, h * 0.5f, cr, Rgba.Lerp(badge, Rgba.White, 0.35f), badge);
        });
}
