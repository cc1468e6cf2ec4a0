namespace Tenrank.Rules;

/// <summary>Every kind of piece on the board. The copycat's clone is a kind of its own here,
/// though it has no code: it is made beside its host and named after it.</summary>
public enum Kind : byte
{
    None,
    King,
    Queen,
    Rook,
    Knight,
    Bishop,
    Pawn,
    Squire,
    Ghost,
    Jester,
    Prince,
    Ninja,
    Bomb,
    Devil,
    Mage,
    CopyCat,
    KingChecker,
    Checker,
    Sniper,
    Giant,
    Silencer,
    Succubus,
    Sludge,
    Berserker,
    Undead,
    Goop,
    CopyCatClone,
}
