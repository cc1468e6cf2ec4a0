/*
 * Draws the still pictures of the info sheets and provides the board drawing that their videos
 * share. Page looks a name up in Pages, which gives the board's size and a callback; Page then
 * makes a Diagram, paints the squares and lets the callback add markers and pieces. Diagram turns
 * column and row into pixels, so callbacks never handle pixels themselves. There is no sorting by
 * depth: whatever is called later lies on top. Header is separate and uses fixed coordinates
 * around one piece token.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using static Tenrank.Scenes.Art.Shapes;
using static Tenrank.Scenes.Art.SpriteCache;

namespace Tenrank.Scenes.Art;

/// <summary>
/// The pictures of the army builder's info sheets: a medallion header per kind and, per page, a
/// small board showing the rule of the page's caption. Pages are named as the catalogue names them
/// ("rook1", "pawn5", ...). White's pieces are the reader's; rows run up the picture.
/// </summary>
public static partial class InfoArt
{
    /// <summary>
    /// Side of the square page and video pictures. Diagram works out its squares from it, and Eye
    /// its corner.
    /// </summary>
    public const float PageSize = 300f;

    /// <summary>Every page picture by name, in catalogue order.</summary>
    public static IReadOnlyList<string> PageNames => Pages.Keys.ToList();

    /// <summary>The header of a kind's sheet: its token on a gold medallion.</summary>
    public static Sprite Header(string kindCode) => Cached("info/header/" + kindCode, 200, 200, c =>
    {
        var gold = new Rgba(236, 190, 86);
        var dark = new Rgba(150, 98, 30);
        c.FillCircle(100, 104, 96, new Rgba(0, 0, 0, 70));
        c.FillCircleGradient(100, 100, 96, new Rgba(255, 232, 160), dark);
        // The smaller dark disc leaves a gold rim 12 wide, from radius 84 to 96.
        c.FillCircleGradient(100, 100, 84, new Rgba(92, 60, 40), new Rgba(46, 28, 20));
        // Laurel leaves round the rim.
        for (var i = 0; i < 22; i++)
        {
            // Positions 0 and 11 are the bottom and the top, as the angle starts at 90 degrees and
            // y grows downwards. Leaving them out parts the wreath into two halves.
            if (i is 0 or 11) continue;
            var a = (i * 360f / 22 + 90) * MathF.PI / 180f;
            var p = new Vector2(100 + 76 * MathF.Cos(a), 100 + 76 * MathF.Sin(a));
            var t = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (i < 11 ? 1 : -1);
            // A diamond 14 long along the rim and about 9 across. At radius 76 it lies between the
            // token's half size of 64 and the gold rim at 84.
            c.FillPolygon(Poly(p.X - t.X * 7, p.Y - t.Y * 7, p.X + (p.X - 100) * 0.06f, p.Y + (p.Y - 100) * 0.06f, p.X + t.X * 7, p.Y + t.Y * 7,
                p.X - (p.X - 100) * 0.06f, p.Y - (p.Y - 100) * 0.06f), gold);
        }
        var token = PieceArt.Token(kindCode, 1, true);
        var size = 128f;
        // Scaled by the token's own width so that it fills 128 units whatever size it was drawn
        // at, with its corner at 36 to centre it.
        token.Draw(new CanvasFrame(c, new Vector2(100 - size / 2, 100 - size / 2), size / token.Width));
    });

    /// <summary>The picture of one info page. An unknown name gets an empty board.</summary>
    public static Sprite Page(string name) => Cached("info/page/" + name, PageSize, PageSize, c =>
    {
        // An unknown name falls back to a 5 × 5 board and a callback that adds nothing, so the
        // caller still gets a picture.
        var (cols, rows, build) = Pages.TryGetValue(name, out var page) ? page : (5, 5, (Action<Diagram>)(_ => { }));
        var d = new Diagram(c, cols, rows);
        // The squares are opaque ground for the rest and must come before the page's callback.
        d.Board();
        build(d);
    });

    /// <summary>
    /// Dots the squares along straight lines, diagonals or both, up to reach steps from (c, r). It
    /// knows nothing of pieces and does not stop at them, so blocked lines must be dotted by hand.
    /// </summary>
    private static void Rays(Diagram d, int c, int r, int reach, bool straight, bool diagonal)
    {
        for (var dc = -1; dc <= 1; dc++)
            for (var dr = -1; dr <= 1; dr++)
            {
                if (dc == 0 && dr == 0) continue;
                var isDiagonal = dc != 0 && dr != 0;
                // Exactly one of the two flags decides each direction, depending on whether both
                // steps are non-zero.
                if (isDiagonal ? !diagonal : !straight) continue;
                // Reach may run past the edge, since Dot ignores squares off the board. From (2,
                // 2) on a 5 × 5 board, a reach of 4 shows two dots each way.
                for (var k = 1; k <= reach; k++) d.Dot(c + k * dc, r + k * dr);
            }
    }

    // Each page: board columns, rows and what stands on it.
    private static readonly Dictionary<string, (int Cols, int Rows, Action<Diagram> Build)> Pages = new(StringComparer.Ordinal)
    {
        ["rook1"] = (5, 5, d => { d.Home(2, 2); Rays(d, 2, 2, 4, true, false); d.Piece("R", 2, 2); }),
        ["rook2"] = (6, 2, d => { d.Piece("Ki", 1, 0); d.Piece("R", 5, 0); d.Dot(4, 0); d.Arrow(1, 0, 4, 0); d.Arrow(5, 0, 3, 0, curve: 0.6f); }),
        ["sludge1"] = (5, 5, d => { d.Piece("GOOP", 2, 1); d.Arrow(2, 1, 2, 2); d.Piece("Sl", 2, 2); }),
        ["sludge2"] = (5, 5, d => { d.Home(2, 2); d.Dot(2, 3); d.Dot(1, 2); d.Dot(2, 1); d.Piece("Sl", 2, 2); d.Piece("Kn", 3, 2, white: false); d.Cross(3, 2); }),
        ["sludge3"] = (5, 5, d => { d.Piece("GOOP", 2, 2); d.Piece("Kn", 3, 4, white: false); d.Arrow(3, 4, 2, 2); d.Cross(2, 2); }),
        ["copycat1"] = (8, 3, d => { d.Home(2, 1); d.Home(5, 1); d.Dot(1, 2); d.Dot(3, 2); d.Dot(1, 0); d.Dot(3, 0); d.Dot(4, 2); d.Dot(6, 2); d.Dot(4, 0); d.Dot(6, 0); d.Piece("CC", 2, 1); d.Piece("Clone", 5, 1); d.Mirror(); }),
        ["copycat2"] = (8, 3, d => { d.Mirror(); d.Arrow(2, 0, 3, 1); d.Arrow(5, 0, 4, 1); d.Piece("CC", 3, 1); d.Piece("Clone", 4, 1); d.Piece("Pa", 3, 2, white: false); }),
        ["berserker1"] = (5, 5, d => { d.Home(2, 2); Rays(d, 2, 2, 1, true, true); d.Piece("Be", 2, 2); d.Caption(2, 2, "Lv. 1"); }),
        ["berserker2"] = (5, 5, d => { d.Home(2, 2); d.Area(2, 2, 2, (c, r) => d.Dot(c, r)); d.Piece("Be", 2, 2); d.Caption(2, 2, "Lv. 2"); }),
        ["succubus1"] = (5, 5, d => { d.Piece("Su", 2, 2); d.Piece("Kn", 3, 4, white: false); d.Arrow(3, 4, 2, 2); }),
        ["succubus2"] = (5, 5, d => { d.Piece("Su", 2, 1, faded: true); d.Piece("Kn", 2, 2, white: false); d.Arrow(2, 2, 2, 2); d.Heart(2, 2); }),
        ["succubus3"] = (5, 5, d => { d.Piece("Su", 2, 1, faded: true); d.Piece("Kn", 2, 2); d.Heart(2, 2); }),
        ["silencer1"] = (5, 5, d => { d.Piece("Si", 1, 1); d.Piece("Q", 3, 3, white: false); d.Capture(3, 3); d.Badge(3, 3, 2); d.Arrow(1, 1, 3, 3, dashed: true); }),
        ["giant1"] = (4, 4, d => { d.Highlight(1, 1); d.Highlight(2, 1); d.Highlight(1, 2); d.Highlight(2, 2); d.Piece("Gi", 1, 1, span: 2); }),
        ["sniper1"] = (5, 5, d => { d.Piece("Sn", 2, 0); d.Trail(2, 0, 2, 3); d.Piece("R", 2, 3, white: false); d.Capture(2, 3); d.Piece("shot", 2, 2); }),
        ["sniper2"] = (5, 5, d => { d.Home(2, 0); d.Dot(1, 0); d.Dot(3, 0); d.Piece("Sn", 2, 0); d.Piece("Pa", 2, 1, white: false); d.Cross(2, 1); }),
        ["checker1"] = (5, 5, d => { d.Home(2, 1); d.Dot(1, 2); d.Dot(3, 2); d.Piece("Ch", 2, 1); d.Cross(1, 0); d.Cross(3, 0); }),
        ["checker2"] = (5, 5, d => { d.Home(1, 1); d.Piece("Ch", 1, 1); d.Piece("Ch", 2, 2, white: false); d.Capture(3, 3); d.Arrow(1, 1, 3, 3); }),
        ["checker3"] = (5, 5, d => { d.Piece("Ch", 0, 0); d.Piece("Ch", 1, 1, white: false); d.Piece("Ch", 3, 3, white: false); d.Capture(2, 2); d.Capture(4, 4); d.Arrow(0, 0, 2, 2); d.Arrow(2, 2, 4, 4); }),
        ["checker4"] = (5, 5, d => { d.Arrow(2, 3, 2, 4); d.Piece("Ch", 2, 3, faded: true); d.Piece("KC", 2, 4); d.Glow(2, 4); }),
        ["checker5"] = (5, 5, d => { d.Home(2, 2); d.Dot(1, 3); d.Dot(3, 3); d.Dot(1, 1); d.Dot(3, 1); d.Piece("KC", 2, 2); }),
        ["squire1"] = (5, 5, d => { d.Home(2, 2); Rays(d, 2, 2, 1, true, true); d.Piece("Sq", 2, 2); }),
        ["mage1"] = (5, 5, d => { d.Piece("M", 1, 1); d.Piece("R", 3, 3); d.Dot(3, 3); d.Arrow(1, 1, 3, 3, curve: 0.4f); d.Arrow(3, 3, 1, 1, curve: 0.4f); }),
        ["mage2"] = (5, 5, d => { d.Piece("R", 1, 1); d.Piece("M", 3, 3); d.Sparkle(1, 1); d.Sparkle(3, 3); }),
        ["devil1"] = (5, 5, d => { d.Piece("D", 2, 0); d.Dot(0, 3); d.Dot(1, 3); d.Dot(3, 2); d.Dot(4, 4); d.Dot(1, 1); d.Piece("U", 3, 3); d.Sparkle(3, 3); }),
        ["devil2"] = (5, 5, d => { d.Piece("U", 2, 2); d.Arrow(2, 2, 2, 3); d.Piece("Pa", 2, 3, white: false); d.Cross(2, 3); d.Piece("U", 0, 4, faded: true); }),
        ["bomb1"] = (5, 5, d => { d.Area(2, 2, 1, (c, r) => d.Highlight(c, r, new Rgba(255, 80, 40, 110))); d.Piece("Bo", 2, 2); d.Piece("Kn", 3, 3, white: false); d.Piece("Pa", 1, 2); }),
        ["bomb2"] = (5, 5, d => { d.Area(2, 2, 1, (c, r) => d.Highlight(c, r, new Rgba(255, 80, 40, 110))); d.Piece("Q", 2, 4, white: false); d.Arrow(2, 4, 2, 2); d.Blast(2, 2); }),
        ["prince1"] = (5, 5, d => { d.Piece("Pr", 1, 1, faded: true); d.Arrow(1, 1, 2, 2); d.Piece("Pr", 2, 2, faded: true); d.Arrow(2, 2, 3, 3); d.Piece("Pr", 3, 3); d.Caption(1, 1, "1"); d.Caption(2, 2, "2"); }),
        ["prince2"] = (5, 5, d => { d.Piece("Pr", 1, 1); d.Piece("Bi", 2, 2, white: false); d.Capture(2, 2); d.Arrow(1, 1, 2, 2); d.Cross(3, 3); }),
        ["ninja1"] = (5, 5, d => { d.Home(0, 2); for (var c = 1; c < 5; c++) d.Dot(c, 2); d.Piece("Pc", 0, 2); d.Piece("Pa", 1, 2); d.Piece("R", 3, 2, white: false); d.Capture(3, 2); d.Arrow(0, 2, 4, 2, curve: 0.35f); }),
        ["jester1"] = (5, 5, d => { d.Home(2, 2); Rays(d, 2, 2, 1, true, true); d.Piece("J", 2, 2); }),
        ["jester2"] = (5, 5, d => { d.Piece("Ki", 2, 2); d.Eye(); }),
        ["ghost1"] = (5, 5, d => { d.Piece("Gh", 2, 2, faded: true); d.Piece("R", 2, 4, white: false); d.Arrow(2, 4, 2, 0); d.Dot(2, 1); }),
        ["ghost2"] = (5, 5, d => { d.Piece("Gh", 2, 2); d.Piece("Pa", 3, 3, white: false, faded: true); d.Arrow(2, 1, 2, 2); d.Sparkle(2, 2); }),
        ["ghost3"] = (5, 5, d => { d.Piece("Gh", 1, 1); d.Arrow(1, 1, 3, 3); d.Piece("Gh", 3, 3, faded: true); }),
        ["ghost4"] = (5, 5, d => { d.Area(2, 2, 1, (c, r) => d.Highlight(c, r, new Rgba(255, 230, 120, 90))); d.Piece("Ki", 2, 2, white: false); d.Piece("Gh", 3, 3); d.Sparkle(3, 3); }),
        ["queen1"] = (5, 5, d => { d.Home(2, 2); Rays(d, 2, 2, 4, true, true); d.Piece("Q", 2, 2); }),
        ["pawn1"] = (5, 5, d => { d.Home(2, 0); d.Dot(2, 1); d.Dot(2, 2); d.Piece("Pa", 2, 0); }),
        ["pawn2"] = (5, 5, d => { d.Home(2, 2); d.Dot(2, 3); d.Piece("Pa", 2, 2); }),
        ["pawn5"] = (5, 5, d => { d.Home(2, 2); d.Dot(2, 3); d.Piece("Pa", 2, 2); d.Piece("Kn", 1, 3, white: false); d.Piece("Bi", 3, 3, white: false); d.Capture(1, 3); d.Capture(3, 3); }),
        ["pawn6"] = (5, 5, d => { d.Home(2, 2); d.Piece("Pa", 2, 2); d.Piece("R", 2, 3, white: false); d.Cross(2, 3); }),
        ["pawn3"] = (5, 5, d => { d.Arrow(2, 3, 2, 4); d.Piece("Pa", 2, 3, faded: true); d.Piece("Q", 2, 4); d.Glow(2, 4); }),
        ["pawn4"] = (5, 5, d => { d.Piece("Pa", 2, 2); d.Piece("Pa", 3, 2, white: false); d.Arrow(3, 4, 3, 2, dashed: true); d.Capture(3, 3); d.Arrow(2, 2, 3, 3); }),
        ["knight1"] = (5, 5, d =>
        {
            d.Home(2, 2);
            // From the centre of a 5 × 5 board all eight jumps land on the board, so the page
            // shows the complete pattern.
            foreach (var (dc, dr) in new[] { (1, 2), (2, 1), (2, -1), (1, -2), (-1, -2), (-2, -1), (-2, 1), (-1, 2) }) d.Dot(2 + dc, 2 + dr);
            d.Piece("Kn", 2, 2);
        }),
        ["bishop1"] = (5, 5, d => { d.Home(2, 2); Rays(d, 2, 2, 4, false, true); d.Piece("Bi", 2, 2); }),
    };

    /// <summary>Draws one diagram: squares, then markers and pieces in the order the page gives them.</summary>
    private sealed class Diagram
    {
        private readonly ICanvas _c;
        private readonly int _cols;
        private readonly int _rows;
        /// <summary>
        /// Side of one square in pixels. Nearly all marker sizes are fractions of it, so they keep
        /// their proportions on boards of other sizes.
        /// </summary>
        private readonly float _square;
        /// <summary>
        /// Upper left corner of the squares, not of the frame around them.
        /// </summary>
        private readonly Vector2 _origin;

        /// <summary>
        /// Columns and rows must be above zero, as both are divisors.
        /// </summary>
        public Diagram(ICanvas c, int cols, int rows)
        {
            _c = c;
            _cols = cols;
            _rows = rows;
            // The tighter direction decides, so squares stay square and at least 12 pixels remain
            // at each side. A 5 × 5 board gets 276 / 5 = 55.2; an 8 × 3 board gets 34.5.
            _square = MathF.Min((PageSize - 24) / cols, (PageSize - 24) / rows);
            // Centres the board. The 8 × 3 board is 103.5 high and so starts at y = 98.25.
            _origin = new Vector2((PageSize - _square * cols) / 2, (PageSize - _square * rows) / 2);
        }

        /// <summary>
        /// Used by the markers that may be asked for squares off the board. Piece, Cross, Arrow and
        /// the corner marks do not check.
        /// </summary>
        private bool On(int c, int r) => c >= 0 && c < _cols && r >= 0 && r < _rows;

        /// <summary>The centre of square (c, r); row 0 at the bottom.</summary>
        private Vector2 At(float c, float r) => _origin + new Vector2((c + 0.5f) * _square, (_rows - r - 0.5f) * _square);

        /// <summary>
        /// The frame stands out 8 pixels on each side, and its shadow lies 2 lower. Both fit in the
        /// 12-pixel margin that the constructor leaves.
        /// </summary>
        public void Board()
        {
            var frame = new Rgba(92, 58, 38);
            _c.FillRoundedRect(_origin.X - 8, _origin.Y - 6, _square * _cols + 16, _square * _rows + 16, 10, new Rgba(0, 0, 0, 70));
            _c.FillRoundedRect(_origin.X - 8, _origin.Y - 8, _square * _cols + 16, _square * _rows + 16, 10, frame);
            for (var c = 0; c < _cols; c++)
                for (var r = 0; r < _rows; r++)
                {
                    // At gives the centre, so half a square is taken off to reach the corner that
                    // FillRect needs.
                    var p = At(c, r) - new Vector2(_square / 2);
                    // An odd sum is light, which makes the bottom left square dark, as on a
                    // chessboard.
                    _c.FillRect(p.X, p.Y, _square, _square, (c + r) % 2 == 1 ? BoardArt.LightSquare : BoardArt.DarkSquare);
                }
        }

        /// <summary>
        /// The still pages' form of PieceAt: whole squares, and only two strengths, full or faded.
        /// </summary>
        public void Piece(string kind, int c, int r, bool white = true, bool faded = false, int span = 1) =>
            PieceAt(kind, c, r, white, faded ? 0.45f : 1f, span);

        /// <summary>A piece anywhere on the board (between squares while it travels), at any strength.</summary>
        public void PieceAt(string kind, float c, float r, bool white, float alpha, int span = 1, float lift = 0f, float scale = 1f)
        {
            // Nearly invisible pieces are skipped, which covers hidden ones and those that have
            // just begun to fade in.
            if (alpha <= 0.01f) return;
            var token = PieceArt.Token(kind, 1, white);
            // A token fills nine tenths of its square or block, so some of the board stays visible
            // round it.
            var size = _square * span * 0.9f * scale;
            // (c, r) is the lower left square of a larger piece. With a span of 2 at (1, 1) the
            // centre becomes (1.5, 1.5), covering columns and rows 1 to 2. Lift is taken off y
            // because up the picture means a smaller y.
            var centre = At(c + (span - 1) / 2f, r + (span - 1) / 2f) - new Vector2(0, lift * _square);
            token.Draw(new CanvasFrame(_c, centre - new Vector2(size / 2), size / token.Width, alpha: alpha));
        }

        /// <summary>
        /// Shared body of Dot and Home. Squares off the board are ignored, which Rays depends on.
        /// </summary>
        private void DotOf(int c, int r, Rgba color)
        {
            if (!On(c, r)) return;
            var p = At(c, r);
            _c.FillCircle(p.X, p.Y + 1.5f, _square * 0.17f, new Rgba(0, 0, 0, 60));
            _c.FillCircle(p.X, p.Y, _square * 0.17f, color);
        }

        public void Dot(int c, int r) => DotOf(c, r, new Rgba(255, 255, 255, 190));
        public void Home(int c, int r) => DotOf(c, r, Rgba.Green);

        public void Capture(int c, int r)
        {
            if (!On(c, r)) return;
            var p = At(c, r);
            // A ring wide enough to go round the piece's token; pages usually call it after the
            // piece so that it is not covered.
            _c.StrokeCircle(p.X, p.Y, _square * 0.44f, _square * 0.07f, Rgba.Red);
        }

        /// <summary>
        /// Tints the full square. The colours in use are translucent, so light and dark squares can
        /// still be told apart; it belongs before the pieces.
        /// </summary>
        public void Highlight(int c, int r, Rgba? color = null)
        {
            if (!On(c, r)) return;
            var p = At(c, r) - new Vector2(_square / 2);
            _c.FillRect(p.X, p.Y, _square, _square, color ?? new Rgba(255, 240, 150, 120));
        }

        /// <summary>
        /// Visits the block of squares round (c, r), leaving out the centre and anything off the
        /// board. From the middle of a 5 × 5 board, a reach of 1 gives 8 squares and a reach of 2
        /// gives 24.
        /// </summary>
        public void Area(int c, int r, int reach, Action<int, int> each)
        {
            for (var dc = -reach; dc <= reach; dc++)
                for (var dr = -reach; dr <= reach; dr++)
                    if ((dc != 0 || dr != 0) && On(c + dc, r + dr)) each(c + dc, r + dr);
        }

        public void Cross(int c, int r)
        {
            var p = At(c, r);
            var k = _square * 0.2f;
            var w = _square * 0.09f;
            // Both white strokes come before the red ones. Drawn stroke by stroke, the second
            // white edge would cut through the first red line.
            _c.Line(p.X - k, p.Y - k, p.X + k, p.Y + k, w * 1.6f, new Rgba(255, 255, 255, 200));
            _c.Line(p.X + k, p.Y - k, p.X - k, p.Y + k, w * 1.6f, new Rgba(255, 255, 255, 200));
            _c.Line(p.X - k, p.Y - k, p.X + k, p.Y + k, w, new Rgba(210, 30, 30));
            _c.Line(p.X + k, p.Y - k, p.X - k, p.Y + k, w, new Rgba(210, 30, 30));
        }

        /// <summary>
        /// Draws from centre to centre with a path that may bow to one side. Start and target may
        /// be the same square, which means an action without movement.
        /// </summary>
        public void Arrow(int c0, int r0, int c1, int r1, float curve = 0f, bool dashed = false)
        {
            var a = At(c0, r0);
            var b = At(c1, r1);
            var color = new Rgba(255, 214, 90, 235);
            // Handled apart because the direction of a zero-length arrow cannot be normalised and
            // would give NaN coordinates.
            if (a == b)
            {
                // A turn in place: a small loop over the square.
                var loop = Arc(a.X, a.Y - _square * 0.42f, _square * 0.22f, _square * 0.14f, 200, 520, 16);
                _c.StrokePolyline(loop, _square * 0.06f, color);
                return;
            }
            var mid = (a + b) / 2;
            // At right angles to the direction of travel, so it flips when the arrow is reversed.
            // Two opposite arrows with the same curve, as on "mage1", therefore bow to opposite
            // sides.
            var normal = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X));
            // Curve scales with length. On "rook2" squares are 46 pixels, so the rook's arrow over
            // two squares with 0.6 moves the control point 92 × 0.6 × 0.5 = 27.6 pixels up the
            // picture. Zero leaves a straight line.
            var control = mid + normal * curve * Vector2.Distance(a, b) * 0.5f;
            var path = Curve(a, control, b, 16);
            // Stop short of the target's centre so the head sits on the square's edge.
            var end = path[^1] - Vector2.Normalize(path[^1] - path[^3]) * _square * 0.18f;
            path[^1] = end;
            var thick = _square * 0.07f;
            // Dashes come from drawing every second segment of the path, so their length grows
            // with the arrow's.
            if (dashed)
                for (var i = 0; i + 1 < path.Length; i += 2) _c.Line(path[i].X, path[i].Y, path[i + 1].X, path[i + 1].Y, thick, color);
            else
                _c.StrokePolyline(path, thick, color);
            var dir = Vector2.Normalize(end - path[^3]);
            var side = new Vector2(-dir.Y, dir.X);
            var head = _square * 0.2f;
            _c.FillTriangle(end + dir * head * 0.6f, end - dir * head * 0.5f + side * head * 0.55f, end - dir * head * 0.5f - side * head * 0.55f, color);
        }

        /// <summary>A ring spreading from a square, <paramref name="radius"/> in squares.</summary>
        public void Ring(int c, int r, float radius, Rgba color)
        {
            var p = At(c, r);
            var px = MathF.Min(radius * _square, PageSize / 2);
            // Distance to the nearest edge of the page, not of the board, so the ring may spread
            // over the frame.
            var limit = MathF.Min(MathF.Min(p.X, PageSize - p.X), MathF.Min(p.Y, PageSize - p.Y)) - _square * 0.05f;
            // Together with the line above this keeps a tenth of a square free. Half the stroke
            // takes only 0.04, so the ring is never cut off. At (0, 0) on a 5 × 5 board the radius
            // stops at about 34.
            px = MathF.Min(px, limit - _square * 0.05f);
            // Leaves out radii that are tiny or negative, as at the very start of a spreading
            // ring.
            if (px > 1) _c.StrokeCircle(p.X, p.Y, px, _square * 0.08f, color);
        }

        /// <summary>
        /// A wide faint line under a thin bright one gives a glow. It runs between the centres, so
        /// pieces drawn afterwards cover its ends.
        /// </summary>
        public void Trail(int c0, int r0, int c1, int r1)
        {
            var a = At(c0, r0);
            var b = At(c1, r1);
            _c.Line(a.X, a.Y, b.X, b.Y, _square * 0.16f, new Rgba(255, 210, 120, 90));
            _c.Line(a.X, a.Y, b.X, b.Y, _square * 0.05f, new Rgba(255, 240, 190, 220));
        }

        public void Badge(int c, int r, int turns)
        {
            // Up and to the right of the centre. Heart and Sparkle use nearly the same spot, so on
            // one square the later call covers the earlier.
            var p = At(c, r) + new Vector2(_square * 0.3f, -_square * 0.3f);
            var s = _square * 0.42f;
            BoardArt.CooldownBadge(turns).Draw(new CanvasFrame(_c, p - new Vector2(s / 2), s / 100f));
        }

        public void Blast(int c, int r)
        {
            var p = At(c, r);
            var s = _square * 2.2f;
            // Division by 100 matches the explosion sprite's width; if that size changes, this
            // must too. The picture spans 2.2 squares, reaching into the neighbouring ones.
            EffectArt.Sprite("explosion").Draw(new CanvasFrame(_c, p - new Vector2(s / 2), s / 100f));
        }

        public void Glow(int c, int r)
        {
            var p = At(c, r);
            var s = _square;
            // Scaled on the assumption of a picture 100 units wide, so that it fills one square.
            BoardArt.Shine().Draw(new CanvasFrame(_c, p - new Vector2(s / 2), s / 100f));
        }

        public void Sparkle(int c, int r)
        {
            var p = At(c, r) + new Vector2(_square * 0.32f, -_square * 0.32f);
            _c.FillPolygon(Star(p.X, p.Y, _square * 0.16f, _square * 0.05f, 4), new Rgba(255, 250, 220));
        }

        public void Heart(int c, int r)
        {
            var p = At(c, r) + new Vector2(_square * 0.3f, -_square * 0.32f);
            var k = _square * 0.1f;
            var pink = new Rgba(240, 70, 120);
            // Two circles form the lobes and the triangle the point. The triangle is a little
            // narrower than the lobes together, so its upper corners stay inside their outline.
            _c.FillCircle(p.X - k * 0.55f, p.Y - k * 0.2f, k * 0.6f, pink);
            _c.FillCircle(p.X + k * 0.55f, p.Y - k * 0.2f, k * 0.6f, pink);
            _c.FillTriangle(new(p.X - k * 1.12f, p.Y + k * 0.05f), new(p.X + k * 1.12f, p.Y + k * 0.05f), new(p.X, p.Y + k * 1.2f), pink);
        }

        public void Caption(int c, int r, string text)
        {
            // The plate runs from 0.34 to 0.60 of a square below the centre and so hangs slightly
            // into the square beneath. A piece drawn there later would cover it.
            var p = At(c, r) + new Vector2(0, _square * 0.36f);
            var size = _square * 0.2f;
            // Measured from the text, plus half a letter size of padding on each side, so longer
            // captions get a wider plate.
            var w = _c.MeasureText(text, size).X + size;
            _c.FillRoundedRect(p.X - w / 2, p.Y - size * 0.1f, w, size * 1.3f, size * 0.6f, new Rgba(40, 24, 16, 210));
            _c.Text(text, p.X, p.Y, size, new Rgba(255, 236, 170), TextAlign.Center);
        }

        /// <summary>The copycat's mirror line down the middle of the board.</summary>
        public void Mirror()
        {
            // With an even number of columns this falls between two squares: on the 8-wide pages,
            // between columns 3 and 4.
            var x = _origin.X + _square * _cols / 2;
            // Dashes of 7 pixels with gaps of 7, whatever the size of the squares.
            for (var y = _origin.Y + 4; y < _origin.Y + _square * _rows - 4; y += 14)
                _c.Line(x, y, x, y + 7, 2.5f, new Rgba(120, 200, 255, 200));
        }

        /// <summary>"As the opponent sees it": an eye in the corner.</summary>
        public void Eye()
        {
            // Placed by the page, not the board, so the eye has the same size and corner on every
            // picture. It can overlap the corner square and should be drawn last.
            var p = new Vector2(PageSize - 40, 40);
            _c.FillCircle(p.X, p.Y + 2, 24, new Rgba(0, 0, 0, 70));
            _c.FillCircle(p.X, p.Y, 24, new Rgba(50, 30, 60));
            _c.FillEllipse(p.X, p.Y, 17, 10, new Rgba(250, 246, 236));
            _c.FillCircle(p.X, p.Y, 7, new Rgba(60, 110, 200));
            _c.FillCircle(p.X, p.Y, 3.5f, new Rgba(10, 10, 20));
        }
    }
}
