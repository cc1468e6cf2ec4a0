/*
 * Paints named line icons onto whatever canvas the caller passes in. Draw runs the same Paint
 * switch twice, first as a shadow shifted down by 2 and then in the caller's ink, so an icon is
 * described once and its shadow follows its shape. Paint holds the shapes as fixed coordinates in
 * the 64-unit box and keeps no state. An icon needs both a case in Paint and an entry in Names,
 * since nothing ties the two together.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using static Tenrank.Scenes.Art.Shapes;

namespace Tenrank.Scenes.Art;

/// <summary>Icon drawings in a 64 × 64 box, in one colour with a soft shadow.</summary>
internal static class Icons
{
    /// <summary>
    /// Each name here has its own case in Paint. A name added only here would be drawn as the plain
    /// disc of the default case.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "back", "friends", "chat", "play", "army", "settings", "close",
        "attack", "swap", "shot", "explode", "goop", "summon", "disable",
        "info", "skins", "next", "check", "add", "practice",
    };

    /// <summary>
    /// The shadow has to be painted first, or it would lie over the icon. Size and position are the
    /// caller's business: the shapes use the canvas's own units from 0 to 64.
    /// </summary>
    public static void Draw(string name, ICanvas c, Rgba ink)
    {
        var shade = new Rgba(0, 0, 0, 70);
        Paint(name, new CanvasFrame(c, new Vector2(0, 2), 1f, shade), shade);
        Paint(name, c, ink);
    }

    /// <summary>
    /// Every shape takes its colour from k, because the shadow pass sends its own colour through
    /// the same code; a fixed colour here would show up in the shadow too.
    /// </summary>
    private static void Paint(string name, ICanvas c, Rgba k)
    {
        switch (name)
        {
            case "back":
                c.FillPolygon(Poly(10, 32, 30, 12, 30, 24, 54, 24, 54, 40, 30, 40, 30, 52), k);
                break;
            case "next":
                // The "back" arrow mirrored with x becoming 64 - x: its tip at 10 lands on 54.
                c.FillPolygon(Poly(54, 32, 34, 12, 34, 24, 10, 24, 10, 40, 34, 40, 34, 52), k);
                break;
            case "friends":
                c.FillCircle(24, 22, 9, k);
                // The arc from 180 to 360 degrees is the upper half of an ellipse, as y grows
                // downwards; closing the polygon gives shoulders with a flat base at y = 50.
                c.FillPolygon(Concat(Arc(24, 50, 16, 14, 180, 360, 10)), k);
                // The second figure has four fifths of the ink's alpha, so it stays paler in both
                // passes: 255 gives 204, and the shadow's 70 gives 56.
                c.FillCircle(44, 24, 7.5f, k.WithAlpha((byte)(k.A * 0.8f)));
                c.FillPolygon(Concat(Arc(44, 50, 13, 12, 180, 360, 10)), k.WithAlpha((byte)(k.A * 0.8f)));
                break;
            case "chat":
                c.FillRoundedRect(8, 10, 48, 34, 12, k);
                c.FillPolygon(Poly(18, 40, 30, 40, 16, 54), k);
                break;
            case "play":
                c.FillPolygon(Poly(20, 10, 54, 32, 20, 54), k);
                break;
            case "army":
                c.FillPolygon(Poly(12, 10, 52, 10, 52, 30, 48, 42, 32, 56, 16, 42, 12, 30), k);
                break;
            case "settings":
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
                    // A quarter turn from the tooth's direction, used to give the tooth its width:
                    // 6 to either side at radius 16, narrowing to 4.5 at radius 26.
                    var (px, py) = (-dy, dx);
                    c.FillPolygon(Poly(32 + dx * 16 + px * 6, 32 + dy * 16 + py * 6, 32 + dx * 26 + px * 4.5f, 32 + dy * 26 + py * 4.5f,
                        32 + dx * 26 - px * 4.5f, 32 + dy * 26 - py * 4.5f, 32 + dx * 16 - px * 6, 32 + dy * 16 - py * 6), k);
                }
                // The stroke covers radii 9 to 18, so it overlaps the roots of the teeth at 16 and
                // leaves the hub open.
                c.StrokeCircle(32, 32, 13.5f, 9, k);
                break;
            case "close":
                c.Line(16, 16, 48, 48, 9, k);
                c.Line(48, 16, 16, 48, 9, k);
                break;
            case "attack":
                c.Line(12, 12, 50, 50, 6, k);
                c.Line(52, 12, 14, 50, 6, k);
                c.Line(8, 46, 20, 58, 5, k);
                c.Line(56, 46, 44, 58, 5, k);
                break;
            case "swap":
                // Each arc leaves out 40 degrees at the sides, where the arrowheads sit. The lower
                // half is the upper one turned by 180 degrees about (32, 32): the point (50, 16)
                // becomes (14, 48).
                c.StrokePolyline(Arc(32, 32, 20, 20, 200, 340, 12), 5, k);
                c.FillPolygon(Poly(50, 16, 56, 30, 42, 28), k);
                c.StrokePolyline(Arc(32, 32, 20, 20, 20, 160, 12), 5, k);
                c.FillPolygon(Poly(14, 48, 8, 34, 22, 36), k);
                break;
            case "shot":
                c.StrokeCircle(32, 32, 18, 4, k);
                c.FillRect(30, 6, 4, 16, k);
                c.FillRect(30, 42, 4, 16, k);
                c.FillRect(6, 30, 16, 4, k);
                c.FillRect(42, 30, 16, 4, k);
                break;
            case "explode":
                c.FillPolygon(Star(32, 32, 27, 12, 9, 10), k);
                break;
            case "goop":
                // One closed outline, clockwise from the tip at (32, 8): down the right side to
                // (50, 40), round the bottom, then up the left. Each part must begin near where
                // the last one ended, or the outline would cross itself.
                c.FillPolygon(Concat(Poly(32, 8), Curve(new(38, 22), new(50, 30), new(50, 40), 5), Arc(32, 40, 18, 16, 0, 180, 10), Curve(new(14, 40), new(14, 30), new(26, 22), 5)), k);
                break;
            case "summon":
                c.FillCircle(32, 26, 15, k);
                c.FillRoundedRect(24, 32, 16, 14, 3, k);
                c.FillPolygon(Poly(8, 58, 56, 58, 48, 50, 16, 50), k);
                break;
            case "disable":
                c.StrokeCircle(32, 32, 22, 6, k);
                c.Line(17, 47, 47, 17, 6, k);
                break;
            case "info":
                c.StrokeCircle(32, 32, 25, 4, k);
                c.FillCircle(32, 19, 4, k);
                c.FillRoundedRect(28.5f, 27, 7, 22, 2, k);
                break;
            case "skins":
                c.FillPolygon(Poly(20, 10, 26, 14, 38, 14, 44, 10, 58, 20, 52, 30, 46, 27, 46, 54, 18, 54, 18, 27, 12, 30, 6, 20), k);
                break;
            case "practice": // a robot's head: the computer as the opponent
                c.FillCircle(32, 8, 4.5f, k);
                c.Line(32, 10, 32, 21, 4, k);
                c.StrokeRoundedRect(12, 20, 40, 32, 10, 6, k);
                c.FillCircle(24.5f, 34, 5, k);
                c.FillCircle(39.5f, 34, 5, k);
                c.FillRoundedRect(25, 43, 14, 4, 2, k);
                c.FillRoundedRect(4, 30, 7, 13, 2.5f, k);
                c.FillRoundedRect(53, 30, 7, 13, 2.5f, k);
                break;
            case "check":
                // The three points are stroked as an open line, not filled, so the tick keeps its
                // two arms.
                c.StrokePolyline(Poly(12, 34, 26, 48, 52, 16), 8, k);
                break;
            case "add":
                c.FillRoundedRect(28, 10, 8, 44, 3, k);
                c.FillRoundedRect(10, 28, 44, 8, 3, k);
                break;
            default:
                // An unknown name still leaves a visible mark instead of an empty button.
                c.FillCircle(32, 32, 10, k);
                break;
        }
    }
}
