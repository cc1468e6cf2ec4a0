namespace Tenrank.Rules;

/// <summary>
/// The table of kinds: codes, names and point values, and the ordered test that reads a kind from
/// an identifier. Pieces are told apart by identifier alone, so every reader (both devices, the
/// server, the builder) must read one the same way: by the first code, in table order, it contains.
/// </summary>
public static class KindTable
{
    /// <summary>The army cap in points.</summary>
    public const int PointCap = 100;

    /// <summary>Every kind with a code, in the order the identifier test tries them ("Ki" before
    /// "Kn", "KC" before "Ch", "U" only after every code with a capital U in it).</summary>
    public static readonly IReadOnlyList<KindInfo> Ordered = new KindInfo[]
    {
        new(Kind.King, "Ki", "King", 0, false, new RoyalMoves(castleScan: 6)),
        new(Kind.Queen, "Q", "Queen", 17, true, new RayMoves(orthogonal: 9, diagonal: 7)),
        new(Kind.Rook, "R", "Rook", 13, true, new RayMoves(orthogonal: 9, diagonal: 0)),
        new(Kind.Knight, "Kn", "Knight", 6, true, new KnightMoves()),
        new(Kind.Bishop, "Bi", "Bishop", 9, true, new RayMoves(orthogonal: 0, diagonal: 7)),
        new(Kind.Pawn, "Pa", "Pawn", 2, true, new PawnMoves()),
        new(Kind.Squire, "Sq", "Squire", 5, true, new RayMoves(orthogonal: 2, diagonal: 1)),
        new(Kind.Ghost, "Gh", "Ghost", 15, true, new RayMoves(orthogonal: 3, diagonal: 3)),
        new(Kind.Jester, "J", "Jester", 13, true, new RoyalMoves(castleScan: 5)),
        new(Kind.Prince, "Pr", "Prince", 18, true, new RayMoves(orthogonal: 1, diagonal: 1)),
        new(Kind.Ninja, "Pc", "Ninja", 25, true, new RayMoves(orthogonal: 3, diagonal: 3, throughPieces: true)),
        new(Kind.Bomb, "Bo", "Bomb", 15, true, new RayMoves(orthogonal: 1, diagonal: 1)),
        new(Kind.Devil, "D", "Devil", 20, true, new DevilMoves(), cooldown: 1),
        new(Kind.Mage, "M", "Mage", 10, true, new MageMoves()),
        new(Kind.CopyCat, "CC", "CopyCat", 6, true, new CopyCatMoves()),
        new(Kind.KingChecker, "KC", "King checker", 1, false, new DraughtsMoves(crowned: true)),
        new(Kind.Checker, "Ch", "Checker", 1, true, new DraughtsMoves(crowned: false)),
        new(Kind.Sniper, "Sn", "Sniper", 13, true, new SniperMoves(), cooldown: 3),
        new(Kind.Giant, "Gi", "Giant", 8, true, new GiantMoves()),
        new(Kind.Silencer, "Si", "Silencer", 25, true, new SilencerMoves(), cooldown: 2),
        new(Kind.Succubus, "Su", "Succubus", 15, true, new RayMoves(orthogonal: 1, diagonal: 1)),
        new(Kind.Sludge, "Sl", "Sludge", 13, true, new SludgeMoves()),
        new(Kind.Berserker, "Be", "Berserker", 10, true, new BerserkerMoves()),
        new(Kind.Undead, "U", "Undead", 0, false, NoMoves.Instance),
        new(Kind.Goop, "GOOP", "Goop", 0, false, NoMoves.Instance),
    };

    /// <summary>The clone of a copycat: no code, made by its host, moved with it.</summary>
    public static readonly KindInfo Clone = new(Kind.CopyCatClone, "Clone", "CopyCat clone", 0, false, new CopyCatMoves());

    private static readonly KindInfo[] ByKind = BuildByKind();

    private static KindInfo[] BuildByKind()
    {
        var all = new KindInfo[(int)Kind.CopyCatClone + 1];
        foreach (var k in Ordered) all[(int)k.Kind] = k;
        all[(int)Kind.CopyCatClone] = Clone;
        all[(int)Kind.None] = new KindInfo(Kind.None, "", "None", 0, false, NoMoves.Instance);
        return all;
    }

    public static KindInfo Of(Kind kind) => ByKind[(int)kind];

    /// <summary>The kind an identifier names: the first code of the table it contains (ordinal,
    /// case-sensitive), or <see cref="Kind.None"/>. "KCheck12" is a checker king, "Undead5" a
    /// minion (its other letters are lower case), "Kn7" a knight.</summary>
    public static Kind FromIdentifier(ReadOnlySpan<char> identifier)
    {
        if (identifier.IsEmpty) return Kind.None;
        foreach (var k in Ordered)
            if (identifier.IndexOf(k.Code.AsSpan(), StringComparison.Ordinal) >= 0) return k.Kind;
        return Kind.None;
    }

    /// <summary>The kind with exactly this code, or null.</summary>
    public static KindInfo? ByCode(string code)
    {
        foreach (var k in Ordered)
            if (k.Code == code) return k;
        return null;
    }

    /// <summary>Prefixes of the pieces created during a match, in the order a spawn is read.</summary>
    public static readonly IReadOnlyList<string> SpawnPrefixes = new[] { "Undead", "Queen", "KCheck", "GOOP" };

    /// <summary>The prefix of the identifier a kind is spawned under during a match, or null.</summary>
    public static string? SpawnPrefix(Kind kind) => kind switch
    {
        Kind.Undead => "Undead",
        Kind.Queen => "Queen",
        Kind.KingChecker => "KCheck",
        Kind.Goop => "GOOP",
        _ => null,
    };
}
