using Tenrank.Rules;

namespace Tenrank.Match;

/// <summary>
/// One action the rules position took, local or relayed, with the ordered events the rules derived
/// for it. The board's behaviours play them as their animations reach each one; an event played is
/// marked, so that no two animations show it. Kept a few actions past its turn change, since a
/// piece's move can end on the board after the position has taken the next action.
/// </summary>
public sealed class ActionOutcome
{
    private Event[] events = new Event[16];
    private bool[] played = new bool[16];

    /// <summary>The action's number: they count up as the position applies them.</summary>
    public int Number { get; internal set; }

    /// <summary>The acting piece's slot in the position.</summary>
    public int Actor { get; private set; }

    /// <summary>What the action was (a castling, a jump, a move, ...).</summary>
    public ActionType Type { get; private set; }

    /// <summary>The side that acted.</summary>
    public Side Side { get; private set; }

    public int Count { get; private set; }

    public ref readonly Event this[int index] => ref events[index];

    public bool Played(int index) => played[index];

    public void Play(int index) => played[index] = true;

    /// <summary>The index of the event that ends the action's turn (<see cref="EventType.TurnPassed"/>,
    /// <see cref="EventType.TurnKept"/> or, for a decided match, <see cref="EventType.MatchEnded"/>), or −1.</summary>
    public int TurnEnd { get; private set; }

    /// <summary>The turn passed to the other side.</summary>
    public bool Passes => TurnEnd >= 0 && events[TurnEnd].Type == EventType.TurnPassed;

    /// <summary>The same side acts again.</summary>
    public bool Keeps => TurnEnd >= 0 && events[TurnEnd].Type == EventType.TurnKept;

    /// <summary>Whether the turn's end has been shown on the board.</summary>
    public bool TurnShown => TurnEnd < 0 || played[TurnEnd];

    internal void Fill(int actor, ActionType type, Side side, ReadOnlySpan<Event> list)
    {
        Actor = actor;
        Type = type;
        Side = side;
        Count = list.Length;
        if (events.Length < Count)
        {
            events = new Event[Count * 2];
            played = new bool[Count * 2];
        }
        list.CopyTo(events);
        Array.Clear(played, 0, Count);
        TurnEnd = -1;
        for (var i = 0; i < Count; i++)
            if (events[i].Type is EventType.TurnPassed or EventType.TurnKept or EventType.MatchEnded)
            {
                TurnEnd = i;
                break;
            }
    }

    /// <summary>Whether an event of <paramref name="type"/> about slot <paramref name="piece"/> is
    /// among the action's, shown or not.</summary>
    public bool Mentions(EventType type, int piece)
    {
        for (var i = 0; i < Count; i++)
            if (events[i].Type == type && events[i].Piece == piece) return true;
        return false;
    }

    /// <summary>The first event not yet played of <paramref name="type"/> about slot
    /// <paramref name="piece"/>, from <paramref name="from"/> on; −1 if none.</summary>
    public int Find(EventType type, int piece, int from = 0)
    {
        for (var i = from; i < Count; i++)
            if (!played[i] && events[i].Type == type && events[i].Piece == piece) return i;
        return -1;
    }
}
