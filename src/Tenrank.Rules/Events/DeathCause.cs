namespace Tenrank.Rules;

/// <summary>How a piece died.</summary>
public enum DeathCause : byte
{
    None,
    /// <summary>A piece moved onto it.</summary>
    Captured,
    /// <summary>A draughts piece jumped it.</summary>
    Jumped,
    /// <summary>A pawn took it en passant.</summary>
    EnPassant,
    /// <summary>A sniper's shot hit it.</summary>
    Shot,
    /// <summary>A giant landed on it.</summary>
    Crushed,
    /// <summary>A bomb's explosion reached it.</summary>
    Blast,
    /// <summary>It stepped onto a hidden enemy, which won.</summary>
    SteppedOnHidden,
    /// <summary>It moved onto goop, which took it along.</summary>
    Goop,
    /// <summary>A succubus or bomb that attacks dies of its own attack.</summary>
    OwnAttack,
    /// <summary>The other half of its copycat pair died.</summary>
    PairFell,
    /// <summary>It reached the far row and is replaced.</summary>
    Promoted,
    /// <summary>A minion that stands on its far row when its side's turn begins.</summary>
    FarRow,
}
