namespace Tenrank.Rules;

/// <summary>What an event says happened.</summary>
public enum EventType : byte
{
    /// <summary><see cref="Event.Piece"/> went from <see cref="Event.From"/> to <see cref="Event.To"/>
    /// (it set off; whether it got there, the events after it say).</summary>
    Moved,
    /// <summary><see cref="Event.Piece"/> died on <see cref="Event.From"/>, killed by <see cref="Event.Other"/>
    /// (−1 for none), as <see cref="Event.Cause"/> says.</summary>
    Died,
    /// <summary><see cref="Event.Piece"/> went over to side <see cref="Event.Value"/>, won by <see cref="Event.Other"/>.</summary>
    SideChanged,
    /// <summary><see cref="Event.Piece"/> was created on <see cref="Event.To"/> at the request of <see cref="Event.Other"/>.</summary>
    Spawned,
    /// <summary><see cref="Event.Piece"/> was promoted; its replacement is <see cref="Event.Other"/>.</summary>
    Promoted,
    /// <summary>The bomb <see cref="Event.Piece"/> exploded around <see cref="Event.To"/>.</summary>
    Blast,
    /// <summary><see cref="Event.Piece"/> became visible (<see cref="Event.Other"/>: the piece whose rule showed it, or −1).</summary>
    Revealed,
    /// <summary><see cref="Event.Piece"/> became invisible to its opponent.</summary>
    Hidden,
    /// <summary><see cref="Event.Piece"/>'s cooldown is now <see cref="Event.Value"/> (<see cref="Event.Other"/>: the
    /// silencer that set it, or −1 when its own action or a turn change did).</summary>
    CooldownChanged,
    /// <summary>The berserker <see cref="Event.Piece"/> reached level <see cref="Event.Value"/>.</summary>
    LevelChanged,
    /// <summary>The turn passed to side <see cref="Event.Value"/>; <see cref="Event.Count"/> turn changes so far.</summary>
    TurnPassed,
    /// <summary>The same side acts again with <see cref="Event.Piece"/>, for <see cref="Event.Value"/>
    /// (a <see cref="PendingReason"/>): no turn change.</summary>
    TurnKept,
    /// <summary>The match is decided: side <see cref="Event.Value"/> lost, as <see cref="Event.Reason"/> says.</summary>
    MatchEnded,
}
