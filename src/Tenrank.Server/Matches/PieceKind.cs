namespace Tenrank.Server.Matches;

/// <summary>
/// The kind of a match piece from its identifier, by the same ordered substring test the devices
/// use, so the server reads an identifier exactly as they do.
/// </summary>
public static class PieceKind
{
    private static readonly string[] Codes =
        ["Ki", "Q", "R", "Kn", "Bi", "Pa", "Sq", "Gh", "J", "Pr", "Pc", "Bo", "D", "M", "CC", "KC", "Ch", "Sn", "Gi", "Si", "Su", "Sl", "Be", "U", "GOOP"];

    // Kinds whose action can hand the turn back to their own side without a turn change: a minion's
    // advance, the prince's first step, a checker's chain of jumps, a sniper's shot whose bullet
    // arrives before its hit.
    private static readonly HashSet<string> TurnKeepers = new(StringComparer.Ordinal) { "U", "Pr", "Ch", "KC", "Sn" };

    /// <summary>The kind code the identifier names, or null when it names none.</summary>
    public static string? Of(string id)
    {
        foreach (var code in Codes)
            if (id.Contains(code, StringComparison.Ordinal)) return code;
        return null;
    }

    public static bool IsKing(string id) => Of(id) == "Ki";

    /// <summary>An action of this piece may leave its side to act again in the same turn.</summary>
    public static bool MayKeepTurn(string id) => Of(id) is { } code && TurnKeepers.Contains(code);
}
