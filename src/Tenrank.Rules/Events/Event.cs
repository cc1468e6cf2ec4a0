/*
 * Packs the different things an action can cause into one flat value, so a single EventList array
 * can hold them in order. The factories reuse the same fields: Value carries a side, cooldown,
 * level or PendingReason, and Detail a death cause or end reason. Readers must check Type first,
 * because the casting properties do not.
 */
namespace Tenrank.Rules;

/// <summary>
/// One thing an action made happen, in the order it happened. Piece indices name slots of the
/// position after the action (a dead piece keeps its slot). Which fields mean what depends on
/// <see cref="Type"/> (see <see cref="EventType"/>).
/// </summary>
public readonly record struct Event(EventType Type, short Piece, short Other, Square From, Square To, byte Value, byte Detail, int Count)
{
    /// <summary>
    /// Valid for Died only: MatchEnded keeps its reason in the same byte, so a Detail of 1 reads as
    /// Captured here and as KingTaken through Reason.
    /// </summary>
    public DeathCause Cause => (DeathCause)Detail;

    public EndReason Reason => (EndReason)Detail;

    /// <summary>
    /// Means something for SideChanged, TurnPassed and MatchEnded; a Moved event, whose Value is 0,
    /// would read as White.
    /// </summary>
    public Side Side => (Side)Value;

    internal static Event Moved(int piece, Square from, Square to) => new(EventType.Moved, (short)piece, -1, from, to, 0, 0, 0);

    internal static Event Died(int piece, int killer, Square at, DeathCause cause) =>
        new(EventType.Died, (short)piece, (short)killer, at, at, 0, (byte)cause, 0);

    internal static Event SideChanged(int piece, Side to, int by) => new(EventType.SideChanged, (short)piece, (short)by, Square.None, Square.None, (byte)to, 0, 0);

    internal static Event Spawned(int piece, int by, Square at) => new(EventType.Spawned, (short)piece, (short)by, Square.None, at, 0, 0, 0);

    /// <summary>
    /// Other holds the new piece here, not the one that caused the event.
    /// </summary>
    internal static Event Promoted(int piece, int replacement) => new(EventType.Promoted, (short)piece, (short)replacement, Square.None, Square.None, 0, 0, 0);

    internal static Event Blast(int bomb, Square at) => new(EventType.Blast, (short)bomb, -1, at, at, 0, 0, 0);

    internal static Event Revealed(int piece, int by) => new(EventType.Revealed, (short)piece, (short)by, Square.None, Square.None, 0, 0, 0);

    internal static Event Hid(int piece) => new(EventType.Hidden, (short)piece, -1, Square.None, Square.None, 0, 0, 0);

    internal static Event Cooldown(int piece, byte value, int by) => new(EventType.CooldownChanged, (short)piece, (short)by, Square.None, Square.None, value, 0, 0);

    internal static Event Level(int piece, byte level) => new(EventType.LevelChanged, (short)piece, -1, Square.None, Square.None, level, 0, 0);

    internal static Event TurnPassed(Side to, int count) => new(EventType.TurnPassed, -1, -1, Square.None, Square.None, (byte)to, 0, count);

    /// <summary>
    /// The reason goes into Value, so Reason, which reads Detail, gives None.
    /// </summary>
    internal static Event TurnKept(int piece, PendingReason reason) => new(EventType.TurnKept, (short)piece, -1, Square.None, Square.None, (byte)reason, 0, 0);

    internal static Event Ended(Side loser, EndReason reason) => new(EventType.MatchEnded, -1, -1, Square.None, Square.None, (byte)loser, (byte)reason, 0);
}
