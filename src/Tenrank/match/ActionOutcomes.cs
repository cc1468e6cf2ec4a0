using Tenrank.Rules;
using RulesSquare = Tenrank.Rules.Square;

namespace Tenrank.Match;

/// <summary>One event of an applied action, its pieces named as the board knows them.</summary>
/// <param name="Piece">The piece the event is about (the victim of a death, the piece made by a spawn).</param>
/// <param name="By">The other piece: a death's killer, whoever won a piece over, asked for a spawn,
/// or set a cooldown; null for none.</param>
/// <param name="At">A death's square, a spawn's or a move's destination.</param>
/// <param name="From">A move's square of departure.</param>
/// <param name="Action">The number of the action whose outcome it is (they count up as applied).</param>
public readonly record struct Happening(EventType Type, string Piece, string? By, string At, string From, DeathCause Cause, Side Side, byte Value, PendingReason Reason, int Action);

/// <summary>
/// The ordered events of the actions applied to this device's position, kept until the board has
/// shown them: the position moves on at once, and the behaviour that animates an arrival or a hit
/// later takes from here who dies and by whom, who changes side and what is made. Events name pieces
/// by their slot in the position, so a spawn that takes its real name later is found by it.
/// </summary>
public sealed class ActionOutcomes
{
    /// <summary>Outcomes beyond this many back are dropped: no board is that far behind its position.</summary>
    public const int Kept = 32;

    private readonly List<ActionOutcome> outcomes = new();
    private int applied;

    /// <summary>The outcomes held, oldest first.</summary>
    public int Count => outcomes.Count;

    public void Clear() => outcomes.Clear();

    /// <summary>The outcomes held, oldest first.</summary>
    public IReadOnlyList<ActionOutcome> All => outcomes;

    /// <summary>Keeps the events of one action of <paramref name="actor"/> (its slot), of
    /// <paramref name="side"/>'s, of the kind <paramref name="type"/>.</summary>
    public void Add(int actor, ReadOnlySpan<Event> events, ActionType type = ActionType.Move, Side side = Side.White)
    {
        // The oldest is dropped and its arrays used again: an action allocates nothing once they have grown.
        ActionOutcome outcome;
        if (outcomes.Count == Kept)
        {
            outcome = outcomes[0];
            outcomes.RemoveAt(0);
        }
        else outcome = new ActionOutcome();
        outcome.Fill(actor, type, side, events);
        outcome.Number = ++applied;
        outcomes.Add(outcome);
    }

    /// <summary>The first event not yet taken, oldest action first, of <paramref name="type"/> that
    /// <paramref name="match"/> accepts; taken (shown) when <paramref name="take"/>.</summary>
    public bool TryFind(Position p, EventType type, Func<Happening, bool> match, out Happening found, bool take = true)
    {
        foreach (var o in outcomes)
            for (var i = 0; i < o.Count; i++)
            {
                if (o.Played(i) || o[i].Type != type) continue;
                var h = Name(p, o.Number, o[i]);
                if (!match(h)) continue;
                if (take) o.Play(i);
                found = h;
                return true;
            }
        found = default;
        return false;
    }

    /// <summary>Every event not yet taken of <paramref name="type"/> that <paramref name="match"/>
    /// accepts, within the oldest action that has one: one hit shows one action's outcome.</summary>
    public List<Happening> TakeAll(Position p, EventType type, Func<Happening, bool> match)
    {
        var all = new List<Happening>();
        foreach (var o in outcomes)
        {
            for (var i = 0; i < o.Count; i++)
            {
                if (o.Played(i) || o[i].Type != type) continue;
                var h = Name(p, o.Number, o[i]);
                if (!match(h)) continue;
                o.Play(i);
                all.Add(h);
            }
            if (all.Count > 0) break;
        }
        return all;
    }

    /// <summary>The events, shown or not, of the latest action of the piece named
    /// <paramref name="actor"/>, in order; empty when none is held.</summary>
    public List<Happening> LatestOf(Position p, string actor)
    {
        var all = new List<Happening>();
        for (var k = outcomes.Count - 1; k >= 0; k--)
        {
            var o = outcomes[k];
            if (o.Actor < 0 || o.Actor >= p.Count || p[o.Actor].Id != actor) continue;
            for (var i = 0; i < o.Count; i++) all.Add(Name(p, o.Number, o[i]));
            break;
        }
        return all;
    }

    /// <summary>Whether an outcome held names the piece: it acted, moved, died, killed or was made.</summary>
    public bool Mentions(Position p, string id)
    {
        foreach (var o in outcomes)
        {
            if (o.Actor >= 0 && o.Actor < p.Count && p[o.Actor].Id == id) return true;
            for (var i = 0; i < o.Count; i++)
                if (IdOf(p, o[i].Piece) == id || IdOf(p, o[i].Other) == id) return true;
        }
        return false;
    }

    /// <summary>The events, shown or not, of action number <paramref name="action"/>, in order;
    /// empty once it is no longer held.</summary>
    public List<Happening> Of(Position p, int action)
    {
        var all = new List<Happening>();
        foreach (var o in outcomes)
            if (o.Number == action)
                for (var i = 0; i < o.Count; i++) all.Add(Name(p, o.Number, o[i]));
        return all;
    }

    private static Happening Name(Position p, int number, in Event e) => new(
        e.Type,
        IdOf(p, e.Piece) ?? "",
        IdOf(p, e.Other),
        SquareName(e.To),
        SquareName(e.From),
        e.Type == EventType.Died ? e.Cause : DeathCause.None,
        e.Type is EventType.SideChanged or EventType.TurnPassed or EventType.MatchEnded ? e.Side : Side.Goop,
        e.Value,
        e.Type == EventType.TurnKept ? (PendingReason)e.Value : PendingReason.None,
        number);

    private static string? IdOf(Position p, short index) => index >= 0 && index < p.Count ? p[index].Id : null;

    private static string SquareName(RulesSquare s) => s == RulesSquare.None ? "" : s.Name;
}
