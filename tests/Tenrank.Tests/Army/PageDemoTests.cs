/*
 * Plays the demonstration of each info page through the rules and checks that the recorded steps
 * show what the page's caption says. Pages takes page names from the catalogue, PageDemos.Play
 * turns a page's script into steps with the position before and after, and the page's entry in
 * Shows tests those steps. The small helpers answer the questions those entries are built from,
 * such as who acted, what happened and how far a piece went. A new page therefore needs both a
 * demonstration and an entry in Shows, as a missing one fails its test. Two more tests check that
 * pages of one kind differ and that illegal scripts are refused.
 */
using Tenrank.Army;
using Tenrank.Rules;
using Square = Tenrank.Rules.Square;

namespace Tenrank.Tests.Army;

/// <summary>
/// Every info page's demonstration is played through the rules (a step they refuse throws) and
/// must show what its caption says: checked on the actions and events the rules produced, never on
/// the picture.
/// </summary>
public sealed class PageDemoTests
{
    /// <summary>
    /// Takes an index into the position, which must not be negative. Which position is passed
    /// matters: callers use the one before the step for the piece that acts, and the one after it
    /// for pieces named in events, as a spawned piece is not there before.
    /// </summary>
    private static Kind KindOf(Position p, int piece) => p[piece].Kind;

    /// <summary>A step whose action is of this type, made by a piece of this kind.</summary>
    private static bool Did(DemoRun run, ActionType type, Kind kind) =>
        run.Steps.Any(s => s.Action.Type == type && KindOf(s.Before, s.Action.Piece) == kind);

    /// <summary>An event of this type about a piece of this kind (read in the position after the step).</summary>
    private static bool Saw(DemoRun run, EventType type, Kind kind) =>
        run.Steps.Any(s => s.Events.Any(e => e.Type == type && e.Piece >= 0 && KindOf(s.After, e.Piece) == kind));

    /// <summary>
    /// The signed distance from the mover's square before the step to the action's target, columns
    /// first. A piece going from 20 to 22 gives (0, 2), and a negative row means a move down the
    /// board.
    /// </summary>
    private static (int Dc, int Dr) Step(DemoStep s)
    {
        var from = s.Before[s.Action.Piece].Square;
        return (s.Action.To.Column - from.Column, s.Action.To.Row - from.Row);
    }

    /// <summary>
    /// The first step made by a piece of this kind, with its kind read before the step. It throws
    /// if there is none, so a page whose script lacks the piece fails its test instead of passing
    /// by accident.
    /// </summary>
    private static DemoStep First(DemoRun run, Kind kind) => run.Steps.First(s => KindOf(s.Before, s.Action.Piece) == kind);

    /// <summary>No legal move of the first step's mover goes onto a square that holds an enemy
    /// (acting in place, as a sniper's shot, is not attacking by moving).</summary>
    private static bool NeverCaptures(DemoRun run, Kind kind)
    {
        var s = First(run, kind);
        // LegalActions fills this buffer with what the piece could do before its step, so the
        // answer covers all its choices and not only the move in the script.
        var actions = new ActionBuffer();
        RuleBook.LegalActions(s.Before, s.Action.Piece, actions);
        var side = s.Before[s.Action.Piece].Side;
        // Becomes true once a real move has been looked at. Without it, a piece with no moves at
        // all would count as one that never captures.
        var any = false;
        foreach (ref readonly var a in actions.AsSpan())
        {
            // Shots and other actions in place are left out, since their target may well hold an
            // enemy without the piece going there.
            if (a.InPlace) continue;
            // At gives the index of the piece on the square, or a negative number when it is
            // empty, so the sign is tested before the index is used.
            var there = s.Before.At(a.To);
            if (there >= 0 && s.Before[there].Side != side) return false;
            any = true;
        }
        return any;
    }

    // What each page's caption names, as the rules must show it.
    private static readonly Dictionary<string, Func<DemoRun, bool>> Shows = new(StringComparer.Ordinal)
    {
        ["rook1"] = r => Did(r, ActionType.Move, Kind.Rook) && Step(First(r, Kind.Rook)) is (0, > 1),
        ["rook2"] = r => Did(r, ActionType.Castle, Kind.King) && Saw(r, EventType.Moved, Kind.Rook),
        ["sludge1"] = r => Did(r, ActionType.Move, Kind.Sludge) && Saw(r, EventType.Spawned, Kind.Goop),
        ["sludge2"] = r => Did(r, ActionType.Move, Kind.Sludge) && NeverCaptures(r, Kind.Sludge),
        ["sludge3"] = r => r.Steps.Any(s => s.Events.Any(e => e.Type == EventType.Died && e.Cause == DeathCause.Goop && KindOf(s.After, e.Piece) == Kind.Knight)),
        ["copycat1"] = r => Saw(r, EventType.Moved, Kind.CopyCat) && Saw(r, EventType.Moved, Kind.CopyCatClone),
        ["copycat2"] = r => Saw(r, EventType.Moved, Kind.CopyCatClone) && r.Steps.Any(s => s.Events.Any(e => e.Type == EventType.Died && e.Other >= 0 && s.After[e.Other].IsCopyCatHalf)),
        ["berserker1"] = r => r.Steps.Any(s => s.Events.Any(e => e.Type == EventType.LevelChanged && e.Value == 2)),
        ["berserker2"] = r => First(r, Kind.Berserker).Before[First(r, Kind.Berserker).Action.Piece].Level == 2
            && First(r, Kind.Berserker).Action.Capture && Step(First(r, Kind.Berserker)) is (2, 2),
        ["succubus1"] = r => r.Steps.Any(s => s.Events.Any(e => e.Type == EventType.Died && KindOf(s.After, e.Piece) == Kind.Succubus && e.Cause == DeathCause.Captured)
            && s.Events.Any(e => e.Type == EventType.SideChanged && e.Piece == s.Action.Piece)),
        ["succubus2"] = r => r.Steps.Any(s => KindOf(s.Before, s.Action.Piece) == Kind.Succubus
            && s.Events.Any(e => e.Type == EventType.Died && e.Cause == DeathCause.OwnAttack) && s.Events.Any(e => e.Type == EventType.SideChanged)),
        ["succubus3"] = r => r.Steps.Select((s, i) => (s, i)).Any(x => x.s.Events.Any(e => e.Type == EventType.SideChanged
            && r.Steps.Skip(x.i + 1).Any(later => later.Before[later.Action.Piece].Id == x.s.After[e.Piece].Id && later.Before.ToMove == e.Side))),
        ["silencer1"] = r => Did(r, ActionType.Disable, Kind.Silencer) && r.Steps.Any(s => s.Events.Any(e => e.Type == EventType.CooldownChanged && e.Other == s.Action.Piece && e.Value == 2)),
        ["giant1"] = r => Did(r, ActionType.Move, Kind.Giant),
        ["sniper1"] = r => Did(r, ActionType.Shot, Kind.Sniper) && r.Steps.Any(s => s.Events.Any(e => e.Type == EventType.Died && e.Cause == DeathCause.Shot))
            && Saw(r, EventType.CooldownChanged, Kind.Sniper),
        ["sniper2"] = r => Did(r, ActionType.Move, Kind.Sniper) && Step(First(r, Kind.Sniper)) is (not 0, 0) && NeverCaptures(r, Kind.Sniper),
        ["checker1"] = r => Did(r, ActionType.Move, Kind.Checker) && NoMoveBack(First(r, Kind.Checker)),
        ["checker2"] = r => Did(r, ActionType.Jump, Kind.Checker) && RuleBook.MustCapture(First(r, Kind.Checker).Before, Side.White),
        ["checker3"] = r => r.Steps.Count(s => s.Action.Type == ActionType.Jump) == 2 && r.Steps[0].Events.Any(e => e.Type == EventType.TurnKept),
        ["checker4"] = r => Saw(r, EventType.Spawned, Kind.KingChecker) && r.Steps.Any(s => s.Events.Any(e => e.Type == EventType.Promoted)),
        ["checker5"] = r => Did(r, ActionType.Move, Kind.KingChecker) && Step(First(r, Kind.KingChecker)).Dr < 0,
        ["squire1"] = r => Did(r, ActionType.Move, Kind.Squire),
        ["mage1"] = r => Did(r, ActionType.Swap, Kind.Mage),
        ["mage2"] = r => Did(r, ActionType.Swap, Kind.Mage) && Step(First(r, Kind.Mage)) is { Dc: > 1 } or { Dr: > 1 },
        ["devil1"] = r => Did(r, ActionType.Summon, Kind.Devil) && Saw(r, EventType.Spawned, Kind.Undead) && Saw(r, EventType.CooldownChanged, Kind.Devil),
        ["devil2"] = r => r.Steps.Any(s => AfterTurnPass(s).Any(e => e.Type == EventType.Moved && KindOf(s.After, e.Piece) == Kind.Undead)
            && AfterTurnPass(s).Any(e => e.Type == EventType.Died && e.Other >= 0 && KindOf(s.After, e.Other) == Kind.Undead)),
        ["bomb1"] = r => Saw(r, EventType.Blast, Kind.Bomb) && r.Steps.Any(s => s.Events.Count(e => e.Type == EventType.Died && e.Cause == DeathCause.Blast) >= 2),
        ["bomb2"] = r => r.Steps.Any(s => KindOf(s.Before, s.Action.Piece) == Kind.Bomb && s.Action.Capture
            && s.Events.Any(e => e.Type == EventType.Died && e.Piece == s.Action.Piece && e.Cause == DeathCause.OwnAttack) && s.Events.Any(e => e.Type == EventType.Blast)),
        ["prince1"] = r => r.Steps.Count(s => KindOf(s.Before, s.Action.Piece) == Kind.Prince) == 2 && r.Steps[0].Events.Any(e => e.Type == EventType.TurnKept),
        ["prince2"] = r => r.Steps[0].Action.Capture && KindOf(r.Steps[0].Before, r.Steps[0].Action.Piece) == Kind.Prince
            && r.Steps[0].Events.Any(e => e.Type == EventType.TurnPassed) && !r.Steps[0].Events.Any(e => e.Type == EventType.TurnKept),
        ["ninja1"] = r => Did(r, ActionType.Move, Kind.Ninja) && Passes(First(r, Kind.Ninja), occupied: true),
        ["jester1"] = r => Did(r, ActionType.Move, Kind.Jester),
        ["jester2"] = r => Did(r, ActionType.Move, Kind.Jester) && r.Demo.Viewer != First(r, Kind.Jester).Before[First(r, Kind.Jester).Action.Piece].Side,
        ["ghost1"] = r => r.Steps.Any(s => s.Before[s.Action.Piece].Kind != Kind.Ghost && Passes(s, occupied: true)
            && HiddenGhostOn(s.Before, Between(s))),
        ["ghost2"] = r => Did(r, ActionType.Move, Kind.Ghost) && First(r, Kind.Ghost).Action.Capture && Saw(r, EventType.Revealed, Kind.Ghost),
        ["ghost3"] = r => !First(r, Kind.Ghost).Before[First(r, Kind.Ghost).Action.Piece].Hidden && Saw(r, EventType.Hidden, Kind.Ghost),
        ["ghost4"] = r => !First(r, Kind.Ghost).Action.Capture && Saw(r, EventType.Revealed, Kind.Ghost) && NextToEnemyKing(First(r, Kind.Ghost)),
        ["queen1"] = r => Did(r, ActionType.Move, Kind.Queen),
        ["pawn1"] = r => Did(r, ActionType.Move, Kind.Pawn) && Step(First(r, Kind.Pawn)) == (0, 2),
        ["pawn2"] = r => Did(r, ActionType.Move, Kind.Pawn) && Step(First(r, Kind.Pawn)) == (0, 1),
        ["pawn5"] = r => First(r, Kind.Pawn).Action.Capture && Step(First(r, Kind.Pawn)) is (1 or -1, 1),
        ["pawn6"] = r => First(r, Kind.Pawn).Action.Capture && Step(First(r, Kind.Pawn)).Dc != 0 && !Reaches(First(r, Kind.Pawn), 0, 1),
        ["pawn3"] = r => Saw(r, EventType.Spawned, Kind.Queen) && r.Steps.Any(s => s.Events.Any(e => e.Type == EventType.Promoted)),
        ["pawn4"] = r => Did(r, ActionType.EnPassant, Kind.Pawn),
        ["knight1"] = r => Did(r, ActionType.Move, Kind.Knight) && Step(First(r, Kind.Knight)) is (1 or -1, 2 or -2) or (2 or -2, 1 or -1),
        ["bishop1"] = r => Did(r, ActionType.Move, Kind.Bishop) && Step(First(r, Kind.Bishop)) is var (dc, dr) && Math.Abs(dc) == Math.Abs(dr),
    };

    /// <summary>
    /// Gives the events from the turn's passing onwards, that event included, or none if the turn
    /// did not pass. It separates what happens by itself after the turn, such as the undead
    /// walking, from what the player's action did.
    /// </summary>
    private static IEnumerable<Event> AfterTurnPass(DemoStep s) => s.Events.SkipWhile(e => e.Type != EventType.TurnPassed);

    /// <summary>
    /// True when no legal action leads to a lower row than the piece stands on. Back means down the
    /// rows here, so it suits a piece whose side advances up them. Sideways moves do not count as
    /// back.
    /// </summary>
    private static bool NoMoveBack(DemoStep s)
    {
        var actions = new ActionBuffer();
        RuleBook.LegalActions(s.Before, s.Action.Piece, actions);
        var row = s.Before[s.Action.Piece].Square.Row;
        foreach (ref readonly var a in actions.AsSpan()) if (a.To.Row < row) return false;
        // A piece with nothing to do has no move back either, so at least one action is required.
        return actions.Count > 0;
    }

    /// <summary>
    /// True if some legal action ends exactly this many columns and rows away. The pawn6 entry uses
    /// it the other way round: with (0, 1) not reachable, the pawn is seen to be unable to step
    /// straight ahead.
    /// </summary>
    private static bool Reaches(DemoStep s, int dc, int dr)
    {
        var actions = new ActionBuffer();
        RuleBook.LegalActions(s.Before, s.Action.Piece, actions);
        var from = s.Before[s.Action.Piece].Square;
        foreach (ref readonly var a in actions.AsSpan())
            if (a.To.Column - from.Column == dc && a.To.Row - from.Row == dr) return true;
        return false;
    }

    /// <summary>The squares a straight move crosses, between its ends.</summary>
    private static List<Square> Between(DemoStep s)
    {
        var from = s.Before[s.Action.Piece].Square;
        var (dc, dr) = Step(s);
        // The number of steps along the line, the larger of the two distances. Dividing each by it
        // gives -1, 0 or 1 for straight and diagonal moves. From 20 to 24 the distances are 0 and
        // 4, so n is 4 and the squares are 21, 22 and 23. A knight's jump has no such line, and
        // its result would mean nothing.
        var n = Math.Max(Math.Abs(dc), Math.Abs(dr));
        var list = new List<Square>();
        // Starts at 1 and stops before n, so both ends are left out. A move of one square gives an
        // empty list, and with no distance at all the loop never runs, so nothing is divided by
        // zero.
        for (var k = 1; k < n; k++) list.Add(Square.At(from.Column + dc / n * k, from.Row + dr / n * k));
        return list;
    }

    /// <summary>
    /// With occupied true, at least one crossed square must hold a piece; with false, none may,
    /// which also holds for a move of one square. A hidden ghost counts as a piece here, and the
    /// ghost1 entry depends on that.
    /// </summary>
    private static bool Passes(DemoStep s, bool occupied) => Between(s).Any(q => s.Before.At(q) >= 0) == occupied;

    /// <summary>
    /// Looks up each square's index once and tests it before use, as an empty square gives a
    /// negative one. The ghost must be hidden in the position passed in, so ghost1 hands over the
    /// one before the step.
    /// </summary>
    private static bool HiddenGhostOn(Position p, List<Square> squares) =>
        squares.Any(q => p.At(q) is var i && i >= 0 && p[i].Kind == Kind.Ghost && p[i].Hidden);

    /// <summary>
    /// Measures from the action's target to each enemy king, and both distances must be at most
    /// one, so diagonal neighbours count: 35 is next to 44. The king is read after the step, the
    /// mover's side before it.
    /// </summary>
    private static bool NextToEnemyKing(DemoStep s)
    {
        var side = s.Before[s.Action.Piece].Side;
        for (var i = 0; i < s.After.Count; i++)
        {
            ref readonly var k = ref s.After[i];
            // The position's list can hold pieces that are no longer alive, so a king counts only
            // while it is.
            if (k.Alive && k.Kind == Kind.King && k.Side != side
                && Math.Abs(k.Square.Column - s.Action.To.Column) <= 1 && Math.Abs(k.Square.Row - s.Action.To.Row) <= 1) return true;
        }
        return false;
    }

    /// <summary>
    /// Built from the catalogue, not from Shows or PageDemos, so a page that was given no
    /// demonstration still becomes a test case and fails by name.
    /// </summary>
    public static TheoryData<string> Pages()
    {
        var data = new TheoryData<string>();
        foreach (var kind in ArmyCatalogue.Kinds)
            foreach (var page in kind.Pages) data.Add(page);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_page_plays_through_the_rules_and_shows_what_its_caption_names(string page)
    {
        Assert.True(PageDemos.ByPage.TryGetValue(page, out var demo), $"{page} has no demonstration");
        var run = PageDemos.Play(demo!); // throws on a step the rules refuse
        // A script without steps breaks no rule, so Play alone would let it through.
        Assert.NotEmpty(run.Steps);
        // The indexer throws for a page that has no entry in Shows, so a page cannot go unchecked.
        Assert.True(Shows[page](run), $"{page}'s demonstration does not show what its caption names");
    }

    [Fact]
    public void Pages_of_one_kind_do_not_share_a_demonstration()
    {
        foreach (var kind in ArmyCatalogue.Kinds)
        {
            // Uses the indexer, so a page without a demonstration throws here too.
            var demos = kind.Pages.Select(p => PageDemos.ByPage[p]).ToList();
            // Joins each script's pieces and steps into one text and counts the different texts.
            // Two pages with the same pieces and the same steps would give one fewer than there
            // are pages; a different start or a different step is enough to set them apart.
            Assert.Equal(demos.Count, demos.Select(d => string.Join("|", d.Pieces) + "/" + string.Join("|", d.Steps)).Distinct().Count());
        }
    }

    /// <summary>
    /// Each row holds the starting pieces, one step the rules must refuse, and the reason, which is
    /// shown if the test fails. In the first, the rook goes from 20 to 24 while its own pawn stands
    /// on 21. In the last, the step names a piece that was never set up, so a wrong name must fail
    /// like a wrong move.
    /// </summary>
    public static readonly TheoryData<string[], string[], string> Refused = new()
    {
        { ["R1 20 1 w 0 0", "Pa2 21 1 w 0 0"], ["R1 24"], "through an own piece" },
        { ["Pa1 20 1 w 0 0"], ["Pa1 23"], "three squares" },
        { ["Ki1 40 1 w 0 0", "R2 70 1 b 0 0"], ["Ki1 60"], "castling with the enemy's rook" },
        { ["Sn1 20 1 w 0 0", "R2 23 1 b 0 0"], ["Sn1 23"], "the sniper walking onto its target" },
        { ["Pa1 22 1 w 0 0", "Pa2 32 1 b 0 0"], ["Pa2 31"], "Black moving on White's turn" },
        { ["Pa1 22 1 w 0 0"], ["Kn9 33"], "a piece that is not there" },
    };

    /// <summary>A script with a step the game would not allow never becomes a demonstration.</summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_step_the_rules_refuse_stops_the_demonstration(string[] pieces, string[] steps, string why)
    {
        var e = Assert.Throws<InvalidOperationException>(() => PageDemos.Play(new PageDemo(0, 0, 5, 5, pieces, steps)));
        // The message has to quote the step. That tells a refused step from the same exception
        // thrown for another cause, and lets whoever writes a script find the line at fault.
        Assert.True(e.Message.Contains(steps[0], StringComparison.Ordinal), why);
    }
}
