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
    public const int pointCap = Tenrank.Rules.KindTable.PointCap;

    /// <summary>Every kind, in the order the identifier test tries them ("Ki" before "Kn", "KC" before
    /// "Ch"): the rules' one table, which the server reads too.</summary>
    public static readonly IReadOnlyList<PieceKind> All =
        Tenrank.Rules.KindTable.Ordered.Select(k => new PieceKind(k.Code, k.Name, k.Points)).ToArray();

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
    public static readonly IReadOnlyList<string> SpawnPrefixes = Tenrank.Rules.KindTable.SpawnPrefixes;
}
