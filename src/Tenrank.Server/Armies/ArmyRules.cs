using System.Globalization;
using Tenrank.Rules;

namespace Tenrank.Server.Armies;

/// <summary>
/// What a saved army may hold. An army is a list of army piece strings "identifier square skin":
/// identifiers are a builder kind code and digits ("Ki" for the king, "Clone" for a copycat's
/// mirror half, which carries no points and is never placed by the server), squares are builder
/// squares (column 0-7, row 0-2), skins "1" or "2". A copycat needs its mirrored square (7 - c, r)
/// free of every other piece, since the client makes its clone there.
/// </summary>
public static class ArmyRules
{
    public const int Slots = 5;
    public const int MaxStrings = 25;
    public const int PointCap = KindTable.PointCap;
    public const string King = "Ki";
    public const string Clone = "Clone";
    public const string Giant = "Gi";
    public const string CopyCat = "CC";

    /// <summary>Kind codes the builder places, with their point values, from the rules' table of kinds.</summary>
    public static readonly IReadOnlyDictionary<string, float> PointValues =
        KindTable.Ordered.Where(k => k.InArmies).ToDictionary(k => k.Code, k => k.Points, StringComparer.Ordinal);

    /// <summary>A ready-to-play army for new accounts: the chess set, 89 points.</summary>
    public static readonly IReadOnlyList<string> DefaultArmy =
    [
        "Ki 40 1",
        "R0 00 1", "Kn1 10 1", "Bi2 20 1", "Q3 30 1", "Bi4 50 1", "Kn5 60 1", "R6 70 1",
        "Pa7 01 1", "Pa8 11 1", "Pa9 21 1", "Pa10 31 1", "Pa11 41 1", "Pa12 51 1", "Pa13 61 1", "Pa14 71 1",
    ];

    public static bool IsSlot(int slot) => slot is >= 0 and < Slots;

    /// <summary>One parsed army piece string.</summary>
    public readonly record struct ArmyPiece(string Identifier, string Code, int Column, int Row, string Skin);

    /// <summary>Null when the army may be saved and played; otherwise why not.</summary>
    public static string? Validate(IReadOnlyList<string?>? pieces) => Parse(pieces, out _);

    /// <summary>Parses and checks an army; <paramref name="parsed"/> is filled only when it is valid.</summary>
    public static string? Parse(IReadOnlyList<string?>? pieces, out List<ArmyPiece> parsed)
    {
        parsed = [];
        if (pieces is null || pieces.Count == 0) return "empty army";
        if (pieces.Count > MaxStrings) return $"more than {MaxStrings} pieces";
        var result = new List<ArmyPiece>(pieces.Count);
        var occupied = new HashSet<(int, int)>();
        float points = 0;
        var kings = 0;
        foreach (var text in pieces)
        {
            if (text is null) return "null piece string";
            var fields = text.Split(' ');
            if (fields.Length != 3) return $"'{Shorten(text)}' does not have three fields";
            var (id, square, skin) = (fields[0], fields[1], fields[2]);
            if (skin is not ("1" or "2")) return $"'{Shorten(text)}' has an unknown skin";
            if (!TryBuilderSquare(square, out var column, out var row)) return $"'{Shorten(text)}' is not on a builder square";
            var code = KindCode(id);
            if (code is null) return $"'{Shorten(id)}' is not a piece identifier";
            if (code == King) kings++;
            if (code == Giant && (column > 6 || row > 1)) return $"giant '{id}' does not fit on the builder grid";
            if (PointValues.TryGetValue(code, out var value)) points += value;
            foreach (var cell in Cells(code, column, row))
                if (!occupied.Add(cell)) return $"'{Shorten(text)}' overlaps another piece";
            result.Add(new ArmyPiece(id, code, column, row, skin));
        }
        if (kings != 1) return kings == 0 ? "no king" : "more than one king";
        // A copycat's clone stands on the mirrored square of its row: only a clone entry may be there.
        var held = new HashSet<(int, int)>(result.Where(p => p.Code != Clone).SelectMany(p => Cells(p.Code, p.Column, p.Row)));
        foreach (var p in result)
            if (p.Code == CopyCat && held.Contains((7 - p.Column, p.Row)))
                return $"copycat '{Shorten(p.Identifier)}' has its mirrored square taken";
        if (points > PointCap) return $"{points.ToString(CultureInfo.InvariantCulture)} points is over the cap of {PointCap}";
        parsed = result;
        return null;
    }

    /// <summary>The kind code of a builder identifier, or null: "Ki", "Clone", or a code and 1-6 digits.</summary>
    public static string? KindCode(string id)
    {
        if (id is King or Clone) return id;
        var digits = 0;
        while (digits < id.Length && char.IsAsciiDigit(id[id.Length - 1 - digits])) digits++;
        if (digits is 0 or > 6) return null;
        var code = id[..^digits];
        return PointValues.ContainsKey(code) ? code : null;
    }

    public static bool TryBuilderSquare(string square, out int column, out int row)
    {
        column = row = -1;
        if (square.Length != 2 || square[0] is < '0' or > '7' || square[1] is < '0' or > '2') return false;
        column = square[0] - '0';
        row = square[1] - '0';
        return true;
    }

    // A giant covers the 2x2 block its anchor opens; every other piece its own square.
    private static IEnumerable<(int, int)> Cells(string code, int column, int row)
    {
        yield return (column, row);
        if (code != Giant) yield break;
        yield return (column + 1, row);
        yield return (column, row + 1);
        yield return (column + 1, row + 1);
    }

    // Reasons end up in log lines: the client's text is cut short and its control characters escaped.
    private static string Shorten(string text) => text.Length <= 24 ? LogText.Escape(text) : LogText.Escape(text[..24]) + "...";
}
