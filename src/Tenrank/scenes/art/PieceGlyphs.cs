/*
 * Paints the emblem of a piece kind on a canvas with three inks. Draw looks the kind's code up in
 * a table and runs the drawing method found there, or writes the code's letters when there is
 * none; Shadow sends the same Draw through a CanvasFrame with all three inks set to one shade. The
 * drawings keep no state and build their outlines with the point helpers of Shapes. Shapes are
 * painted over one another, so the order of calls within a drawing matters: cuts are laid on top
 * of the main colour, not taken out of it.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using static Tenrank.Scenes.Art.Shapes;

namespace Tenrank.Scenes.Art;

/// <summary>The colours a kind's emblem is painted with: the main silhouette, its accent (gems,
/// bells, sparks) and the cut colour that carves eyes, slits and doors out of it.</summary>
internal readonly record struct GlyphInk(Rgba Main, Rgba Accent, Rgba Cut);

/// <summary>
/// The silhouette of every kind, drawn in a 100 × 100 box around (50, 50), kept inside a circle of
/// radius ~32 so that it sits on any token face. Bold shapes first, small details last, so that a
/// kind still reads at 40 pixels.
/// </summary>
internal static class PieceGlyphs
{
    /// <summary>
    /// Keys are compared ordinally, so case counts: "ki" does not find "Ki" and would be drawn as
    /// letters. A new kind needs its method and an entry here.
    /// </summary>
    private static readonly Dictionary<string, Action<ICanvas, GlyphInk>> Glyphs = new(StringComparer.Ordinal)
    {
        ["Ki"] = King,
        ["Q"] = Queen,
        ["R"] = Rook,
        ["Kn"] = Knight,
        ["Bi"] = Bishop,
        ["Pa"] = Pawn,
        ["Sq"] = Squire,
        ["Gh"] = Ghost,
        ["J"] = Jester,
        ["Pr"] = Prince,
        ["Pc"] = Ninja,
        ["Bo"] = Bomb,
        ["D"] = Devil,
        ["M"] = Mage,
        ["CC"] = CopyCat,
        ["KC"] = KingChecker,
        ["Ch"] = Checker,
        ["Sn"] = Sniper,
        ["Gi"] = Giant,
        ["Si"] = Silencer,
        ["Su"] = Succubus,
        ["Sl"] = Sludge,
        ["Be"] = Berserker,
        ["U"] = Undead,
        ["Clone"] = Clone,
    };

    /// <summary>
    /// Tells a drawn emblem from the lettered fallback. Draw does not need this check first, as it
    /// copes with unknown codes itself.
    /// </summary>
    public static bool Has(string kind) => Glyphs.ContainsKey(kind);

    /// <summary>
    /// Paints at the box's own coordinates, around (50, 50), with no move or scale of its own. The
    /// canvas passed in must already place that box, as the frame made in Shadow does.
    /// </summary>
    public static void Draw(string kind, ICanvas c, GlyphInk ink)
    {
        if (Glyphs.TryGetValue(kind, out var draw)) draw(c, ink);
        else Lettered(c, ink, kind);
    }

    /// <summary>An unknown code still gets a readable token: its letters.</summary>
    private static void Lettered(ICanvas c, GlyphInk ink, string code)
    {
        // The length test keeps the slice in range, since [..3] throws on a shorter string. "Wxyz"
        // gives "Wxy", while "Wx" stays whole.
        var text = code.Length > 3 ? code[..3] : code;
        c.Text(text, 50, 33, 34, ink.Main, TextAlign.Center);
    }

    private static void King(ICanvas c, GlyphInk k)
    {
        // A tall cross over a closed, domed crown: narrow and high beside the queen's wide fan of points.
        c.FillRoundedRect(46, 10, 8, 24, 1.5f, k.Main);
        c.FillRoundedRect(39, 16, 22, 8, 1.5f, k.Main);
        // From 180 to 360 degrees the arc climbs from (30, 64) over (50, 36) and down to (70, 64).
        // The polygon's closing edge is its flat foot, which the band from y 62 then covers.
        c.FillPolygon(Arc(50, 64, 20, 28, 180, 360, 16), k.Main);
        c.FillRoundedRect(27, 62, 46, 13, 3, k.Main);
        c.FillRect(30, 60.5f, 40, 2.2f, k.Cut);
        c.Line(50, 38, 50, 60, 2.2f, k.Cut);
        c.FillCircle(50, 69.5f, 3.2f, k.Accent);
        c.FillCircle(38, 69.5f, 2.2f, k.Accent);
        c.FillCircle(62, 69.5f, 2.2f, k.Accent);
    }

    private static void Queen(ICanvas c, GlyphInk k)
    {
        // Four of the five points, as x, y pairs. The outline dips to (50, 49) in the middle,
        // where the fifth is added separately.
        c.FillPolygon(Poly(29, 66, 21, 36, 36, 52, 40, 30, 50, 49, 60, 30, 64, 52, 79, 36, 71, 66), k.Main);
        foreach (var (x, y) in new[] { (21f, 35f), (40f, 29f), (50f, 24f), (60f, 29f), (79f, 35f) })
            c.FillCircle(x, y, 4.6f, k.Main);
        // The middle point, standing in the dip. Its tip at y 28 runs into the ball above, whose
        // lower edge is at 24 + 4.6 = 28.6, so the two join.
        c.FillPolygon(Poly(46, 47, 50, 28, 54, 47), k.Main);
        c.FillRoundedRect(28, 64, 44, 11, 4, k.Main);
        c.FillRect(31, 62.5f, 38, 2.2f, k.Cut);
        // Only the three inner balls get a gem; the outer two at x 21 and 79 stay plain.
        foreach (var (x, y) in new[] { (40f, 29f), (50f, 24f), (60f, 29f) })
            c.FillCircle(x, y, 2f, k.Accent);
        c.FillCircle(50, 69.5f, 2.6f, k.Accent);
    }

    private static void Rook(ICanvas c, GlyphInk k)
    {
        // The battlements: three merlons 9 wide, parted by two gaps 7.5 wide that go down to y 30.
        // The gaps belong to the outline, so they survive in the one-colour shadow.
        c.FillPolygon(Poly(29, 22, 38, 22, 38, 30, 45.5f, 30, 45.5f, 22, 54.5f, 22, 54.5f, 30, 62, 30, 62, 22, 71, 22, 71, 42, 29, 42), k.Main);
        c.FillPolygon(Poly(34, 41, 66, 41, 69, 70, 31, 70), k.Main);
        c.FillRoundedRect(26, 68, 48, 10, 3, k.Main);
        c.FillRect(31, 41, 38, 2.5f, k.Cut);
        c.FillRect(30, 66, 40, 2.2f, k.Cut);
        // The door: a corner radius of 5 is half its width of 10, which rounds the top into a full
        // arch. Its foot at y 67 runs into the groove that starts at 66.
        c.FillRoundedRect(45, 54, 10, 13, 5, k.Cut);
        c.FillRect(47.5f, 45, 5, 5, k.Accent);
    }

    private static void Knight(ICanvas c, GlyphInk k)
    {
        // The head looks left, with the muzzle reaching x 22; eye and nostril below are placed to
        // match, so moving these points means moving them too.
        c.FillPolygon(Poly(
            32, 78, 68, 78, 67, 68, 65, 55, 68, 44, 64, 32, 57, 24, 55, 15, 49, 22, 42, 25,
            33, 34, 26, 44, 22, 52, 25, 58, 31, 58, 37, 55, 44, 53, 47, 57, 39, 66, 34, 71), k.Main);
        c.FillRoundedRect(29, 72, 42, 8, 3, k.Main);
        c.FillCircle(43, 36, 3, k.Cut);
        c.FillCircle(27, 51, 1.6f, k.Cut);
        // The mane follows the back of the neck one or two units inside the outline, so it needs
        // to change with the points on the right side above.
        c.StrokePolyline(Poly(58, 26, 63, 34, 66, 45, 63, 56), 2.4f, k.Accent);
    }

    private static void Bishop(ICanvas c, GlyphInk k)
    {
        // A tall mitre with its slit cut right into the outline, so that even its shadow is not a pawn's.
        c.FillCircle(50, 14, 5, k.Main);
        // The slit is the run (64, 35), (51, 42), (65, 45): the edge goes in almost to the centre
        // line and out again, 10 units high at its mouth.
        c.FillPolygon(Poly(50, 18, 59, 26, 64, 35, 51, 42, 65, 45, 64, 53, 60, 60, 40, 60, 36, 52, 35, 42, 38, 31, 43, 24), k.Main);
        c.FillPolygon(Poly(39, 60, 61, 60, 58, 68, 42, 68), k.Main);
        c.FillRoundedRect(36, 61, 28, 5, 2, k.Accent);
        c.FillRoundedRect(27, 68, 46, 11, 4, k.Main);
    }

    private static void Pawn(ICanvas c, GlyphInk k)
    {
        // Head, collar and body overlap so that no gap shows between them: the head ends at 31 +
        // 10.5 = 41.5, and the collar begins at 45 - 4.5 = 40.5.
        c.FillCircle(50, 31, 10.5f, k.Main);
        c.FillEllipse(50, 45, 13, 4.5f, k.Main);
        c.FillPolygon(Poly(44, 45, 56, 45, 63, 70, 37, 70), k.Main);
        c.FillRoundedRect(30, 68, 40, 10, 4, k.Main);
        c.FillRect(34, 66, 32, 2, k.Cut);
    }

    private static void Squire(ICanvas c, GlyphInk k)
    {
        // Three layers from the outside in. The cut shield lies inside the main one, and the two
        // halves lie inside that, 3 units further in at the sides (38 against 35), which leaves a
        // dark line between rim and field. Drawn in another order, the larger shapes would hide
        // the smaller.
        c.FillPolygon(Poly(30, 24, 70, 24, 70, 47, 66, 61, 58, 70, 50, 77, 42, 70, 34, 61, 30, 47), k.Main);
        c.FillPolygon(Poly(35, 29, 65, 29, 65, 47, 62, 58, 50, 71, 38, 58, 35, 47), k.Cut);
        c.FillPolygon(Poly(38, 33, 50, 33, 50, 67, 39, 56, 38, 47), k.Main);
        c.FillPolygon(Poly(50, 33, 62, 33, 62, 47, 61, 56, 50, 67), k.Accent);
    }

    private static void Ghost(ICanvas c, GlyphInk k)
    {
        // The arc goes from (31, 44) over the top to (69, 44), and the hem must carry on from that
        // right end, running back to the left in zigzags. Listed from the left, the outline would
        // cross itself.
        var outline = Concat(Arc(50, 44, 19, 21, 180, 360, 14), Poly(
            69, 76, 63, 70, 56.5f, 77, 50, 70, 43.5f, 77, 37, 70, 31, 76));
        c.FillPolygon(outline, k.Main);
        c.FillEllipse(43, 44, 3.6f, 5.5f, k.Cut);
        c.FillEllipse(57, 44, 3.6f, 5.5f, k.Cut);
        c.FillEllipse(50, 57, 4.2f, 3.2f, k.Cut);
    }

    private static void Jester(ICanvas c, GlyphInk k)
    {
        // A fool's cap in two colours: side points hanging outward, one standing up, a bell on each,
        // over a grinning face.
        var left = Concat(Curve(new(36, 52), new(24, 32), new(13, 54), 8), Curve(new(18, 57), new(30, 40), new(44, 44), 6));
        var up = Concat(Curve(new(42, 46), new(44, 28), new(50, 17), 6));
        c.FillPolygon(Concat(left, up, Poly(50, 52)), k.Main);
        // MirrorX also reverses the order of the points, so the right half starts at the centre
        // and takes the upright point before the side one. Both halves meet along x = 50, from the
        // tip at y 17 down to y 52.
        c.FillPolygon(Concat(Poly(50, 52), Shapes.MirrorX(up), Shapes.MirrorX(left)), k.Accent);
        c.FillRoundedRect(32, 48, 36, 10, 4, k.Main);
        // The side bells take the colour of the opposite half, so each stands out from the point
        // it hangs on.
        c.FillCircle(13, 57, 5.4f, k.Accent);
        c.FillCircle(87, 57, 5.4f, k.Main);
        c.FillCircle(50, 16, 5.4f, k.Accent);
        // The face: round, with diamond eyes and a wide grin.
        c.FillCircle(50, 67, 13, k.Main);
        c.FillPolygon(Poly(44, 61.5f, 46.5f, 64.5f, 44, 67.5f, 41.5f, 64.5f), k.Cut);
        c.FillPolygon(Poly(56, 61.5f, 58.5f, 64.5f, 56, 67.5f, 53.5f, 64.5f), k.Cut);
        // The grin: a flat top at y 70, then a curve back from right to left. The curve only bends
        // toward its control at y 80; its lowest point is 74 / 4 + 80 / 2 + 74 / 4 = 77.
        c.FillPolygon(Concat(Poly(41, 70, 59, 70), Curve(new(57, 74), new(50, 80), new(43, 74), 6)), k.Cut);
    }

    private static void Prince(ICanvas c, GlyphInk k)
    {
        // A small coronet over two stacked chevrons: the piece that moves twice. Tall and narrow
        // beside the wide crowns of king and queen.
        c.FillPolygon(Poly(36, 34, 36, 20, 43, 26, 50, 15, 57, 26, 64, 20, 64, 34), k.Main);
        c.FillRect(38, 30, 24, 2, k.Cut);
        c.FillCircle(50, 24, 2.4f, k.Accent);
        var chevron = Poly(50, 38, 72, 56, 72, 66, 50, 49, 28, 66, 28, 56);
        c.FillPolygon(chevron, k.Main);
        // The same chevron 19 lower. The upper one's inner corner is at y 49 and the lower one's
        // tip at 38 + 19 = 57, which leaves a gap of 8 on the centre line.
        c.FillPolygon(chevron.Select(p => p + new Vector2(0, 19)).ToArray(), k.Main);
    }

    private static void Ninja(ICanvas c, GlyphInk k)
    {
        // Four blades: eight points at 45 degree steps, alternating between radius 31 and 9. The
        // turn of 20 degrees puts the first tip right of the top, at about (60.6, 20.9).
        c.FillPolygon(Star(50, 50, 31, 9, 4, 20), k.Main);
        c.FillCircle(50, 50, 6, k.Cut);
        c.FillCircle(50, 50, 2.6f, k.Accent);
    }

    private static void Bomb(ICanvas c, GlyphInk k)
    {
        // The ball sits left of the centre to leave room for the fuse and its spark at the upper
        // right.
        c.FillCircle(47, 56, 21, k.Main);
        c.FillRoundedRect(40, 30, 15, 10, 2, k.Main);
        c.StrokePolyline(Poly(48, 30, 52, 23, 60, 20, 65, 22), 3, k.Main);
        // Painted after the fuse and centred about 2 units from its end at (65, 22), so the spark
        // covers that end.
        c.FillPolygon(Star(67, 21, 8, 3, 6, 10), k.Accent);
        c.FillCircle(39, 48, 4.5f, k.Cut);
    }

    private static void Devil(ICanvas c, GlyphInk k)
    {
        // A trident: three barbed prongs on a shaft.
        c.FillRoundedRect(47, 40, 6, 42, 2, k.Main);
        // The crossbar with its side barbs, as one outline: along the inner curve from left to
        // right, round the right barb, and back along the outer curve. At the centre the curves
        // pass y 48 and 55, so the bar is 7 thick there.
        c.FillPolygon(Concat(Poly(29, 26, 34, 36), Curve(new(35, 44), new(50, 52), new(65, 44), 6), Poly(66, 36, 71, 26, 72, 42), Curve(new(70, 50), new(50, 60), new(30, 50), 6), Poly(28, 42)), k.Main);
        c.FillPolygon(Poly(44, 46, 47, 24, 50, 14, 53, 24, 56, 46), k.Main);
        c.FillPolygon(Poly(25, 32, 29, 16, 33, 32), k.Main);
        c.FillPolygon(Poly(67, 32, 71, 16, 75, 32), k.Main);
        c.FillPolygon(Poly(41, 76, 50, 72, 59, 76, 50, 84), k.Accent);
        c.FillCircle(50, 48, 3, k.Accent);
    }

    private static void Mage(ICanvas c, GlyphInk k)
    {
        // The cone bends to a tip at (60, 14): one curve climbs its left side and the other comes
        // down the right. The brim drawn next covers its open foot at y 64.
        c.FillPolygon(Concat(Poly(36, 64), Curve(new(42, 40), new(48, 26), new(60, 14), 6), Curve(new(58, 26), new(60, 40), new(65, 64), 6)), k.Main);
        c.FillEllipse(50, 65, 27, 8, k.Main);
        c.FillPolygon(Star(51, 44, 7.5f, 3, 5), k.Accent);
        c.FillRect(38, 58, 26, 3, k.Cut);
        c.FillCircle(40, 32, 1.8f, k.Accent);
        c.FillCircle(62, 36, 1.4f, k.Accent);
    }

    /// <summary>
    /// Ears and head only, with no features. The head comes last and covers the feet of the ears.
    /// </summary>
    private static void Cat(ICanvas c, GlyphInk k)
    {
        c.FillPolygon(Poly(30, 48, 31, 22, 47, 37), k.Main);
        c.FillPolygon(Poly(70, 48, 69, 22, 53, 37), k.Main);
        c.FillEllipse(50, 54, 22, 19, k.Main);
    }

    /// <summary>
    /// Has to follow Cat, whose filled head would otherwise hide the eyes, the nose and the inner
    /// ears.
    /// </summary>
    private static void CatFace(ICanvas c, GlyphInk k)
    {
        c.FillPolygon(Poly(34, 40, 34.5f, 29, 41, 36), k.Accent);
        c.FillPolygon(Poly(66, 40, 65.5f, 29, 59, 36), k.Accent);
        c.FillEllipse(42, 52, 3.4f, 5, k.Cut);
        c.FillEllipse(58, 52, 3.4f, 5, k.Cut);
        c.FillPolygon(Poly(46.5f, 60, 53.5f, 60, 50, 64), k.Accent);
        // The whiskers share the head's colour, so they show only where they leave it: this one
        // starts at x 36 but comes into view near x 30.
        c.Line(36, 62, 20, 59, 1.6f, k.Main);
        c.Line(36, 65, 21, 67, 1.6f, k.Main);
        c.Line(64, 62, 80, 59, 1.6f, k.Main);
        c.Line(64, 65, 79, 67, 1.6f, k.Main);
    }

    private static void CopyCat(ICanvas c, GlyphInk k)
    {
        Cat(c, k);
        CatFace(c, k);
    }

    /// <summary>The copycat's mirror image: the same cat as a hollow outline, split by a mirror line.</summary>
    private static void Clone(ICanvas c, GlyphInk k)
    {
        // One closed path, clockwise: left ear, crown, right ear, chin. The last arc goes from 10
        // to 170 degrees by way of 90, which is down, so it passes the chin at (50, 73) from right
        // to left.
        var head = Concat(Poly(30, 48, 31, 22, 45, 36), Arc(50, 54, 22, 19, 245, 295, 4), Poly(55, 36, 69, 22, 70, 48), Arc(50, 54, 22, 19, 10, 170, 14));
        c.StrokePolyline(head, 4, k.Main, closed: true);
        // The eyes use the main ink here, unlike in CatFace, because the head is not filled and
        // there is nothing to cut them from. Their positions repeat CatFace's and should change
        // together with them.
        c.FillEllipse(42, 52, 3.4f, 5, k.Main);
        c.FillEllipse(58, 52, 3.4f, 5, k.Main);
        c.FillPolygon(Poly(46.5f, 60, 53.5f, 60, 50, 64), k.Accent);
        // Eight dashes of 4 with gaps of 4, starting at y 18, 26 and so on up to 74, the last one
        // ending at 78.
        for (var y = 18f; y < 82f; y += 8) c.Line(50, y, 50, y + 4, 1.6f, k.Accent);
    }

    /// <summary>
    /// A draughts man seen from slightly above. cy is the centre of the top face, and the bottom
    /// lies thick units below, so the figure spans cy - ry to cy + thick + ry: for the checker
    /// about 26 to 71.
    /// </summary>
    private static void Disc(ICanvas c, GlyphInk k, float cy, float rx, float thick = 9)
    {
        var ry = rx * 0.42f;
        c.FillEllipse(50, cy + thick, rx, ry, k.Main);
        c.FillRect(50 - rx, cy, rx * 2, thick, k.Main);
        // Each dark ring is a cut ellipse with a smaller main one laid over it. Here that leaves a
        // rim 2.5 wide at the sides and 1.4 at front and back, and the next pair does the same
        // further in.
        c.FillEllipse(50, cy, rx, ry, k.Cut);
        c.FillEllipse(50, cy, rx - 2.5f, ry - 1.4f, k.Main);
        c.FillEllipse(50, cy, rx * 0.62f, ry * 0.62f, k.Cut);
        c.FillEllipse(50, cy, rx * 0.45f, ry * 0.45f, k.Main);
        c.Line(50 - rx, cy + thick * 0.55f, 50 + rx, cy + thick * 0.55f, 1.4f, k.Cut);
    }

    private static void Checker(ICanvas c, GlyphInk k)
    {
        // One thick draughts man, wider than any other figure: a drum, where the king checker is
        // a crowned stack of two.
        Disc(c, k, 40, 33, thick: 17);
        for (var i = 0; i < 7; i++)
        {
            // 50 - 33 is the left edge of the disc, so this 33 must match the radius passed to
            // Disc. The seven notches start at x 21.5 and go on in steps of 9.7 to 79.7.
            var x = 50 - 33 + 4.5f + i * 9.7f;
            c.FillRect(x, 45, 2.4f, 9, k.Cut);
        }
    }

    private static void KingChecker(ICanvas c, GlyphInk k)
    {
        // The lower disc goes first, so that the upper one, 13 units higher, covers part of its
        // top face and the two read as a stack.
        Disc(c, k, 58, 25);
        Disc(c, k, 45, 25);
        c.FillPolygon(Poly(38, 36, 36, 18, 44, 25, 50, 15, 56, 25, 64, 18, 62, 36), k.Main);
        c.FillCircle(50, 30, 2.4f, k.Accent);
    }

    private static void Sniper(ICanvas c, GlyphInk k)
    {
        c.StrokeCircle(50, 50, 22, 5, k.Main);
        // The four bars cross the ring and stop 15 short of the centre (18 + 17 = 35), which keeps
        // the space round the dot open.
        c.FillRect(47.5f, 18, 5, 17, k.Main);
        c.FillRect(47.5f, 65, 5, 17, k.Main);
        c.FillRect(18, 47.5f, 17, 5, k.Main);
        c.FillRect(65, 47.5f, 17, 5, k.Main);
        c.FillCircle(50, 50, 4.5f, k.Accent);
    }

    private static void Giant(ICanvas c, GlyphInk k)
    {
        // A great bare footprint.
        c.FillPolygon(Poly(38, 46, 47, 41, 60, 42, 68, 49, 68, 61, 62, 73, 55, 81, 45, 81, 40, 73, 42, 63, 37, 55), k.Main);
        // The toes shrink from left to right, from radius 7.5 to 3.6, and stand clear of the sole.
        c.FillCircle(40, 33, 7.5f, k.Main);
        c.FillCircle(52.5f, 29, 6, k.Main);
        c.FillCircle(62.5f, 31.5f, 5, k.Main);
        c.FillCircle(69.5f, 37.5f, 4.2f, k.Main);
        c.FillCircle(73.5f, 45.5f, 3.6f, k.Main);
        c.FillEllipse(53, 58, 6, 9, k.Cut);
    }

    private static void Silencer(ICanvas c, GlyphInk k)
    {
        c.FillRoundedRect(22, 41, 12, 18, 2, k.Main);
        // The cone starts at x 33, one unit inside the box that ends at 34, so no seam shows
        // between them.
        c.FillPolygon(Poly(33, 41, 50, 27, 52, 27, 52, 73, 50, 73, 33, 59), k.Main);
        c.Line(60, 40, 78, 60, 5.5f, k.Accent);
        c.Line(78, 40, 60, 60, 5.5f, k.Accent);
    }

    private static void Succubus(ICanvas c, GlyphInk k)
    {
        // Only the left wing is listed; the mirror about x = 50 gives the right one, so x 10
        // becomes 90.
        var wing = Poly(35, 44, 24, 30, 10, 30, 16, 39, 9, 47, 19, 49, 15, 58, 30, 55);
        c.FillPolygon(wing, k.Main);
        c.FillPolygon(MirrorX(wing), k.Main);
        // Two circles and a triangle make the heart. The triangle's top corners at x 31 and 69 lie
        // just inside the circles' outer edges, 30.5 and 69.5, so the sides run on without a step.
        c.FillCircle(42, 45, 11.5f, k.Main);
        c.FillCircle(58, 45, 11.5f, k.Main);
        c.FillPolygon(Poly(31, 49, 69, 49, 50, 74), k.Main);
        c.FillEllipse(41, 42, 4, 3, k.Accent);
        c.FillPolygon(Poly(47, 60, 53, 60, 50, 67), k.Cut);
    }

    private static void Sludge(ICanvas c, GlyphInk k)
    {
        // A slug of slime lying on its side, eyes raised on two stalks, dripping: long and low.
        c.FillPolygon(Concat(Poly(18, 70), Curve(new(18, 54), new(30, 44), new(48, 46), 6), Curve(new(62, 47), new(78, 44), new(84, 58), 6),
            Poly(84, 70, 76, 70, 74, 79, 70, 70, 54, 70, 51, 82, 47, 70, 32, 70, 29, 77, 26, 70)), k.Main);
        // The stalks start at the body's upper edge and end inside the eyeballs, which are painted
        // after them and hide their ends.
        c.Line(58, 47, 52, 28, 4, k.Main);
        c.Line(68, 46, 72, 27, 4, k.Main);
        c.FillCircle(52, 27, 5.5f, k.Main);
        c.FillCircle(72, 26, 5.5f, k.Main);
        c.FillCircle(52.5f, 27, 2.2f, k.Cut);
        c.FillCircle(72.5f, 26, 2.2f, k.Cut);
        c.FillCircle(34, 58, 3.4f, k.Cut);
        c.FillCircle(44, 62, 2.2f, k.Cut);
        c.FillCircle(33, 57, 1.4f, k.Accent);
    }

    private static void Berserker(ICanvas c, GlyphInk k)
    {
        c.FillRoundedRect(47, 17, 6, 64, 2.5f, k.Main);
        // The left blade ends at x 47, the left side of the haft; mirrored, it starts at 53, the
        // right side. A change to the haft's width has to be made here as well.
        var blade = Poly(47, 30, 37, 24, 27, 20, 23, 34, 23, 46, 27, 58, 37, 53, 47, 48);
        c.FillPolygon(blade, k.Main);
        c.FillPolygon(MirrorX(blade), k.Main);
        c.FillPolygon(Poly(26.5f, 22.5f, 29, 22, 26, 39, 23.5f, 35), k.Cut);
        c.FillPolygon(MirrorX(Poly(26.5f, 22.5f, 29, 22, 26, 39, 23.5f, 35)), k.Cut);
        c.FillCircle(50, 16, 3.5f, k.Accent);
        c.FillRect(46, 66, 8, 3, k.Accent);
    }

    private static void Undead(ICanvas c, GlyphInk k)
    {
        c.FillCircle(50, 43, 19, k.Main);
        c.FillRoundedRect(39, 52, 22, 18, 4, k.Main);
        c.FillCircle(42.5f, 45, 5.5f, k.Cut);
        c.FillCircle(57.5f, 45, 5.5f, k.Cut);
        c.FillPolygon(Poly(50, 51, 53, 57, 47, 57), k.Cut);
        // Three slots between the teeth, each 2 wide and centred on x. They end at y 70, the jaw's
        // lower edge, so they are open at the bottom.
        foreach (var x in new[] { 44.5f, 50f, 55.5f }) c.FillRect(x - 1, 62, 2, 8, k.Cut);
        // Painted last, as a small glow inside the sockets, which would cover it if they came
        // later.
        c.FillCircle(42.5f, 45, 1.8f, k.Accent);
        c.FillCircle(57.5f, 45, 1.8f, k.Accent);
    }

    /// <summary>A glyph's whole silhouette in one colour, moved by (dx, dy): the emblem's drop shadow.</summary>
    public static void Shadow(string kind, ICanvas c, Vector2 origin, float scale, Rgba shade)
    {
        // With one shade for all three inks, eyes, doors and gems merge into the body, and only
        // gaps in the outline itself remain, such as the bishop's slit. Unknown codes get a shadow
        // of their letters in the same way.
        var frame = new CanvasFrame(c, origin, scale, shade);
        Draw(kind, frame, new GlyphInk(shade, shade, shade));
    }
}
