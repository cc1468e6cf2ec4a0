namespace Tenrank.Rules;

/// <summary>What an action does. The first five move the piece; the last four act in place.</summary>
public enum ActionType : byte
{
    /// <summary>A move to <see cref="Action.To"/>, capturing what stands there (a giant: its new anchor;
    /// a copycat half: the pair's mirrored step).</summary>
    Move,
    /// <summary>A king or jester moves two or more columns; the rook on <see cref="Action.Extra"/> follows.</summary>
    Castle,
    /// <summary>A pawn's diagonal step behind an enemy pawn (on <see cref="Action.Extra"/>) that has
    /// just made its double step, which dies.</summary>
    EnPassant,
    /// <summary>A draughts piece jumps the piece on <see cref="Action.Extra"/>.</summary>
    Jump,
    /// <summary>The mage changes places with the ally on <see cref="Action.To"/>.</summary>
    Swap,
    /// <summary>The sniper shoots the piece on <see cref="Action.To"/>.</summary>
    Shot,
    /// <summary>The silencer disables the enemy on <see cref="Action.To"/> (a giant's anchor).</summary>
    Disable,
    /// <summary>The devil raises a minion on <see cref="Action.To"/>.</summary>
    Summon,
}
