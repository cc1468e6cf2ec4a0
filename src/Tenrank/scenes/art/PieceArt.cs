using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using static Tenrank.Scenes.Art.SpriteCache;

namespace Tenrank.Scenes.Art;

/// <summary>
/// Piece tokens: a round token per kind with the kind's bold silhouette. White is ivory with a gold
/// rim, Black charcoal with a silver rim. Skin 1 is the classic look (carved emblem on a plain face);
/// skin 2 the regal look (enamel ring, studded rim, metal emblem). The goop belongs to neither side
/// and is drawn as an ooze; the sniper's "shot" is the bullet itself, not a token.
/// </summary>
public static class PieceArt
{
    /// <summary>Every kind code a token exists for, in the order kinds are recognised, then the two extras.</summary>
    public static readonly IReadOnlyList<string> Kinds = new[]
    {
        "Ki", "Q", "R", "Kn", "Bi", "Pa", "Sq", "Gh", "J", "Pr", "Pc", "Bo", "D", "M", "CC", "KC", "Ch",
        "Sn", "Gi", "Si", "Su", "Sl", "Be", "U", "GOOP", "shot", "Clone",
    };

    /// <summary>Side of a token's drawing box; the giant's is twice as large, as it covers 2 × 2 squares.</summary>
    public const float TokenSize = 100f;

    /// <summary>The token of <paramref name="kindCode"/>. Skin 1 is the classic look; any other value is skin 2,
    /// as the builder reads skins. An unknown code gets a plain token carrying its letters.</summary>
    public static Sprite Token(string kindCode, int skin, bool white)
    {
        skin = skin == 1 ? 1 : 2;
        var side = kindCode == "GOOP" ? "n" : white ? "w" : "b";
        var key = $"piece/{kindCode}/{skin}/{side}";
        return kindCode switch
        {
            "GOOP" => Cached(key, TokenSize, TokenSize, c => Goop(c, skin)),
            "shot" => Cached(key, TokenSize, TokenSize, c => Bullet(c, skin, white)),
            "Gi" => Cached(key, TokenSize * 2, TokenSize * 2, c => DrawToken(new CanvasFrame(c, Vector2.Zero, 2f), kindCode, skin, white, giant: true)),
            _ => Cached(key, TokenSize, TokenSize, c => DrawToken(c, kindCode, skin, white, giant: false)),
        };
    }

    internal static TokenLook Look(int skin, bool white) => TokenLook.For(skin, white);

    /// <summary>A kind's figure alone, flat black where skin 1's token paints it: what must tell the
    /// kind apart when colours and details are lost.</summary>
    public static Sprite Figure(string kindCode) => Cached("piece/figure/" + kindCode, TokenSize, TokenSize, c =>
    {
        if (kindCode is "GOOP" or "shot")
        {
            Token(kindCode, 1, true).Draw(new CanvasFrame(c, Vector2.Zero, 1f, new Rgba(20, 16, 14)));
            return;
        }
        var (origin, s) = EmblemFrame(1);
        PieceGlyphs.Shadow(kindCode, c, origin, s, new Rgba(20, 16, 14));
    });

    /// <summary>Where a skin's emblem is drawn on the token: its box's origin and scale.</summary>
    private static (Vector2 Origin, float Scale) EmblemFrame(int skin)
    {
        var face = skin == 1 ? 40f : 32f;
        // Big enough that the figure, not the token, is what the eye reads at board size.
        var s = face / 40f * (skin == 1 ? 1.1f : 1.15f);
        return (new Vector2(50 - 50 * s, 50 - 50 * s), s);
    }

    private static void DrawToken(ICanvas c, string kind, int skin, bool white, bool giant)
    {
        var look = TokenLook.For(skin, white);
        const float cx = 50, cy = 50;

        // Contact shadow, then the metal rim with its bevel.
        c.FillCircle(cx, cy + 2.5f, 47.5f, new Rgba(0, 0, 0, 70));
        c.FillCircleGradient(cx, cy - 1.5f, 47, look.RimLight, look.RimDark);
        c.StrokeCircle(cx, cy, 46, 1.2f, look.RimEdge);

        float face;
        if (skin == 1)
        {
            face = 40;
            c.FillCircle(cx, cy, 41.5f, look.RimEdge);
            c.FillCircleGradient(cx, cy, face + 1.5f, look.FaceLight, look.FaceDark);
            c.FillCircleGradient(cx - 4, cy - 8, face * 0.75f, look.FaceLight.WithAlpha(200), look.FaceLight.WithAlpha(0));
            c.StrokeCircle(cx, cy, face - 4, 1.3f, look.RimDark.WithAlpha(140));
        }
        else
        {
            // Studded rim and a band of enamel around a smaller face.
            for (var i = 0; i < 16; i++)
            {
                var a = i * MathF.PI / 8;
                c.FillCircle(cx + 43.3f * MathF.Cos(a), cy + 43.3f * MathF.Sin(a), 1.9f, look.RimLight);
            }
            c.FillCircle(cx, cy, 41, look.RimEdge);
            c.FillCircleGradient(cx, cy - 4, 40, look.EnamelLight, look.EnamelDark);
            for (var i = 0; i < 4; i++)
            {
                var a = MathF.PI / 4 + i * MathF.PI / 2;
                var p = new Vector2(cx + 36.5f * MathF.Cos(a), cy + 36.5f * MathF.Sin(a));
                c.FillPolygon(Shapes.Poly(p.X, p.Y - 3.4f, p.X + 3.4f, p.Y, p.X, p.Y + 3.4f, p.X - 3.4f, p.Y), look.RimLight);
            }
            face = 32;
            c.FillCircle(cx, cy, face + 1.6f, look.RimLight);
            c.FillCircleGradient(cx, cy, face, look.FaceLight, look.FaceDark);
            c.FillCircleGradient(cx - 3, cy - 6, face * 0.75f, look.FaceLight.WithAlpha(200), look.FaceLight.WithAlpha(0));
        }
        if (giant)
        {
            // The giant's token is heavier: riveted inner ring.
            for (var i = 0; i < 24; i++)
            {
                var a = i * MathF.PI / 12 + MathF.PI / 24;
                c.FillCircle(cx + (face - 2.5f) * MathF.Cos(a), cy + (face - 2.5f) * MathF.Sin(a), 0.8f, look.RimDark);
            }
        }

        // Soft gloss on the upper face.
        c.FillEllipse(cx, cy - face * 0.55f, face * 0.62f, face * 0.26f, new Rgba(255, 255, 255, look.Gloss));

        // The emblem with a drop shadow, scaled to the face.
        var (origin, s) = EmblemFrame(skin);
        PieceGlyphs.Shadow(kind, c, origin + new Vector2(0.9f, 1.8f), s, look.EmblemShadow);
        PieceGlyphs.Draw(kind, new CanvasFrame(c, origin, s), new GlyphInk(look.Ink, look.Accent, look.FaceMid));
    }

    /// <summary>A green ooze lying on its square: neither side's, no rim. Skin 2 is a bubbling teal brew.</summary>
    private static void Goop(ICanvas c, int skin)
    {
        c.FillEllipse(50, 66, 44, 19, new Rgba(0, 0, 0, 60));
        if (skin == 1)
        {
            var dark = new Rgba(40, 120, 30);
            var mid = new Rgba(96, 200, 50);
            var light = new Rgba(190, 250, 110);
            c.FillPolygon(Shapes.Poly(10, 62, 16, 50, 28, 46, 34, 38, 44, 40, 52, 34, 62, 40, 72, 40, 80, 48, 90, 56, 88, 68, 78, 76, 64, 78, 52, 82, 38, 78, 24, 78, 14, 72), dark);
            c.FillEllipse(50, 58, 34, 15, mid);
            c.FillCircle(34, 50, 9, mid);
            c.FillCircle(58, 46, 11, mid);
            c.FillCircle(72, 56, 8, mid);
            c.FillCircleGradient(58, 44, 7, light, mid);
            c.FillCircle(35, 48, 3.2f, light);
            c.FillEllipse(46, 60, 9, 3, light.WithAlpha(170));
            c.StrokeCircle(70, 52, 2.6f, 1.2f, light);
            c.StrokeCircle(26, 64, 2f, 1f, light);
            c.FillCircle(54, 86, 3, dark);
            c.FillCircle(82, 78, 2.2f, dark);
        }
        else
        {
            var dark = new Rgba(16, 96, 86);
            var mid = new Rgba(46, 186, 150);
            var light = new Rgba(170, 252, 226);
            c.FillPolygon(Shapes.Poly(8, 66, 14, 54, 26, 50, 40, 46, 56, 44, 70, 46, 84, 52, 92, 62, 86, 74, 70, 80, 50, 82, 30, 80, 16, 76), dark);
            c.FillEllipse(50, 61, 36, 14, mid);
            c.FillEllipse(50, 58, 26, 8, Rgba.Lerp(mid, light, 0.35f));
            foreach (var (x, y, r) in new[] { (30f, 50f, 7f), (46f, 40f, 9f), (64f, 44f, 6f), (76f, 54f, 4.5f), (54f, 30f, 4f) })
            {
                c.FillCircleGradient(x, y, r, light.WithAlpha(230), mid.WithAlpha(200));
                c.StrokeCircle(x, y, r, 1.2f, light);
                c.FillCircle(x - r * 0.35f, y - r * 0.35f, r * 0.25f, Rgba.White.WithAlpha(220));
            }
            c.FillCircle(20, 84, 2.5f, dark);
            c.FillCircle(80, 84, 3, dark);
        }
    }

    /// <summary>The sniper's bullet, pointing up, with its tracer trail: a brass round in skin 1, a finned dart in skin 2.</summary>
    private static void Bullet(ICanvas c, int skin, bool white)
    {
        var look = TokenLook.For(skin, white);
        if (skin == 1)
        {
            var glow = new Rgba(255, 210, 120);
            c.FillPolygon(Shapes.Poly(42, 58, 58, 58, 53, 96, 47, 96), glow.WithAlpha(90));
            c.FillPolygon(Shapes.Poly(45, 58, 55, 58, 51.5f, 86, 48.5f, 86), glow.WithAlpha(170));
            c.FillCircleGradient(50, 40, 20, glow.WithAlpha(120), glow.WithAlpha(0));
            c.FillRoundedRect(41, 36, 18, 28, 3, look.RimDark);
            c.FillRectGradient(42.5f, 37, 15, 26, look.RimLight, look.RimDark);
            c.FillPolygon(Shapes.Concat(Shapes.Poly(41, 38), Shapes.Curve(new(41, 24), new(44, 14), new(50, 8), 5), Shapes.Curve(new(56, 14), new(59, 24), new(59, 38), 5)), look.RimLight);
            c.FillEllipse(46, 24, 2.2f, 8, new Rgba(255, 255, 255, 150));
            c.FillRect(41, 56, 18, 3, look.RimEdge);
        }
        else
        {
            var glow = white ? new Rgba(150, 200, 255) : new Rgba(255, 120, 130);
            c.FillPolygon(Shapes.Poly(44, 62, 56, 62, 51, 98, 49, 98), glow.WithAlpha(110));
            c.FillCircleGradient(50, 36, 22, glow.WithAlpha(130), glow.WithAlpha(0));
            c.FillPolygon(Shapes.Poly(50, 6, 56, 26, 54, 58, 46, 58, 44, 26), look.RimLight);
            c.FillPolygon(Shapes.Poly(50, 6, 56, 26, 54, 58, 50, 58), look.RimDark);
            c.FillPolygon(Shapes.Poly(46, 46, 36, 62, 46, 58), look.EnamelLight);
            c.FillPolygon(Shapes.Poly(54, 46, 64, 62, 54, 58), look.EnamelDark);
            c.FillCircle(50, 30, 3, look.EnamelLight);
        }
    }
}
