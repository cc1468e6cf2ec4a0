using Tenrank.Engine;
using Tenrank.Rules;
using RulesAction = Tenrank.Rules.Action;
using RulesSquare = Tenrank.Rules.Square;

namespace Tenrank.Match;

/// <summary>What became of a move message of the opponent's.</summary>
public enum Relayed
{
    /// <summary>A legal action of the opponent's, applied to the position.</summary>
    Applied,
    /// <summary>A move of what the latest action already did (a castling's rook, a mage's ally, a
    /// minion's step, a shot's flight): nothing more to apply.</summary>
    Consequence,
    /// <summary>The rules know no such action: the position and the board have parted.</summary>
    Refused,
    /// <summary>No position yet: the piece list on its way shows the move.</summary>
    NoPosition,
}

/// <summary>
/// This device's position of the match in the rules core. It is built from the server's game piece
/// list and moved on the moment an action is made here or arrives from the opponent, never waiting
/// for the animation that shows it; the board's behaviours catch up with it, playing each action's
/// events (<see cref="Outcomes"/>) as their animations reach them: the turn's passing with its
/// cooldowns and minion steps, promotions, a prince's or a chain's kept turn, levels, a ghost's hiding
/// and showing, castling's rook, the end. Class-wide, like the rest of the match state, since the
/// network handlers reach it before and while the screen loads.
/// </summary>
public static class MatchRules
{
    private static readonly EventList events = new();
    private static readonly ActionBuffer actions = new();
    // Pieces the rules made whose spawn message has not come yet: they carry a stand-in name until
    // the message gives the one the asking device drew.
    private static List<int> unnamed => S.Unnamed;

    /// <summary>The rules' part of the class-wide match state (<see cref="MatchState"/>).</summary>
    public sealed class State
    {
        public Position? Position;
        public readonly List<int> Unnamed = new();
        public int Version;
        public bool Following;
        public string? StoppedBecause;
        public readonly ActionOutcomes Outcomes = new();
    }

    private static State S => MatchState.Current.Rules;

    /// <summary>The position, or null before the game piece list has been placed.</summary>
    public static Position? Position { get => S.Position; private set => S.Position = value; }

    /// <summary>Goes up by one whenever the position changes.</summary>
    public static int Version { get => S.Version; private set => S.Version = value; }

    /// <summary>Live spawned pieces still waiting for their spawn message.</summary>
    public static int UnnamedSpawns => Position is { } p ? unnamed.Count(i => p[i].Alive) : 0;

    /// <summary>The position is the board's: every action so far was one the rules know, and the
    /// board came to rest where they did. From the first that is not, until the next piece list,
    /// the board plays on by itself, as the server's referee leaves such a match to its checks.</summary>
    public static bool Following { get => S.Following; private set => S.Following = value; }

    /// <summary>Why the rules stopped following, once they have.</summary>
    public static string? StoppedBecause { get => S.StoppedBecause; private set => S.StoppedBecause = value; }

    /// <summary>The rules follow no more: said loudly, once.</summary>
    public static void Stop(string why)
    {
        if (!Following) return;
        Following = false;
        StoppedBecause = why;
        Tenrank.Log.Write("RULES DISAGREE: " + why + "; the board plays on by itself until the match is sent again");
    }

    /// <summary>A new position from the game piece list: a new match, or a rejoin (then the kinds'
    /// states come back from the action bytes, and the turn from the next turn message).</summary>
    public static void Start(IEnumerable<string> pieceStrings, string white, string black, bool restoring, string turn, int turnCount)
    {
        // The board takes every piece's action byte as it comes, a new match's too; only a ghost
        // starts hidden whatever its byte says, unless it is a rejoin.
        var lines = restoring ? pieceStrings : pieceStrings.Select(FreshGhostHidden);
        Position = GamePieceStrings.Read(lines, white, black, restoring: true, turn.Length == 0 ? "White" : turn, turnCount);
        unnamed.Clear();
        S.Outcomes.Clear();
        Following = true;
        StoppedBecause = null;
        Version++;
    }

    private static string FreshGhostHidden(string line)
    {
        var t = line.Split(' ');
        if (t.Length < 6 || KindTable.FromIdentifier(t[0]) != Kind.Ghost) return line;
        t[5] = "1";
        return string.Join(' ', t);
    }

    /// <summary>The turn word the server gives a rejoined or rebuilt board.</summary>
    public static void TakeTurn(string? turn, int turnCount)
    {
        if (Position is not { } p || string.IsNullOrEmpty(turn)) return;
        p.ToMove = turn.StartsWith("Black", StringComparison.Ordinal) ? Side.Black : Side.White;
        p.TurnCount = turnCount;
        Version++;
    }

    /// <summary>The match ended by a cause outside the board (a clock, a forfeit, an absence).</summary>
    public static void Decide(string loserColour)
    {
        if (Position is not { IsDecided: false } p) return;
        p.Decide(SideOf(loserColour), EndReason.Forfeit);
        Version++;
    }

    public static Side SideOf(string colour) => colour switch
    {
        "Black" => Side.Black,
        "White" => Side.White,
        _ => Side.Goop,
    };

    /// <summary>The piece's slot in the position, or −1.</summary>
    public static int IndexOf(Movement piece) => Position?.Find(piece.Object.Name) ?? -1;

    /// <summary>The piece's legal actions (empty when it may not act now, or the rules do not know it).</summary>
    public static ReadOnlySpan<RulesAction> LegalActions(Movement piece)
    {
        actions.Clear();
        if (Position is not { } p) return default;
        var index = p.Find(piece.Object.Name);
        if (index < 0) return default;
        RuleBook.LegalActions(p, index, actions);
        return actions.AsSpan();
    }

    /// <summary>Whether the rules hold the piece out of this turn: it cools down (or its copycat
    /// partner does), or another piece owes the move, or its side must capture and it cannot. Null
    /// while the rules do not follow the match or know no such piece.</summary>
    public static bool? HeldOut(Movement piece)
    {
        if (!Following || Position is not { } p) return null;
        var i = p.Find(piece.Object.Name);
        if (i < 0) return null;
        ref readonly var q = ref p[i];
        if (q.Cooldown != 0 || (q.Partner >= 0 && p[q.Partner].Alive && p[q.Partner].Cooldown != 0)) return true;
        if (p.Pending < 0 && !RuleBook.MustCapture(p, q.Side)) return false;
        return LegalActions(piece).IsEmpty;
    }

    /// <summary>Whether the piece's legal actions are jumps (its side must capture with it). Null
    /// while the rules do not follow the match or know no such piece.</summary>
    public static bool? MustJump(Movement piece)
    {
        if (!Following || IndexOf(piece) < 0) return null;
        foreach (ref readonly var a in LegalActions(piece))
            if (a.Type == ActionType.Jump) return true;
        return false;
    }

    /// <summary>The squares of the piece on <paramref name="square"/>: a giant's four, else the one.</summary>
    public static int SquaresOf(RulesSquare square, Span<RulesSquare> into)
    {
        var i = Position?.At(square) ?? -1;
        if (i < 0)
        {
            into[0] = square;
            return 1;
        }
        return Position.Cover(Position![i], into);
    }

    /// <summary>The position has the piece on the square already: the latest action moved it there
    /// along with its actor (a castling's rook, a mage's ally).</summary>
    public static bool StandsOn(Movement piece, string square) =>
        Position is { } p && p.Find(piece.Object.Name) is var i and >= 0 && RulesSquare.TryParse(square, out var at) && p[i].Square == at;

    /// <summary>The legal action of the piece that a drop on <paramref name="square"/> makes: the one
    /// that names the square (a disable may name any square of a giant).</summary>
    public static bool TryFindDrop(Movement piece, string square, out RulesAction action)
    {
        action = default;
        if (Position is not { } p || !RulesSquare.TryParse(square, out var at)) return false;
        foreach (var inPlace in new[] { false, true })
            if (RuleBook.TryFind(p, piece.Object.Name, at, inPlace, out action)) return true;
        return false;
    }

    /// <summary>An action made on this device, applied as it is sent.</summary>
    public static void Play(in RulesAction action)
    {
        if (Position is not { } p || !Following) return;
        Apply(p, action);
    }

    /// <summary>A move or action in place of the opponent's, applied the moment it arrives.</summary>
    public static Relayed Opponent(string? update, bool inPlace)
    {
        if (Position is not { } p) return Relayed.NoPosition;
        if (!Following) return Relayed.Refused;
        var t = update?.Split(' ');
        if (t is not { Length: >= 2 } || !RulesSquare.TryParse(t[1], out var to)) return Relayed.Refused;
        var id = t[0];
        // A shot's flight and a minion's step are made by the action or turn change that came first.
        if (MovesByItself(id)) return Relayed.Consequence;
        var index = p.Find(id);
        // What the latest action already moved there: a castling's rook, a mage's ally, a minion's step.
        if (index >= 0 && !inPlace && p[index].Square == to) return Relayed.Consequence;
        // The same, for a piece the turn change that followed then killed there (a mage's ally taken by a minion's step).
        if (index < 0 && !inPlace && DiedOn(p, id, to)) return Relayed.Consequence;
        if (!RuleBook.TryFind(p, id, to, inPlace, out var action))
        {
            Stop($"the opponent's {(inPlace ? "action in place" : "move")} {update} is no legal action here");
            return Relayed.Refused;
        }
        Apply(p, action);
        return Relayed.Applied;
    }

    private static bool DiedOn(Position p, string id, RulesSquare square)
    {
        for (var i = 0; i < p.Count; i++)
            if (!p[i].Alive && p[i].Id == id && p[i].Square == square) return true;
        return false;
    }

    /// <summary>The board shows the actions' outcomes as the rules decided them: the position follows
    /// the match. Once it no longer does, the behaviours judge the board for themselves.</summary>
    public static bool Decides => Following && Position is not null;

    /// <summary>The rules decided what the piece named <paramref name="id"/> is doing: they follow
    /// the match and an action they applied names it. A piece the board moves with no action of the
    /// rules behind it has nothing of theirs to show, and judges the board for itself.</summary>
    public static bool Decided(string id) => Decides && S.Outcomes.Mentions(Position!, id);

    /// <summary>The outcomes of the actions applied and not yet all shown.</summary>
    public static ActionOutcomes Outcomes => S.Outcomes;

    /// <summary>Takes the deaths <paramref name="killer"/> caused, as one of <paramref name="causes"/>,
    /// in the oldest action that has some not yet shown, in the order they happened.</summary>
    public static List<Happening> TakeKills(string killer, params DeathCause[] causes) =>
        TakeKills(h => h.By == killer && Array.IndexOf(causes, h.Cause) >= 0);

    /// <summary>Takes the deaths <paramref name="match"/> accepts, in the oldest action that has some
    /// not yet shown.</summary>
    public static List<Happening> TakeKills(Func<Happening, bool> match) =>
        Position is { } p ? S.Outcomes.TakeAll(p, EventType.Died, match) : new();

    /// <summary>Takes the death of <paramref name="victim"/> as <paramref name="cause"/>, if an action
    /// decided it and it has not been shown yet.</summary>
    public static bool TakeDeathOf(string victim, DeathCause cause, out Happening death)
    {
        death = default;
        return Position is { } p && S.Outcomes.TryFind(p, EventType.Died, h => h.Piece == victim && h.Cause == cause, out death);
    }

    /// <summary>Takes the first event of <paramref name="type"/> not yet shown that
    /// <paramref name="match"/> accepts (with <paramref name="take"/> false, only finds it).</summary>
    public static bool TryTake(EventType type, Func<Happening, bool> match, out Happening found, bool take = true)
    {
        found = default;
        return Position is { } p && S.Outcomes.TryFind(p, type, match, out found, take);
    }

    /// <summary>Takes every event of <paramref name="type"/> not yet shown that <paramref name="match"/>
    /// accepts, within the oldest action that has one.</summary>
    public static List<Happening> TakeAll(EventType type, Func<Happening, bool> match) =>
        Position is { } p ? S.Outcomes.TakeAll(p, type, match) : new();

    /// <summary>The events of action number <paramref name="action"/> (see <see cref="Happening.Action"/>).</summary>
    public static List<Happening> EventsOf(int action) => Position is { } p ? S.Outcomes.Of(p, action) : new();

    /// <summary>The events of the latest action of the piece named <paramref name="actor"/>.</summary>
    public static List<Happening> LatestOf(string actor) => Position is { } p ? S.Outcomes.LatestOf(p, actor) : new();

    /// <summary>A sniper's bullet, named after its shooter: no piece of the rules.</summary>
    public static bool IsShot(string id) => id.EndsWith("shot", StringComparison.Ordinal);

    /// <summary>A piece whose moves are never actions: a bullet's flight is the sniper's shot, a
    /// minion's step the turn change's.</summary>
    public static bool MovesByItself(string id) => IsShot(id) || KindTable.FromIdentifier(id) == Kind.Undead;

    /// <summary>A spawn message: the piece the rules made on that square takes the name it was given.</summary>
    public static void Spawned(string id, string square)
    {
        if (Position is not { } p || !RulesSquare.TryParse(square, out var at)) return;
        var kind = KindTable.FromIdentifier(id);
        // A live one first; else the latest made there that has died since (goop a minion's step
        // took as the turn passed): its death, still to be shown, names it by the name it gets now.
        var found = -1;
        for (var i = 0; i < unnamed.Count; i++)
        {
            ref readonly var made = ref p[unnamed[i]];
            if (made.Kind != kind || made.Square != at) continue;
            found = i;
            if (made.Alive) break;
        }
        if (found < 0) return;
        p.Rename(unnamed[found], id);
        unnamed.RemoveAt(found);
        Version++;
    }

    /// <summary>Pieces made and not yet named that are kept at most: a spawn message never sent
    /// (none is, for a piece made and killed where no device asks for it) is forgotten in time.</summary>
    private const int UnnamedKept = 16;

    private static void Apply(Position p, in RulesAction action)
    {
        p.NextSpawnNumber = StandInNumber(p);
        var side = p.ToMove;
        RuleBook.Apply(p, action, events);
        S.Outcomes.Add(action.Piece, events.AsSpan(), action.Type, side);
        foreach (ref readonly var e in events.AsSpan())
            if (e.Type == EventType.Spawned) unnamed.Add(e.Piece);
        if (unnamed.Count > UnnamedKept) unnamed.RemoveRange(0, unnamed.Count - UnnamedKept);
        Version++;
        Tenrank.Log.Write("RULES: " + EventText.Describe(p, events));
    }

    // A number no live piece made during the match wears, so that a stand-in name is never taken
    // for a real one.
    private static int StandInNumber(Position p)
    {
        for (var n = 999; n > 0; n--)
        {
            var free = true;
            for (var i = 0; i < p.Count && free; i++)
                if (p[i].Alive && KindTable.SpawnPrefix(p[i].Kind) is { } prefix && p[i].Id.Length == prefix.Length + Digits(n)
                    && p[i].Id.EndsWith(n.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
                    free = false;
            if (free) return n;
        }
        return 999;
    }

    private static int Digits(int n) => n >= 100 ? 3 : n >= 10 ? 2 : 1;

    // ------------------------------------------------------------------ outcomes for the board

    /// <summary>The position's slot of a board piece, the dead included (a promoted pawn keeps its
    /// slot and its name there), or −1.</summary>
    public static int SlotOf(Movement piece) => SlotOf(piece.Object.Name);

    public static int SlotOf(string id)
    {
        if (Position is not { } p) return -1;
        var live = p.Find(id);
        if (live >= 0) return live;
        for (var i = p.Count - 1; i >= 0; i--)
            if (p[i].Id == id) return i;
        return -1;
    }

    /// <summary>The identifier prefix of the piece in <paramref name="slot"/> when the match made it.</summary>
    public static string? SpawnPrefixOf(int slot) =>
        Position is { } p && (uint)slot < (uint)p.Count ? KindTable.SpawnPrefix(p[slot].Kind) : null;

    /// <summary>The identifier the position knows slot <paramref name="slot"/> by.</summary>
    public static string? IdOf(int slot) => Position is { } p && (uint)slot < (uint)p.Count ? p[slot].Id : null;

    /// <summary>The event not yet shown of <paramref name="type"/> about <paramref name="piece"/> in the
    /// action the board is showing for it (marked shown as it is returned), or null: then, while the
    /// rules follow the match, they say nothing of the kind happened to it. That action is the oldest
    /// whose turn's end is still to show that has such an event, else the latest action that concerns
    /// the piece at all: an event an older action left unshown is no longer news.</summary>
    public static Event? Take(EventType type, Movement piece, DeathCause cause = DeathCause.None)
    {
        if (!Following) return null;
        var slot = SlotOf(piece);
        if (slot < 0) return null;
        var all = S.Outcomes.All;
        foreach (var o in all)
            if (!o.TurnShown && TakeIn(o, type, slot, cause) is { } now) return now;
        for (var k = all.Count - 1; k >= 0; k--)
        {
            var o = all[k];
            if (!o.TurnShown || !Concerns(o, slot)) continue;
            return TakeIn(o, type, slot, cause);
        }
        return null;
    }

    /// <summary>The event not yet shown of <paramref name="type"/> about <paramref name="piece"/> in
    /// <paramref name="outcome"/> (marked shown as it is returned), or null.</summary>
    public static Event? TakeIn(ActionOutcome? outcome, EventType type, Movement piece) =>
        outcome is null ? null : TakeIn(outcome, type, SlotOf(piece), DeathCause.None);

    private static Event? TakeIn(ActionOutcome o, EventType type, int slot, DeathCause cause)
    {
        if (slot < 0) return null;
        var i = -1;
        do i = o.Find(type, slot, i + 1);
        while (i >= 0 && type == EventType.Died && o[i].Cause != cause);
        if (i < 0) return null;
        o.Play(i);
        return o[i];
    }

    private static bool Concerns(ActionOutcome o, int slot)
    {
        if (o.Actor == slot) return true;
        for (var i = 0; i < o.Count; i++)
            if (o[i].Piece == slot) return true;
        return false;
    }

    /// <summary>The showing of <paramref name="piece"/> (a hidden ghost beside an enemy royal piece)
    /// in the turn change the board showed last, if not yet shown (taken as it is returned), or null.</summary>
    public static Event? RevealedAtTurnChange(Movement piece)
    {
        if (!Following) return null;
        var slot = SlotOf(piece);
        if (slot < 0) return null;
        var all = S.Outcomes.All;
        for (var k = all.Count - 1; k >= 0; k--)
        {
            var o = all[k];
            if (!o.Passes || !o.TurnShown) continue;
            var i = o.Find(EventType.Revealed, slot, o.TurnEnd + 1);
            if (i < 0) return null;
            o.Play(i);
            return o[i];
        }
        return null;
    }

    /// <summary>The rook's move of a castling <paramref name="royal"/> made and the board has not
    /// shown yet (taken as it is returned), or null.</summary>
    public static Event? CastlingRook(Movement royal)
    {
        if (TurnOf(royal) is not { Type: ActionType.Castle } castling) return null;
        for (var i = 0; i < castling.Count; i++)
        {
            ref readonly var e = ref castling[i];
            if (e.Type != EventType.Moved || e.Piece == castling.Actor || castling.Played(i)) continue;
            castling.Play(i);
            return e;
        }
        return null;
    }

    /// <summary>The rules follow the match and hold an action that concerns the piece (it acted, or
    /// the action did something to it): what happens to it then is theirs to say. A hook run for a
    /// piece no action the rules were told of concerns goes by the kind's own rule.</summary>
    public static bool Knows(Movement piece)
    {
        if (!Following) return false;
        var slot = SlotOf(piece);
        if (slot < 0) return false;
        foreach (var o in S.Outcomes.All)
            if (Concerns(o, slot)) return true;
        return false;
    }

    /// <summary>The oldest action of <paramref name="piece"/> whose turn's end the board has not
    /// shown, or null.</summary>
    public static ActionOutcome? TurnOf(Movement piece)
    {
        if (!Following) return null;
        var slot = SlotOf(piece);
        if (slot < 0) return null;
        foreach (var o in S.Outcomes.All)
            if (!o.TurnShown && o.Actor == slot) return o;
        return null;
    }

    /// <summary>The action of <paramref name="side"/>'s whose turn change the board shows now: the
    /// oldest not yet shown that passes the turn. Kept turns before it (a prince's first move, a
    /// chain's jumps) are over by then. Null when the rules do not follow, or know no such action:
    /// the oldest action still to show is the other side's.</summary>
    public static ActionOutcome? TurnChange(Side side) => TurnChange(side, out _);

    /// <summary>As <see cref="TurnChange(Side)"/>; <paramref name="kept"/> says the actions of
    /// <paramref name="side"/>'s still to show all keep the turn (then there is no turn change to show).</summary>
    public static ActionOutcome? TurnChange(Side side, out bool kept)
    {
        kept = false;
        if (!Following) return null;
        foreach (var o in S.Outcomes.All)
        {
            if (o.TurnShown) continue;
            if (o.Side != side) return null;
            if (o.Keeps)
            {
                kept = true;
                continue;
            }
            kept = false;
            foreach (var older in S.Outcomes.All)
            {
                if (ReferenceEquals(older, o)) break;
                if (!older.TurnShown) older.Play(older.TurnEnd);
            }
            return o;
        }
        return null;
    }

    /// <summary>The action that made <paramref name="piece"/> (a crowning), while the board has not
    /// shown its turn's end, or null.</summary>
    public static ActionOutcome? MadeIn(Movement piece)
    {
        if (!Following) return null;
        var slot = SlotOf(piece);
        if (slot < 0) return null;
        foreach (var o in S.Outcomes.All)
            if (!o.TurnShown && o.Mentions(EventType.Spawned, slot)) return o;
        return null;
    }

    /// <summary>The action keeps the turn for <paramref name="piece"/>: a chain goes on with it.</summary>
    public static bool KeepsWith(ActionOutcome outcome, Movement piece) =>
        outcome.Keeps && outcome[outcome.TurnEnd].Piece == SlotOf(piece);

    /// <summary>The turn's end of <paramref name="outcome"/> has been shown.</summary>
    public static void ShowTurn(ActionOutcome outcome)
    {
        if (outcome.TurnEnd >= 0) outcome.Play(outcome.TurnEnd);
    }

    /// <summary>How the rules decided the match on the board, or null while it goes on (or the
    /// rules do not follow it): a king taken or won over.</summary>
    public static (Side Loser, EndReason Reason)? BoardEnd =>
        Following && Position is { IsDecided: true } p && p.EndReason is EndReason.KingTaken or EndReason.KingConverted
            ? (p.Loser, p.EndReason)
            : null;

    /// <summary>The live pieces as "id square cooldown side shown|hidden", sorted.</summary>
    public static string Describe()
    {
        if (Position is not { } p) return "";
        var lines = new List<string>();
        for (var i = 0; i < p.Count; i++)
        {
            ref readonly var q = ref p[i];
            if (q.Alive) lines.Add($"{q.Id} {q.Square} {q.Cooldown} {q.Side.Word()} {(q.Hidden ? "hidden" : "shown")}");
        }
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }

    /// <summary>Something the position already has is still on its way to the board: an opponent's
    /// minion the position has stepped (or sent off the far row) that the board shows elsewhere — the
    /// opponent's device sends its minions' steps after the turn passes —, or two live pieces aimed at
    /// one square, the one arriving yet to take the other.</summary>
    public static bool OwesArrivals(IEnumerable<Movement> board)
    {
        if (Position is not { } p) return false;
        Span<bool> taken = stackalloc bool[256];
        foreach (var m in board)
        {
            if (!m.Exists() || m.dying || IsShot(m.Object.Name)) continue;
            if (!RulesSquare.TryParse(m.targetSquare, out var at)) continue;
            if (taken[at.Index]) return true;
            taken[at.Index] = true;
            var i = p.Find(m.Object.Name);
            // Taken in the position by a piece that stands there (on a giant, on any of its four
            // squares): the taker has yet to arrive on the board.
            if (i < 0 && StandsOn(p, at, m is Tenrank.Pieces.Giant)) return true;
            if (m is not Tenrank.Pieces.Undead || m.IsLocal) continue;
            // Not among the live: the position sent it off the far row or had it killed.
            if (i < 0 || p[i].Square != at) return true;
        }
        return false;
    }

    private static bool StandsOn(Position p, RulesSquare at, bool giant)
    {
        if (p.At(at) >= 0) return true;
        if (!giant) return false;
        int c = at.Column, r = at.Row;
        return (RulesSquare.OnBoard(c + 1, r) && p.At(c + 1, r) >= 0)
            || (RulesSquare.OnBoard(c + 1, r + 1) && p.At(c + 1, r + 1) >= 0)
            || (RulesSquare.OnBoard(c, r + 1) && p.At(c, r + 1) >= 0);
    }

    /// <summary>How the board at rest differs from the position, or null when it shows it.</summary>
    public static string? Difference(IEnumerable<Movement> board)
    {
        if (Position is null) return null;
        var shown = new List<string>();
        foreach (var m in board)
        {
            if (!m.Exists() || m.dying || IsShot(m.Object.Name)) continue;
            shown.Add($"{m.Object.Name} {m.targetSquare} {m.cooldownCount} {SideOf(m.color).Word()} {(m.isVisable ? "shown" : "hidden")}");
        }
        shown.Sort(StringComparer.Ordinal);
        var seen = string.Join("\n", shown);
        var rules = Describe();
        return seen == rules ? null : $"the board shows\n{seen}\nwhere the rules have\n{rules}";
    }
}
