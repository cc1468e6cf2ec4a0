using Tenrank.Rules;

namespace Tenrank.Server.Matches;

/// <summary>
/// The kind of a match piece from its identifier, by the rules' table of kinds and its ordered
/// substring test, which the devices use too, so the server reads an identifier exactly as they do.
/// </summary>
public static class PieceKind
{

    // Kinds whose action can hand the turn back to their own side without a turn change: a minion's
    // advance, the prince's first step, a checker's chain of jumps, a sniper's shot whose bullet
    // arrives before its hit.
    private static readonly HashSet<string> TurnKeepers = new(StringComparer.Ordinal) { "U", "Pr", "Ch", "KC", "Sn" };

    /// <summary>The kind code the identifier names, or null when it names none.</summary>
    public static string? Of(string id) =>
        KindTable.FromIdentifier(id) is var kind && kind != Kind.None ? KindTable.Of(kind).Code : null;

    public static bool IsKing(string id) => Of(id) == "Ki";

    /// <summary>An action of this piece may leave its side to act again in the same turn.</summary>
    public static bool MayKeepTurn(string id) => Of(id) is { } code && TurnKeepers.Contains(code);
}
