/*
 * Turns a page's recorded demonstration into a looped series of sprites. VideoFrames gets the run
 * for a page, has DemoTimeline.Of cut it into stretches, and makes one sprite per frame that calls
 * Draw with that frame's time. A stretch holds the looks of the pieces before and after a group of
 * events; Draw finds the stretch for a moment and blends between the two looks. Pieces keep the
 * same index in both arrays, and that index is also what events and actions refer to. Finished
 * frame arrays are kept in Timelines.
 */
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Rules;

namespace Tenrank.Scenes.Art;

// The "In play" videos of the info pages: each page's demonstration, as the rules played it,
// drawn frame by frame. The picture shows what the events say, so it can show nothing else.
public static partial class InfoArt
{
    /// <summary>Frames per second of the sheets' demonstration videos.</summary>
    public const int VideoFrameRate = 12;

    /// <summary>
    /// Seconds the starting position stands still before the first stretch. Hold is the matching
    /// pause on the final position before the loop begins again.
    /// </summary>
    private const float LeadIn = 0.4f;
    private const float Hold = 1.1f;
    /// <summary>
    /// Length of the stretch that shows a step's own action; what the turn change brings gets the
    /// shorter EffectSeconds.
    /// </summary>
    private const float ActionSeconds = 1.1f;
    private const float EffectSeconds = 0.9f;

    /// <summary>
    /// The demonstration video of an info page (named as its picture, "rook2"): a loop of frames
    /// shown at <see cref="VideoFrameRate"/>. Frames are drawn on first use; a page without a
    /// demonstration has none.
    /// </summary>
    public static IReadOnlyList<Sprite> VideoFrames(string page)
    {
        // A page without a demonstration leaves here with an empty list, so the lookup further
        // down can count on finding a run.
        if (!PageDemos.ByPage.ContainsKey(page)) return Array.Empty<Sprite>();
        lock (Timelines)
        {
            // The lock guards only the dictionary, not the building that follows. Two threads may
            // therefore build the same page at once, and the later one's array is the one kept.
            if (Timelines.TryGetValue(page, out var cached)) return cached;
        }
        var timeline = DemoTimeline.Of(PageDemos.ForPage(page)!);
        // Rounded up so that the end is not cut off: a single action lasts 0.4 + 1.1 + 1.1 = 2.6
        // seconds, which is 31.2 frames and becomes 32.
        var frames = new Sprite[(int)MathF.Ceiling(timeline.Length * VideoFrameRate)];
        for (var i = 0; i < frames.Length; i++)
        {
            // Declared inside the loop so that each drawing callback captures its own time; a
            // variable shared between frames would give them all the last value.
            var t = (float)i / VideoFrameRate;
            frames[i] = SpriteCache.Cached($"info/video/{page}/{i}", PageSize, PageSize, c => timeline.Draw(c, t));
        }
        lock (Timelines) Timelines[page] = frames;
        return frames;
    }

    /// <summary>
    /// Finished frames by page name. Lock this object around every access.
    /// </summary>
    private static readonly Dictionary<string, Sprite[]> Timelines = new(StringComparer.Ordinal);

    /// <summary>What one piece looks like at a moment: the slots of a position, as far as a picture cares.</summary>
    private readonly record struct Look(bool Alive, Kind Kind, Side Side, int Column, int Row, bool Hidden, byte Level, byte Cooldown, bool Silenced);

    /// <summary>One stretch of a demonstration: the looks before and after a group of events.</summary>
    private sealed record Stretch(Look[] Before, Look[] After, Event[] Events, Rules.Action? Action, float Seconds);

    /// <summary>
    /// Plays one demonstration as a chain of stretches, each starting from the looks the previous
    /// step ended with. It does not change once built, so Draw can be called for any moment in any
    /// order.
    /// </summary>
    private sealed class DemoTimeline
    {
        private readonly PageDemo _demo;
        private readonly List<Stretch> _stretches;

        private DemoTimeline(PageDemo demo, List<Stretch> stretches)
        {
            _demo = demo;
            _stretches = stretches;
            // The stretches run back to back between the two pauses, so Draw must take off LeadIn
            // before it looks for one.
            Length = LeadIn + stretches.Sum(s => s.Seconds) + Hold;
        }

        public float Length { get; }

        /// <summary>Cuts every step in two at its turn word: the action itself, then what the turn
        /// change brings (minions advancing, ghosts showing), when it brings anything to see.</summary>
        public static DemoTimeline Of(DemoRun run)
        {
            var stretches = new List<Stretch>();
            var looks = Looks(run.Start, null);
            foreach (var step in run.Steps)
            {
                // The turn word itself stays in the first part. With Moved, TurnPassed, Revealed
                // the split is 1: the first two events form the action and Revealed is left over.
                // Without a turn word everything belongs to the action.
                var split = Array.FindIndex(step.Events, e => e.Type is EventType.TurnPassed or EventType.TurnKept or EventType.MatchEnded);
                var first = split < 0 ? step.Events : step.Events[..(split + 1)];
                var rest = split < 0 ? Array.Empty<Event>() : step.Events[(split + 1)..];
                var middle = Apply(looks, first, step.After);
                stretches.Add(new Stretch(looks, middle, first, step.Action, ActionSeconds));
                // The real position after the step replaces the looks worked out from events; only
                // the silenced mark is carried over from them.
                var after = Looks(step.After, middle);
                if (rest.Any(e => e.Type is EventType.Moved or EventType.Died or EventType.Revealed or EventType.Spawned))
                    stretches.Add(new Stretch(middle, after, rest, null, EffectSeconds));
                // Taken over even when no second stretch was added, so changes not worth showing,
                // such as a cooldown running down, still reach the next step.
                looks = after;
            }
            return new DemoTimeline(run.Demo, stretches);
        }

        /// <summary>
        /// Reads a position into looks. A position does not say who caused a cooldown, so the
        /// silenced mark comes from the earlier looks and is dropped once the cooldown reaches
        /// zero. Without earlier looks nothing is silenced.
        /// </summary>
        private static Look[] Looks(Position p, Look[]? earlier)
        {
            var looks = new Look[p.Count];
            for (var i = 0; i < p.Count; i++)
            {
                ref readonly var q = ref p[i];
                var silenced = earlier is not null && i < earlier.Length && earlier[i].Silenced && q.Cooldown > 0;
                looks[i] = new Look(q.Alive, q.Kind, q.Side, q.Square.Column, q.Square.Row, q.Hidden, q.Level, q.Cooldown, silenced);
            }
            return looks;
        }

        // The looks after some of a step's events; pieces the step made are read from where it ended.
        private static Look[] Apply(Look[] before, Event[] events, Position after)
        {
            // Sized for the position after the step. Slots beyond the old length start out not
            // alive, and stay so until a Spawned event fills them. Working on a copy keeps the
            // Before looks intact.
            var looks = new Look[after.Count];
            Array.Copy(before, looks, Math.Min(before.Length, looks.Length));
            foreach (var e in events)
            {
                // Events that name no piece in this array change no look.
                if (e.Piece < 0 || e.Piece >= looks.Length) continue;
                ref var l = ref looks[e.Piece];
                switch (e.Type)
                {
                    case EventType.Moved: l = l with { Column = e.To.Column, Row = e.To.Row }; break;
                    case EventType.Died: l = l with { Alive = false }; break;
                    case EventType.SideChanged: l = l with { Side = e.Side }; break;
                    case EventType.Spawned:
                        ref readonly var made = ref after[e.Piece];
                        // The square comes from the event, not the final position, because the
                        // piece may have moved again by the end of the step.
                        l = new Look(true, made.Kind, made.Side, e.To.Column, e.To.Row, made.Hidden, made.Level, made.Cooldown, false);
                        break;
                    case EventType.Revealed: l = l with { Hidden = false }; break;
                    case EventType.Hidden: l = l with { Hidden = true }; break;
                    case EventType.LevelChanged: l = l with { Level = e.Value }; break;
                    // A cooldown change that names another piece marks this one as silenced, and
                    // later changes in the same group do not clear the mark. Only silenced pieces
                    // show a badge.
                    case EventType.CooldownChanged: l = l with { Cooldown = e.Value, Silenced = l.Silenced || e.Other >= 0 }; break;
                }
            }
            return looks;
        }

        /// <summary>
        /// Paints in layers: board, mirror line, effects behind, pieces, effects in front, eye.
        /// Without stretches only the board appears.
        /// </summary>
        public void Draw(ICanvas c, float t)
        {
            var d = new Diagram(c, _demo.Columns, _demo.Rows);
            d.Board();
            if (_stretches.Count == 0) return;
            // Time left after the lead-in. Zero or less keeps the first stretch at u = 0, its
            // starting looks.
            var at = t - LeadIn;
            var stretch = _stretches[0];
            var u = 0f;
            if (at > 0)
            {
                // Takes off whole stretches until the rest fits. With stretches of 1.1 and 0.9
                // seconds, t = 1.7 leaves 1.3, then 0.2 in the second, so u is about 0.22. Past
                // the end, the last stretch stays at u = 1.
                foreach (var s in _stretches)
                {
                    stretch = s;
                    if (at < s.Seconds)
                    {
                        u = at / s.Seconds;
                        break;
                    }
                    at -= s.Seconds;
                    u = 1f;
                }
            }
            if (_stretches.Any(s => s.Before.Any(l => l.Kind == Kind.CopyCat))) d.Mirror();
            Effects(d, stretch, u, behind: true);
            // Runs over After because it also holds the pieces made during the stretch.
            for (var i = 0; i < stretch.After.Length; i++) Piece(d, stretch, i, u);
            Effects(d, stretch, u, behind: false);
            if (_demo.Viewer != Side.White) d.Eye();
        }

        /// <summary>
        /// Positions use the full board's squares, while the diagram shows a window of it; these
        /// two turn one into the other.
        /// </summary>
        private int Col(int c) => c - _demo.Column;
        private int Row(int r) => r - _demo.Row;

        private static float Ease(float u, float from, float to)
        {
            // Clamped, then smoothed so that motion starts and stops gently: a quarter of the way
            // gives about 0.16 and halfway gives 0.5. The two bounds must differ.
            var k = Math.Clamp((u - from) / (to - from), 0f, 1f);
            return k * k * (3 - 2 * k);
        }

        // Moves run over the first part of a stretch; what they cause shows as they arrive.
        private const float MoveFrom = 0.12f, MoveTo = 0.58f, Arrive = 0.62f, Settled = 0.85f;

        /// <summary>
        /// Draws one piece at progress u. A piece that was not alive before stays on its final
        /// square and fades in, one that dies fades out after its move, and one absent at both ends
        /// is skipped.
        /// </summary>
        private void Piece(Diagram d, Stretch s, int i, float u)
        {
            var a = s.After[i];
            var existed = i < s.Before.Length && s.Before[i].Alive;
            var b = existed ? s.Before[i] : a;
            if (!existed && !a.Alive) return;

            var k = Ease(u, MoveFrom, MoveTo);
            var c = b.Column + (a.Column - b.Column) * k;
            var r = b.Row + (a.Row - b.Row) * k;
            var travelling = (a.Column != b.Column || a.Row != b.Row) && u > MoveFrom && u < MoveTo;
            // A hop that peaks at a quarter of a square halfway through the move; the token also
            // grows by up to a tenth.
            var lift = travelling ? 0.25f * MathF.Sin(k * MathF.PI) : 0f;

            var alpha = 1f;
            if (!existed) alpha = Ease(u, Arrive, Settled);
            else if (!a.Alive) alpha = 1 - Ease(u, Arrive, Settled);
            // Side and hiding switch when the move arrives, not gradually, so a capture or
            // conversion shows only once its cause is there.
            var side = u < Arrive ? b.Side : a.Side;
            var hidden = u < Arrive ? b.Hidden : a.Hidden;
            // The viewer's own hidden piece is drawn faint, the other side's not at all.
            if (hidden) alpha *= side == _demo.Viewer ? 0.45f : 0f;

            var kind = Code(b.Kind, side);
            var span = b.Kind == Kind.Giant ? 2 : 1;
            // Col(0) and Row(0) apply the window's offset to coordinates that may lie between
            // squares.
            d.PieceAt(kind, Col(0) + c, Row(0) + r, side != Side.Black, alpha, span, lift, 1 + lift * 0.4f);

            var settled = u >= Arrive ? a : b;
            var (sc, sr) = (Col((int)MathF.Round(c)), Row((int)MathF.Round(r)));
            // The threshold lets the viewer's faint pieces (0.45) keep their marks but drops those
            // of unseen ones, which would give their square away.
            if (alpha > 0.3f && !travelling)
            {
                if (b.Kind == Kind.Berserker) d.Caption(sc, sr, "Lv. " + settled.Level);
                if (settled.Silenced && settled.Cooldown > 0) d.Badge(sc, sr, settled.Cooldown);
                if (existed && a.Alive && a.Side != b.Side && u >= Arrive) d.Heart(sc, sr);
                if (existed && a.Alive && b.Hidden && !a.Hidden && u >= Arrive) d.Sparkle(sc, sr);
            }
        }

        /// <summary>The kind's token as the viewer sees it: the opponent's jester wears the king's look.</summary>
        private string Code(Kind kind, Side side) =>
            kind == Kind.Jester && side != _demo.Viewer ? "Ki" : KindTable.Of(kind).Code;

        /// <summary>
        /// Called once under the pieces and once over them; each case picks its layer through
        /// behind. Only the action stretch carries an Action, so the follow-up stretch shows event
        /// effects alone.
        /// </summary>
        private void Effects(Diagram d, Stretch s, float u, bool behind)
        {
            if (s.Action is { } action)
            {
                var mover = s.Before[action.Piece];
                var (mc, mr) = (Col(mover.Column), Row(mover.Row));
                var (tc, tr) = (Col(action.To.Column), Row(action.To.Row));
                switch (action.Type)
                {
                    // The shot flies during the same span as a move and is gone at Arrive, just as
                    // its victim starts to fade.
                    case ActionType.Shot when !behind && u > MoveFrom && u < Arrive:
                        var k = Ease(u, MoveFrom, MoveTo);
                        d.Trail(mc, mr, tc, tr);
                        d.PieceAt("shot", mc + (tc - mc) * k, mr + (tr - mr) * k, mover.Side != Side.Black, 1f);
                        break;
                    case ActionType.Disable when behind && u < Settled:
                        // The ring fades as it grows: at u = 0.5 it is 1.6 squares wide in radius
                        // with alpha 115.
                        d.Ring(mc, mr, u * 3.2f, new Rgba(120, 200, 255, (byte)(230 * (1 - u))));
                        break;
                    case ActionType.Summon when behind && u < Settled:
                        d.Ring(tc, tr, u * 0.8f, new Rgba(190, 90, 255, (byte)(220 * (1 - u))));
                        break;
                    case ActionType.Swap when !behind && u > MoveFrom && u < Settled:
                        d.Sparkle(mc, mr);
                        d.Sparkle(tc, tr);
                        break;
                }
            }
            if (behind) return;
            foreach (var e in s.Events)
            {
                // Begins slightly before the victims fade. It stops short of u = 1 because the
                // closing pause repeats that moment, and the blast would otherwise stay on screen.
                if (e.Type == EventType.Blast && u > Arrive - 0.05f && u < 1f) d.Blast(Col(e.To.Column), Row(e.To.Row));
                if (e.Type == EventType.Spawned && u > Arrive && s.After[e.Piece].Kind is Kind.Queen or Kind.KingChecker)
                    d.Glow(Col(e.To.Column), Row(e.To.Row));
            }
        }
    }
}
