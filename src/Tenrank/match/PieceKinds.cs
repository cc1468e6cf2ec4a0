namespace Tenrank.Match;

/// <summary>One kind of piece: its code (the prefix of its identifiers), the name shown to the user
/// and its worth in army points.</summary>
public sealed record PieceKind(string Code, string DisplayName, float PointValue);

/// <summary>
/// The table of piece kinds. Pieces are told apart by identifier alone, so both devices and the
/// server must read an identifier the same way: by the first code, in table order, that it contains.
/// </summary>
public static class PieceKinds
{
    /// <summary>The army cap in points.</summary>
    public const int pointCap = 100;

    /// <summary>Every kind, in the order the identifier test tries them ("Ki" before "Kn", "KC" before "Ch").</summary>
    public static readonly IReadOnlyList<PieceKind> All = new PieceKind[]
    {
        new("Ki", "King", 0),
        new("Q", "Queen", 17),
        new("R", "Rook", 13),
        new("Kn", "Knight", 6),
        new("Bi", "Bishop", 9),
        new("Pa", "Pawn", 2),
        new("Sq", "Squire", 5),
        new("Gh", "Ghost", 15),
        new("J", "Jester", 13),
        new("Pr", "Prince", 18),
        new("Pc", "Ninja", 25),
        new("Bo", "Bomb", 15),
        new("D", "Devil", 20),
        new("M", "Mage", 10),
        new("CC", "CopyCat", 6),
        new("KC", "King checker", 1),
        new("Ch", "Checker", 1),
        new("Sn", "Sniper", 13),
        new("Gi", "Giant", 8),
        new("Si", "Silencer", 25),
        new("Su", "Succubus", 15),
        new("Sl", "Sludge", 13),
        new("Be", "Berserker", 10),
        new("U", "Undead", 0),
        new("GOOP", "Goop", 0),
    };

    /// <summary>The kind an identifier names: the first code of the table it contains (ordinal,
    /// case-sensitive), or none.</summary>
    public static PieceKind? FromIdentifier(string? identifier)
    {
        if (string.IsNullOrEmpty(identifier)) return null;
        foreach (var k in All)
            if (identifier.Contains(k.Code, StringComparison.Ordinal)) return k;
        return null;
    }

    public static PieceKind? ByCode(string code)
    {
        foreach (var k in All)
            if (k.Code == code) return k;
        return null;
    }

    /// <summary>Prefixes of the pieces a device asks the server to create during a match, in the
    /// order the spawn message is read.</summary>
    public static readonly IReadOnlyList<string> SpawnPrefixes = new[] { "Undead", "Queen", "KCheck", "GOOP" };
}
