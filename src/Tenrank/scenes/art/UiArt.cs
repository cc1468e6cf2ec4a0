using System.Globalization;
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;

namespace Tenrank.Scenes.Art;

public enum ButtonStyle { Primary, Secondary, Danger }

/// <summary>
/// The look of the interface: backgrounds, panels, buttons, fields, toggles and list entries,
/// drawn in code at the size they are shown (so corners stay round at any shape).
/// </summary>
public static class UiArt
{
    public static readonly Rgba Ink = new(36, 30, 22, 255);
    public static readonly Rgba Paper = new(247, 242, 230, 255);
    public static readonly Rgba Gold = new(236, 186, 82, 255);
    public static readonly Rgba Muted = new(150, 156, 176, 255);
    public static readonly Rgba TextLight = new(240, 238, 232, 255);
    public static readonly Rgba Placeholder = new(150, 146, 138, 255);
    public static readonly Rgba Accent = new(92, 190, 120, 255);

    private static string Size(float w, float h) =>
        string.Create(CultureInfo.InvariantCulture, $"{w:0.#}x{h:0.#}");

    /// <summary>The screen's backdrop: a deep gradient with a warm glow behind the centre.</summary>
    public static Sprite Background(float w, float h) => new($"ui.background.{Size(w, h)}", w, h, c =>
    {
        c.FillRectGradient(0, 0, w, h, new Rgba(34, 38, 58), new Rgba(12, 13, 22));
        c.FillCircleGradient(w / 2, h * 0.32f, w * 0.75f, new Rgba(120, 86, 40, 70), new Rgba(120, 86, 40, 0));
        // A faint board pattern along the bottom, the game's own motif.
        var cell = w / 8f;
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 8; col++)
                if ((row + col) % 2 == 0)
                    c.FillRect(col * cell, h - (row + 1) * cell, cell, cell, new Rgba(255, 255, 255, (byte)(10 - row * 3)));
    });

    public static Sprite Panel(float w, float h) => new($"ui.panel.{Size(w, h)}", w, h, c =>
    {
        var r = Math.Min(28f, Math.Min(w, h) / 4);
        c.FillRoundedRect(0, 4, w, h - 4, r, new Rgba(0, 0, 0, 70));
        c.FillRoundedRect(0, 0, w, h - 4, r, new Rgba(44, 49, 70, 240));
        c.StrokeRoundedRect(0, 0, w, h - 4, r, 2f, new Rgba(255, 255, 255, 28));
    });

    public static Sprite Button(float w, float h, ButtonStyle style) => new($"ui.button.{style}.{Size(w, h)}", w, h, c =>
    {
        var (top, bottom, rim) = style switch
        {
            ButtonStyle.Primary => (new Rgba(248, 206, 108), new Rgba(214, 150, 46), new Rgba(132, 86, 24)),
            ButtonStyle.Danger => (new Rgba(226, 96, 86), new Rgba(176, 52, 48), new Rgba(104, 28, 26)),
            _ => (new Rgba(86, 96, 128), new Rgba(58, 65, 92), new Rgba(28, 32, 48)),
        };
        var r = Math.Min(h * 0.4f, 26f);
        var shadow = h * 0.08f;
        c.FillRoundedRect(0, shadow, w, h - shadow, r, rim);
        c.FillRoundedRect(0, 0, w, h - shadow, r, bottom);
        c.FillRoundedRect(2, 2, w - 4, (h - shadow) * 0.55f, r - 2, top);
        c.FillRectGradient(r * 0.5f, (h - shadow) * 0.3f, w - r, (h - shadow) * 0.4f, top, bottom);
        c.FillRoundedRect(r * 0.6f, 3, w - r * 1.2f, Math.Max(2f, h * 0.06f), h * 0.03f, new Rgba(255, 255, 255, 90));
    });

    public static Sprite Field(float w, float h) => new($"ui.field.{Size(w, h)}", w, h, c =>
    {
        var r = Math.Min(h * 0.3f, 18f);
        c.FillRoundedRect(0, 0, w, h, r, new Rgba(20, 22, 32, 200));
        c.FillRoundedRect(2, 2, w - 4, h - 4, r - 2, Paper);
        c.FillRectGradient(r, 3, w - 2 * r, h * 0.25f, new Rgba(0, 0, 0, 22), new Rgba(0, 0, 0, 0));
    });

    public static Sprite ToggleBox(float s) => new($"ui.togglebox.{Size(s, s)}", s, s, c =>
    {
        var r = s * 0.22f;
        c.FillRoundedRect(0, 0, s, s, r, new Rgba(20, 22, 32, 220));
        c.FillRoundedRect(s * 0.06f, s * 0.06f, s * 0.88f, s * 0.88f, r * 0.8f, Paper);
    });

    public static Sprite Checkmark(float s) => new($"ui.checkmark.{Size(s, s)}", s, s, c =>
    {
        c.FillRoundedRect(0, 0, s, s, s * 0.2f, Accent);
        Span<Vector2> tick = [new(s * 0.22f, s * 0.52f), new(s * 0.42f, s * 0.72f), new(s * 0.78f, s * 0.3f)];
        c.StrokePolyline(tick, s * 0.13f, Rgba.White);
    });

    public static Sprite ListBackground(float w, float h) => new($"ui.listbg.{Size(w, h)}", w, h, c =>
    {
        var r = Math.Min(22f, Math.Min(w, h) / 4);
        c.FillRoundedRect(0, 0, w, h, r, new Rgba(16, 18, 28, 230));
        c.StrokeRoundedRect(0, 0, w, h, r, 2f, new Rgba(255, 255, 255, 20));
    });

    /// <summary>A list row with a round badge on its left in the given colour.</summary>
    public static Sprite ListEntry(float w, float h, Rgba badge) =>
        new($"ui.entry.{badge.R}-{badge.G}-{badge.B}.{Size(w, h)}", w, h, c =>
        {
            var r = Math.Min(16f, h / 3);
            c.FillRoundedRect(0, 0, w, h, r, new Rgba(56, 62, 88, 255));
            c.FillRectGradient(r, 0, w - 2 * r, h * 0.5f, new Rgba(255, 255, 255, 18), new Rgba(255, 255, 255, 0));
            var cr = h * 0.3f;
            c.FillCircle(h * 0.5f, h * 0.5f, cr + 3, new Rgba(20, 22, 32, 255));
            c.FillCircleGradient(h * 0.5f, h * 0.5f, cr, Rgba.Lerp(badge, Rgba.White, 0.35f), badge);
        });

    /// <summary>A small round dot (presence marks, unread markers); tint it with the picture colour.</summary>
    public static readonly Sprite Dot = new("ui.dot", 32, 32, c =>
    {
        c.FillCircle(16, 16, 15, new Rgba(20, 22, 32, 255));
        c.FillCircle(16, 16, 12, Rgba.White);
    });

    public static Sprite Divider(float w) => new($"ui.divider.{Size(w, 4)}", w, 4, c =>
        c.FillRectGradient(0, 1, w, 2, new Rgba(255, 255, 255, 40), new Rgba(255, 255, 255, 10)));
}
