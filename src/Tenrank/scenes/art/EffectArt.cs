/*
 * Builds the effect pictures by name and keeps each one for later calls. A caller asks Sprite for
 * a name; the first request pairs a size with a drawing method and stores the result in Cache, and
 * later requests get the same object back. The private methods paint back to front at fixed
 * coordinates that fit the size given beside their name, so a size and its drawing method must
 * change together. The info page diagrams take the explosion from here and scale it by its width
 * of 100.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using static Tenrank.Scenes.Art.Shapes;

namespace Tenrank.Scenes.Art;

/// <summary>Pictures of the effect players.</summary>
internal static class EffectArt
{
    /// <summary>
    /// Read and written only while holding its own lock. Names match by exact characters, so "Tp"
    /// would not find "tp".
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Lookup, creation and storing happen under one lock, so two threads asking for the same name
    /// get one object. An unknown name does not fail: it gets a blank 10 × 10 sprite, stored under
    /// the name that was asked for.
    /// </summary>
    public static Sprite Sprite(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            s = name switch
            {
                "tp" => new Sprite("effect/tp", 100, 100, Teleport),
                "ding" => new Sprite("effect/ding", 120, 100, Ding),
                "explosion" => new Sprite("effect/explosion", 100, 100, Explosion),
                "clouds" => new Sprite("effect/clouds", 300, 120, Clouds),
                "darkness" => new Sprite("effect/darkness", 200, 200, Darkness),
                "tree" => new Sprite("effect/tree", 100, 140, Tree),
                "turns" => BoardArt.CooldownBadge(),
                _ => new Sprite("effect/none", 10, 10, _ => { }),
            };
            Cache[name] = s;
            return s;
        }
    }

    private static void Teleport(ICanvas c)
    {
        var violet = new Rgba(170, 110, 255);
        c.FillCircleGradient(50, 50, 46, new Rgba(235, 220, 255, 200), violet.WithAlpha(0));
        for (var i = 0; i < 3; i++)
        {
            // Radii 38, 29 and 20; each arc covers 230 degrees and starts 120 further on than the
            // last, so the gaps face different ways.
            var arc = Arc(50, 50, 38 - i * 9, 38 - i * 9, i * 120, i * 120 + 230, 18);
            c.StrokePolyline(arc, 3.2f - i * 0.6f, i == 1 ? new Rgba(255, 255, 255, 230) : violet.WithAlpha(230));
        }
        foreach (var (x, y, r) in new[] { (20f, 30f, 4f), (80f, 26f, 3f), (78f, 76f, 4.5f), (24f, 74f, 3f), (50f, 10f, 3.5f) })
            c.FillPolygon(Star(x, y, r * 1.6f, r * 0.45f, 4), new Rgba(255, 245, 255));
        c.FillCircle(50, 50, 6, new Rgba(255, 255, 255, 220));
    }

    private static void Ding(ICanvas c)
    {
        var gold = new Rgba(255, 206, 60);
        c.FillCircleGradient(60, 48, 46, new Rgba(255, 240, 170, 170), gold.WithAlpha(0));
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart, run from radius 20 to radius 40; the even ones are
            // thicker.
            var a = i * MathF.PI / 6;
            var inner = new Vector2(60 + 20 * MathF.Cos(a), 48 + 20 * MathF.Sin(a));
            var outer = new Vector2(60 + 40 * MathF.Cos(a), 48 + 40 * MathF.Sin(a));
            c.Line(inner.X, inner.Y, outer.X, outer.Y, i % 2 == 0 ? 3.5f : 2f, gold.WithAlpha(210));
        }
        // The gold star is smaller and sits 1.5 higher, so this dark one shows as a rim that is
        // heavier at the bottom.
        c.FillPolygon(Star(60, 48, 20, 8.5f, 5), new Rgba(140, 84, 10));
        c.FillPolygon(Star(60, 46.5f, 18, 7.5f, 5), gold);
        c.FillPolygon(Star(60, 45, 9, 4f, 5), new Rgba(255, 248, 200));
        c.FillRoundedRect(24, 72, 72, 22, 8, new Rgba(120, 60, 10, 230));
        c.Text("LEVEL UP", 60, 76, 14, new Rgba(255, 236, 150), TextAlign.Center);
    }

    private static void Explosion(ICanvas c)
    {
        c.FillCircleGradient(50, 50, 48, new Rgba(255, 200, 90, 220), new Rgba(200, 40, 10, 0));
        c.FillPolygon(Star(50, 50, 44, 24, 11, 8), new Rgba(230, 70, 20, 230));
        c.FillPolygon(Star(50, 50, 34, 19, 9, 25), new Rgba(255, 150, 30));
        c.FillPolygon(Star(50, 50, 22, 13, 7), new Rgba(255, 228, 110));
        c.FillCircleGradient(50, 50, 14, new Rgba(255, 255, 240), new Rgba(255, 240, 160));
        foreach (var (x, y, r) in new[] { (14f, 22f, 4f), (88f, 30f, 3f), (84f, 84f, 4f), (16f, 80f, 3.5f), (50f, 4f, 3f) })
            c.FillCircle(x, y, r, new Rgba(90, 70, 60, 200));
    }

    private static void Clouds(ICanvas c)
    {
        var body = new Rgba(226, 230, 242, 200);
        var shade = new Rgba(150, 156, 180, 150);
        // The shade goes down first. Each circle ends 12 lower than its body circle (74 + 6 + 34 =
        // 114 against 70 + 32 = 102), which leaves a dark underside.
        foreach (var (x, y, r) in new[] { (50f, 74f, 34f), (100f, 58f, 44f), (160f, 52f, 50f), (220f, 62f, 40f), (262f, 78f, 30f) })
            c.FillCircle(x, y + 6, r, shade);
        c.FillRoundedRect(24, 70, 256, 38, 19, shade);
        foreach (var (x, y, r) in new[] { (50f, 70f, 32f), (100f, 54f, 42f), (160f, 48f, 48f), (220f, 58f, 38f), (262f, 74f, 28f) })
            c.FillCircleGradient(x, y, r, new Rgba(255, 255, 255, 230), body);
        c.FillRoundedRect(22, 66, 260, 34, 17, body);
    }

    private static void Darkness(ICanvas c)
    {
        c.FillRect(0, 0, 200, 200, new Rgba(14, 8, 30, 150));
        // The circle's radius of 140 just misses the corners, about 141.4 from the centre, so the
        // flat fill beneath is what darkens them.
        c.FillCircleGradient(100, 100, 140, new Rgba(30, 12, 60, 90), new Rgba(6, 2, 16, 230));
    }

    private static void Tree(ICanvas c)
    {
        c.FillEllipse(50, 128, 30, 8, new Rgba(0, 0, 0, 70));
        c.FillPolygon(Poly(45, 128, 55, 128, 53, 80, 47, 80), new Rgba(110, 70, 40));
        c.FillPolygon(Poly(46, 128, 50, 128, 49, 82, 47, 82), new Rgba(140, 92, 52));
        var dark = new Rgba(52, 110, 52);
        var mid = new Rgba(82, 150, 66);
        var light = new Rgba(150, 204, 96);
        // The leaves come after the trunk to hide its top edge. The light circles that follow are
        // smaller and shifted up and left, which leaves a dark crescent at the lower right.
        foreach (var (x, y, r) in new[] { (50f, 44f, 34f), (28f, 66f, 22f), (72f, 66f, 22f), (50f, 78f, 20f) })
            c.FillCircle(x, y + 3, r, dark);
        foreach (var (x, y, r) in new[] { (50f, 42f, 31f), (29f, 63f, 19f), (71f, 63f, 19f), (50f, 74f, 17f) })
            c.FillCircleGradient(x - 3, y - 4, r, light, mid);
        c.FillCircle(40, 30, 5, new Rgba(190, 230, 130, 170));
    }
}
