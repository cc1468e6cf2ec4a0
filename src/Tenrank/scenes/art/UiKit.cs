using System.Numerics;
using System.Globalization;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using static Tenrank.Scenes.Art.Shapes;
using static Tenrank.Scenes.Art.SpriteCache;

namespace Tenrank.Scenes.Art;

/// <summary>
/// The shared look of every screen: rounded buttons in a few accent colours, panels, text fields,
/// toggles, banners, screen backdrops and icons. Warm tones, soft shadows, one family of shapes.
/// </summary>
public static class UiKit
{
    // Accent colours for buttons.
    public static readonly Rgba Primary = new(232, 126, 48);
    public static readonly Rgba Secondary = new(52, 146, 138);
    public static readonly Rgba Royal = new(72, 92, 176);
    public static readonly Rgba Gold = new(222, 170, 58);
    public static readonly Rgba Danger = new(196, 60, 52);
    public static readonly Rgba Plain = new(236, 224, 204);

    // Text colours that read on the kit's surfaces.
    /// <summary>Text on panels and fields.</summary>
    public static readonly Rgba Ink = new(66, 44, 32);
    /// <summary>Quieter text on panels (hints, captions).</summary>
    public static readonly Rgba InkSoft = new(132, 108, 88);
    /// <summary>Text on buttons and backdrops.</summary>
    public static readonly Rgba Light = new(255, 248, 236);

    private static string Hex(Rgba c) => $"{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}";

    private static string Dim(float w, float h) => FormattableString.Invariant($"{w:0.#}x{h:0.#}");

    /// <summary>
    /// A rounded button of <paramref name="fill"/>: a lit face, a darker lip below and a soft shadow.
    /// Give the size it is shown at (in world units) so its corners stay round; the default is 3 : 1.
    /// </summary>
    public static Sprite Button(Rgba fill, float width = 300, float height = 100) =>
        Cached($"ui/button/{Hex(fill)}/{Dim(width, height)}", width, height, c =>
        {
            float w = width, h = height, e = h * 0.04f, r = h * 0.3f;
            var lip = Rgba.Lerp(fill, Rgba.Black, 0.35f);
            var top = Rgba.Lerp(fill, Rgba.White, 0.22f);
            var bottom = Rgba.Lerp(fill, Rgba.Black, 0.08f);
            c.FillRoundedRect(2 * e, 3.5f * e, w - 4 * e, h - 3.5f * e, r, new Rgba(0, 0, 0, 60));
            c.FillRoundedRect(e, 2 * e, w - 2 * e, h - 3 * e, r, lip);
            c.FillRoundedRect(e, 0.5f * e, w - 2 * e, h - 4 * e, r, Rgba.Lerp(fill, Rgba.Black, 0.2f));
            GradientRounded(c, 1.75f * e, 1.25f * e, w - 3.5f * e, h - 5.5f * e, r - 0.75f * e, top, bottom);
            c.FillRoundedRect(w * 0.07f, 2.2f * e, w * 0.86f, h * 0.24f, h * 0.12f, Rgba.White.WithAlpha(55));
        });

    /// <summary>A rounded rectangle with a vertical gradient: a flat base, a lighter upper half and a gradient middle.</summary>
    private static void GradientRounded(ICanvas c, float x, float y, float w, float h, float r, Rgba top, Rgba bottom)
    {
        c.FillRoundedRect(x, y, w, h, r, Rgba.Lerp(top, bottom, 0.5f));
        c.FillRoundedRect(x, y, w, h * 0.55f, r, Rgba.Lerp(top, bottom, 0.2f));
        c.FillRectGradient(x + r * 0.6f, y + r * 0.35f, w - r * 1.2f, h - r * 0.7f, Rgba.Lerp(top, bottom, 0.1f), Rgba.Lerp(top, bottom, 0.9f));
    }

    /// <summary>A parchment panel with a gold border; text on it uses <see cref="Ink"/>. Give the size it is shown at.</summary>
    /// <summary>Where <see cref="Panel"/> draws its inner rule, in from each side edge, in the sprite's own units.</summary>
    public const float PanelRule = 18f;

    /// <summary>How far in from a side edge the inner rule shows when a panel drawn <paramref name="drawnWidth"/>
    /// wide is shown <paramref name="shownWidth"/> wide; what the panel holds stays inside it.</summary>
    public static float PanelRuleInset(float shownWidth, float drawnWidth = 300) => PanelRule * shownWidth / drawnWidth;

    public static Sprite Panel(float width = 300, float height = 400) =>
        Cached($"ui/panel/{Dim(width, height)}", width, height, c =>
        {
            float w = width, h = height;
            var r = MathF.Min(26, MathF.Min(w, h) * 0.2f);
            c.FillRoundedRect(6, 10, w - 12, h - 10, r, new Rgba(0, 0, 0, 80));
            c.FillRoundedRect(2, 2, w - 4, h - 8, r, new Rgba(150, 98, 40));
            c.FillRoundedRect(6, 6, w - 12, h - 16, r - 3, new Rgba(232, 186, 96));
            c.FillRoundedRect(10, 10, w - 20, h - 24, r - 6, new Rgba(246, 236, 214));
            c.FillRectGradient(10 + r * 0.4f, 14, w - 20 - r * 0.8f, h - 32, new Rgba(252, 245, 228), new Rgba(238, 224, 196));
            c.FillRoundedRect(10, 10, w - 20, MathF.Min(30, h * 0.1f), r - 6, new Rgba(252, 246, 232));
            c.StrokeRoundedRect(PanelRule, PanelRule, w - 2 * PanelRule, h - 40, MathF.Max(4, r - 12), 1.5f, new Rgba(200, 160, 100, 140));
            foreach (var (x, y) in new[] { (26f, 26f), (w - 26, 26f), (26f, h - 30), (w - 26, h - 30) })
                c.FillPolygon(Star(x, y, 5, 1.8f, 4), new Rgba(200, 150, 70));
        });

    /// <summary>The well behind a scrolling list: a shallow parchment inset with a warm rim, so that
    /// its rows read like the lobby's. Give the size it is shown at.</summary>
    public static Sprite ListBackground(float width, float height) =>
        Cached($"ui/listbg/{Dim(width, height)}", width, height, c =>
        {
            float w = width, h = height;
            var r = MathF.Min(22f, MathF.Min(w, h) / 4);
            c.FillRoundedRect(0, 0, w, h, r, new Rgba(150, 98, 40));
            c.FillRoundedRect(3, 3, w - 6, h - 6, r - 2, new Rgba(224, 206, 176));
            c.FillRectGradient(3 + r * 0.5f, 5, w - 6 - r, h * 0.2f, new Rgba(120, 80, 40, 50), new Rgba(120, 80, 40, 0));
        });

    /// <summary>A list row with a round badge on its left in <paramref name="badge"/>; text on it uses
    /// <see cref="Ink"/> and <see cref="InkSoft"/>.</summary>
    public static Sprite ListEntry(float width, float height, Rgba badge) =>
        Cached($"ui/entry/{Hex(badge)}/{Dim(width, height)}", width, height, c =>
        {
            float w = width, h = height;
            var r = MathF.Min(20f, h * 0.3f);
            c.FillRoundedRect(2, 5, w - 4, h - 6, r, new Rgba(120, 80, 40, 70));
            c.FillRoundedRect(2, 2, w - 4, h - 7, r, new Rgba(255, 250, 238));
            c.FillRoundedRect(2, 2, w - 4, (h - 7) * 0.45f, r, new Rgba(255, 254, 248));
            c.StrokeRoundedRect(2, 2, w - 4, h - 7, r, 1.5f, new Rgba(214, 176, 120));
            var cr = h * 0.3f;
            c.FillCircle(h * 0.5f, h * 0.5f, cr + 3, new Rgba(66, 44, 32));
            c.FillCircleGradient(h * 0.5f, h * 0.5f, cr, Rgba.Lerp(badge, Rgba.White, 0.35f), badge);
        });

    /// <summary>A warm halo (behind a crest).</summary>
    public static Sprite Glow() => Cached("ui/glow", 100, 100, c =>
    {
        c.FillCircleGradient(50, 50, 50, new Rgba(255, 214, 140, 150), new Rgba(255, 170, 90, 0));
        c.FillCircleGradient(50, 50, 30, new Rgba(255, 240, 200, 90), new Rgba(255, 220, 160, 0));
    });

    /// <summary>
    /// The program's icon for desktop menus and task bars: the login screen's warm dusk on a rounded
    /// square with the crest (the king's token) in its glow. Drawn plain enough to read at 16 px.
    /// </summary>
    public static Sprite AppIcon() => Cached("ui/appicon", 100, 100, c =>
    {
        c.FillRoundedRect(2, 4, 96, 96, 22, new Rgba(0, 0, 0, 60));
        c.FillRoundedRect(2, 2, 96, 96, 22, new Rgba(150, 98, 40));
        // The dusk in bands, each cut to the rounded square's outline so the corners stay round.
        const int bands = 30;
        for (var i = 0; i < bands; i++)
        {
            var colour = Rgba.Lerp(new Rgba(58, 36, 72), new Rgba(196, 104, 64), i / (bands - 1f));
            c.FillPolygon(RoundedBand(5, 5, 90, 90, 19, 5 + 90f * i / bands, 5 + 90f * (i + 2) / bands), colour);
        }
        c.FillCircleGradient(50, 52, 44, new Rgba(255, 214, 140, 150), new Rgba(255, 170, 90, 0));
        PieceArt.Token("Ki", 1, true).Draw(new CanvasFrame(c, new Vector2(13, 13), 0.74f));
    });

    // The slice between heights y0 and y1 of a rounded rectangle, as a convex polygon.
    private static Vector2[] RoundedBand(float x, float y, float w, float h, float r, float y0, float y1)
    {
        y1 = MathF.Min(y1, y + h);
        const int steps = 4;
        var left = new List<Vector2>();
        for (var k = 0; k <= steps; k++)
        {
            var yy = y0 + (y1 - y0) * k / steps;
            var dy = yy < y + r ? y + r - yy : yy > y + h - r ? yy - (y + h - r) : 0;
            var inset = r - MathF.Sqrt(MathF.Max(0, r * r - dy * dy));
            left.Add(new Vector2(x + inset, yy));
        }
        var points = new List<Vector2>(left);
        for (var k = left.Count - 1; k >= 0; k--) points.Add(new Vector2(2 * x + w - left[k].X, left[k].Y));
        return points.ToArray();
    }

    /// <summary>A thin gold rule with a diamond in the middle, under a panel's heading.</summary>
    public static Sprite Rule() => Cached("ui/rule", 300, 14, c =>
    {
        var gold = new Rgba(200, 150, 70);
        c.FillRect(10, 6, 120, 2, gold.WithAlpha(180));
        c.FillRect(170, 6, 120, 2, gold.WithAlpha(180));
        c.FillPolygon(new Vector2[] { new(150, 0), new(158, 7), new(150, 14), new(142, 7) }, gold);
        c.FillCircle(10, 7, 2.5f, gold);
        c.FillCircle(290, 7, 2.5f, gold);
    });

    /// <summary>A text field: an inset cream box with a warm border. Give the size it is shown at; the default is 5 : 1.</summary>
    public static Sprite Field(float width = 300, float height = 60) =>
        Cached($"ui/field/{Dim(width, height)}", width, height, c =>
        {
            float w = width, h = height;
            var r = h * 0.27f;
            c.FillRoundedRect(1, 2, w - 2, h - 3, r, new Rgba(150, 110, 70));
            c.FillRoundedRect(3, 4, w - 6, h - 7, r - 2, new Rgba(224, 210, 186));
            c.FillRoundedRect(3, 4 + h * 0.08f, w - 6, h - 7 - h * 0.08f, r - 2, new Rgba(255, 251, 242));
            c.StrokeRoundedRect(1, 2, w - 2, h - 3, r, 1.5f, new Rgba(110, 76, 44));
        });

    /// <summary>The box of a toggle.</summary>
    public static Sprite ToggleBox() => Cached("ui/togglebox", 60, 60, c =>
    {
        c.FillRoundedRect(2, 4, 56, 55, 12, new Rgba(120, 84, 50));
        c.FillRoundedRect(4, 4, 52, 51, 10, new Rgba(255, 250, 240));
        c.FillRoundedRect(4, 4, 52, 10, 8, new Rgba(226, 212, 190));
        c.FillRoundedRect(4, 8, 52, 47, 10, new Rgba(255, 250, 240));
    });

    /// <summary>The check mark of a toggle, drawn over its box.</summary>
    public static Sprite ToggleCheck() => Cached("ui/togglecheck", 60, 60, c =>
    {
        c.StrokePolyline(Poly(13, 33, 25, 45, 48, 16), 9, new Rgba(30, 100, 60, 120));
        c.StrokePolyline(Poly(13, 31, 25, 43, 48, 14), 8, new Rgba(52, 160, 90));
    });

    /// <summary>The ribbon behind "VICTORY" and "DEFEAT": crimson with gold trim and folded tails (4 : 1).</summary>
    public static Sprite Banner() => Banner(new Rgba(176, 34, 44));

    /// <summary>The ribbon in another colour.</summary>
    public static Sprite Banner(Rgba fill) => Cached("ui/banner/" + Hex(fill), 400, 100, c =>
    {
        var dark = Rgba.Lerp(fill, Rgba.Black, 0.45f);
        var light = Rgba.Lerp(fill, Rgba.White, 0.18f);
        var gold = new Rgba(240, 196, 90);
        // Tails behind the band.
        c.FillPolygon(Poly(4, 34, 64, 34, 64, 92, 4, 92, 24, 63), dark);
        c.FillPolygon(Poly(396, 34, 336, 34, 336, 92, 396, 92, 376, 63), dark);
        c.FillPolygon(Poly(48, 80, 64, 92, 64, 80), Rgba.Lerp(fill, Rgba.Black, 0.65f));
        c.FillPolygon(Poly(352, 80, 336, 92, 336, 80), Rgba.Lerp(fill, Rgba.Black, 0.65f));
        c.FillRect(48, 10, 304, 76, new Rgba(0, 0, 0, 70));
        c.FillRectGradient(48, 6, 304, 74, light, fill);
        c.FillRect(48, 6, 304, 5, gold);
        c.FillRect(48, 75, 304, 5, gold);
        c.FillRect(48, 14, 304, 1.5f, gold.WithAlpha(150));
        c.FillRect(48, 71, 304, 1.5f, gold.WithAlpha(150));
        c.FillPolygon(Star(62, 43, 7, 2.6f, 4), gold);
        c.FillPolygon(Star(338, 43, 7, 2.6f, 4), gold);
    });

    /// <summary>The full-screen backdrop of a screen (9 : 16): a warm dusk gradient with the screen's own motif.</summary>
    public static Sprite ScreenBackdrop(string screen) => Cached("ui/backdrop/" + screen, 90, 160, c =>
    {
        var (top, bottom) = screen switch
        {
            "login" or "register" => (new Rgba(58, 36, 72), new Rgba(196, 104, 64)),
            "menu" => (new Rgba(40, 42, 86), new Rgba(178, 92, 76)),
            "army" => (new Rgba(54, 40, 32), new Rgba(150, 100, 58)),
            "friends" => (new Rgba(34, 60, 76), new Rgba(154, 112, 92)),
            "demo" => (new Rgba(36, 58, 48), new Rgba(170, 130, 70)),
            _ => (new Rgba(48, 36, 56), new Rgba(160, 96, 68)),
        };
        c.FillRectGradient(0, 0, 90, 160, top, bottom);
        c.FillCircleGradient(45, 115, 44, new Rgba(255, 210, 150, 80), new Rgba(255, 210, 150, 0));
        var motif = new Rgba(255, 240, 220, 24);
        switch (screen)
        {
            case "login" or "register":
                PieceGlyphs.Draw("Ki", new CanvasFrame(c, new(5, 18), 0.8f), new GlyphInk(motif, motif, Rgba.Clear));
                break;
            case "menu" or "demo":
                for (var row = 0; row < 6; row++)
                    for (var col = 0; col < 8; col++)
                        if ((row + col) % 2 == 0)
                        {
                            var y0 = 104 + row * 6f + row * row * 0.4f;
                            var y1 = y0 + 6 + row * 1.2f;
                            var w0 = 5.5f + row * 0.9f;
                            var w1 = w0 + 0.9f;
                            var x0 = 45 + (col - 4) * w0;
                            var x1 = 45 + (col - 4) * w1;
                            c.FillPolygon(Poly(x0, y0, x0 + w0, y0, x1 + w1, y1, x1, y1), motif);
                        }
                break;
            case "army":
                for (var x = 3f; x < 84; x += 12) c.FillRect(x, 0, 6, 160, motif);
                PieceGlyphs.Draw("Sq", new CanvasFrame(c, new(15, 24), 0.6f), new GlyphInk(motif, motif, Rgba.Clear));
                break;
        }
        Vignette(c, 90, 160, new Rgba(0, 0, 0, 150));
    });

    /// <summary>A small icon: "back", "friends", "chat", "play", "army", "settings", "close", and for the kill feed
    /// "attack", "swap", "shot", "explode", "goop", "summon", "disable"; also "info", "skins", "next", "check", "add", "practice".</summary>
    public static Sprite Icon(string name) => Cached("ui/icon/" + name, 64, 64, c => Icons.Draw(name, c, Light));

    /// <summary>A round icon button: the icon on a disc of <paramref name="fill"/>.</summary>
    public static Sprite IconButton(string name, Rgba fill) => Cached("ui/iconbutton/" + name + "/" + Hex(fill), 80, 80, c =>
    {
        c.FillCircle(40, 43, 36.5f, new Rgba(0, 0, 0, 70));
        c.FillCircle(40, 41, 37, Rgba.Lerp(fill, Rgba.Black, 0.35f));
        c.FillCircleGradient(40, 38, 34, Rgba.Lerp(fill, Rgba.White, 0.25f), fill);
        c.FillEllipse(40, 22, 22, 9, Rgba.White.WithAlpha(50));
        Icons.Draw(name, new CanvasFrame(c, new(10, 8), 60f / 64f), Light);
    });

    /// <summary>A plain white picture for full-screen shades and overlays; its colour comes from the picture's tint.</summary>
    public static Sprite Shade() => Cached("ui/shade", 10, 10, c => c.FillRect(0, 0, 10, 10, Rgba.White));

    /// <summary>A number as a small pill (unread counts, player counts).</summary>
    public static Sprite Pill(int count, Rgba fill) => Cached($"ui/pill/{count}/{Hex(fill)}", 60, 40, c =>
    {
        c.FillRoundedRect(1, 2, 58, 37, 18, Rgba.Lerp(fill, Rgba.Black, 0.35f));
        c.FillRoundedRect(2, 1, 56, 35, 17, fill);
        c.Text(count.ToString(CultureInfo.InvariantCulture), 30, 7, 24, Light, TextAlign.Center);
    });
}
