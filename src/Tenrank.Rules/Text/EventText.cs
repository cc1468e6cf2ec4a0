/*
 * Turns events into text by switching on the event type and looking piece indices up in the
 * position the caller passes. The list overload runs the single-event one on each entry, and the
 * two Words helpers phrase causes of death and reasons for the end. Nothing here changes the
 * position.
 */
namespace Tenrank.Rules;

/// <summary>Short readable lines for events, for logs and tests: "Pa1>13", "R2 died (captured by
/// Pa1)", "turn Black #1".</summary>
public static class EventText
{
    /// <summary>
    /// A death names its killer only when Other is a valid index and not the piece itself: Piece 3
    /// with Other 3 prints no "by".
    /// </summary>
    public static string Describe(Position position, in Event e)
    {
        // Dead pieces still get their identifier, since only the range is checked; index -1 or one
        // at Count or beyond gives "-".
        string Name(int i) => i >= 0 && i < position.Count ? position[i].Id : "-";
        return e.Type switch
        {
            EventType.Moved => $"{Name(e.Piece)}>{e.To}",
            EventType.Died => $"{Name(e.Piece)} died ({Words(e.Cause)}{(e.Other >= 0 && e.Other != e.Piece ? " by " + Name(e.Other) : "")})",
            EventType.SideChanged => $"{Name(e.Piece)} joins {e.Side.Word()}",
            EventType.Spawned => $"{Name(e.Piece)} on {e.To}",
            EventType.Promoted => $"{Name(e.Piece)} becomes {Name(e.Other)}",
            EventType.Blast => $"{Name(e.Piece)} blasts {e.To}",
            EventType.Revealed => $"{Name(e.Piece)} shows",
            EventType.Hidden => $"{Name(e.Piece)} hides",
            EventType.CooldownChanged => $"{Name(e.Piece)} cooldown {e.Value}",
            EventType.LevelChanged => $"{Name(e.Piece)} level {e.Value}",
            EventType.TurnPassed => $"turn {e.Side.Word()} #{e.Count}",
            EventType.TurnKept => $"again {Name(e.Piece)}",
            EventType.MatchEnded => $"{e.Side.Word()} lost ({Words(e.Reason)})",
            _ => e.Type.ToString(),
        };
    }

    /// <summary>Every event of the list, joined by ", ".</summary>
    public static string Describe(Position position, EventList events)
    {
        var parts = new string[events.Count];
        // Each event is named from this one position, not from the position as it stood when the
        // event happened.
        for (var i = 0; i < events.Count; i++) parts[i] = Describe(position, events[i]);
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Only names of several words need their own arm; the fallback just lowercases, so a new
    /// two-word cause would print run together.
    /// </summary>
    private static string Words(DeathCause cause) => cause switch
    {
        DeathCause.SteppedOnHidden => "stepped on hidden",
        DeathCause.OwnAttack => "own attack",
        DeathCause.PairFell => "pair fell",
        DeathCause.EnPassant => "en passant",
        DeathCause.FarRow => "far row",
        _ => cause.ToString().ToLowerInvariant(),
    };

    private static string Words(EndReason reason) => reason switch
    {
        EndReason.KingTaken => "king taken",
        EndReason.KingConverted => "king converted",
        _ => reason.ToString().ToLowerInvariant(),
    };
}
