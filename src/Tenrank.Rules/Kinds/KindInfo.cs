namespace Tenrank.Rules;

/// <summary>One kind of the table: its code (the prefix of its identifiers), the name shown to the
/// user, its worth in army points, whether the army builder places it, and the rule that lists
/// its actions.</summary>
public sealed class KindInfo
{
    internal KindInfo(Kind kind, string code, string name, float points, bool inArmies, IKindMoves moves, byte cooldown = 0)
    {
        Kind = kind;
        Code = code;
        Name = name;
        Points = points;
        InArmies = inArmies;
        Moves = moves;
        Cooldown = cooldown;
    }

    public Kind Kind { get; }
    public string Code { get; }
    public string Name { get; }
    public float Points { get; }

    /// <summary>The builder sells it (king, minion, goop, checker king and clone are never bought).</summary>
    public bool InArmies { get; }

    /// <summary>Turn changes the piece waits after acting in place (each side's turn counts).</summary>
    public byte Cooldown { get; }

    internal IKindMoves Moves { get; }

    public override string ToString() => Name;
}
