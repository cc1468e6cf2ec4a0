using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using static Tenrank.Scenes.Art.SpriteCache;

namespace Tenrank.Scenes;

/// <summary>The lobby's own shapes in the kit's warm look: list rows, chat bubbles, marks and the modal dim.</summary>
internal static class LobbySprites
{
    /// <summary>A list row: a cream card with a soft lip, as wide as its entry.</summary>
    public static Sprite Row(float w, float h) => Cached($"lobby/row/{w}x{h}", w, h, c =>
    {
        var r = Math.Min(22f, h * 0.3f);
        c.FillRoundedRect(2, 5, w - 4, h - 6, r, new Rgba(120, 80, 40, 70));
        c.FillRoundedRect(2, 2, w - 4, h - 7, r, new Rgba(255, 250, 238));
        c.FillRoundedRect(2, 2, w - 4, (h - 7) * 0.45f, r, new Rgba(255, 254, 248));
        c.StrokeRoundedRect(2, 2, w - 4, h - 7, r, 1.5f, new Rgba(214, 176, 120));
    });

    /// <summary>A plain rounded fill, tinted by the picture's colour (selection highlight, bubbles).</summary>
    public static Sprite Rounded(float w, float h, float radius) => Cached($"lobby/rounded/{w}x{h}/{radius}", w, h, c =>
        c.FillRoundedRect(0, 0, w, h, radius, Rgba.White));

    /// <summary>A chat bubble with its tail on the speaker's side.</summary>
    public static Sprite Bubble(float w, float h, bool own, Rgba fill) =>
        Cached($"lobby/bubble/{w}x{h}/{own}/{fill.R},{fill.G},{fill.B}", w, h, c =>
        {
            var shadow = new Rgba(60, 30, 10, 60);
            c.FillRoundedRect(4, 5, w - 8, h - 8, 22, shadow);
            c.FillRoundedRect(4, 2, w - 8, h - 9, 22, fill);
            var tipX = own ? w - 4 : 4;
            var baseX = own ? w - 40 : 40;
            c.FillTriangle(new(baseX, h - 30), new(tipX, h - 6), new(baseX + (own ? -14 : 14), h - 10), fill);
            // The sheen stays a band across the top however tall the bubble grows.
            c.FillRoundedRect(14, 6, w - 28, MathF.Min((h - 9) * 0.35f, 34f), 16, Rgba.White.WithAlpha(40));
        });

    /// <summary>A round mark with a dark rim, white so that its picture's colour shows through.</summary>
    public static Sprite Dot() => Cached("lobby/dot", 40, 40, c =>
    {
        c.FillCircle(20, 21, 18, new Rgba(40, 24, 10, 255));
        c.FillCircle(20, 20, 15, Rgba.White);
        c.FillEllipse(16, 14, 6, 4, new Rgba(255, 255, 255, 255));
    });

    /// <summary>A white square, dimmed by its colour to darken what lies under a prompt.</summary>
    public static Sprite Dim() => Cached("lobby/dim", 8, 8, c => c.FillRect(0, 0, 8, 8, Rgba.White));

    /// <summary>A ring of dots fading around, for waiting panels.</summary>
    public static Sprite Spinner() => Cached("lobby/spinner", 100, 100, c =>
    {
        for (var i = 0; i < 10; i++)
        {
            var a = i / 10f * MathF.PI * 2f;
            var alpha = (byte)(40 + 215 * i / 9);
            c.FillCircle(50 + MathF.Cos(a) * 36, 50 + MathF.Sin(a) * 36, 6 + i * 0.4f, new Rgba(232, 126, 48, alpha));
        }
    });

    /// <summary>A thin rule between sections.</summary>
    public static Sprite Rule() => Cached("lobby/rule", 100, 4, c => c.FillRoundedRect(0, 0, 100, 4, 2, new Rgba(200, 160, 100, 160)));
}
