using System.Globalization;

namespace Tenrank.Army;

/// <summary>
/// The squares of the army area that the pieces of an army take: a giant its 2×2 block, a copycat
/// its square and the mirrored one its clone stands on, every other piece its own square. A load
/// places only what still finds its squares free, and an army is saved only if all of it does, the
/// king once, within the cap: the server refuses any other.
/// </summary>
public sealed class ArmyFootprint
{
    /// <summary>Army piece strings a slot may hold.</summary>
    public const int MaxStrings = 25;

    private readonly HashSet<(int C, int R)> _taken = new();

    public bool HasKing { get; private set; }

    /// <summary>The squares a piece of this kind code takes when it stands on (c, r); none when it
    /// cannot stand there (a giant whose block leaves the army area).</summary>
    public static IReadOnlyList<(int C, int R)>? Cells(string code, int c, int r) => code switch
    {
        "Gi" => c <= 6 && r <= 1 ? new[] { (c, r), (c + 1, r), (c, r + 1), (c + 1, r + 1) } : null,
        "CC" => new[] { (c, r), (7 - c, r) },
        _ => new[] { (c, r) },
    };

    /// <summary>Whether a piece of this kind finds all its squares free on this one; a second king never does.</summary>
    public bool Fits(string code, string square)
    {
        if (!ArmyBuilder.IsArmySquareName(square)) return false;
        if (code == KingArmyBuilder.Identifier && HasKing) return false;
        if (Cells(code, square[0] - '0', square[1] - '0') is not { } cells) return false;
        foreach (var cell in cells)
            if (_taken.Contains(cell)) return false;
        return true;
    }

    /// <summary>Takes the squares of a piece if they are all free; false (and nothing taken) otherwise.</summary>
    public bool TryTake(string code, string square)
    {
        if (!Fits(code, square)) return false;
        foreach (var cell in Cells(code, square[0] - '0', square[1] - '0')!) _taken.Add(cell);
        if (code == KingArmyBuilder.Identifier) HasKing = true;
        return true;
    }

    /// <summary>Why the server would refuse these army piece strings, or null when it would take them.</summary>
    public static string? Problem(IReadOnlyList<string?> strings)
    {
        if (strings.Count > MaxStrings) return $"more than {MaxStrings} pieces";
        var footprint = new ArmyFootprint();
        var points = 0f;
        foreach (var text in strings)
        {
            var fields = (text ?? "").Split(' ');
            if (fields.Length != 3) return $"'{text}' is not a piece";
            var (id, square) = (fields[0], fields[1]);
            if (fields[2] is not ("1" or "2")) return $"'{text}' has no skin";
            // A clone stands on its host's mirrored square, which the host takes.
            if (id == CopyCatArmyClone.Identifier) continue;
            var code = id == KingArmyBuilder.Identifier ? id : CodeOf(id);
            if (code is null) return $"'{id}' is not a piece";
            if (!footprint.TryTake(code, square))
                return code == KingArmyBuilder.Identifier && footprint.HasKing ? "a second king" : $"{NameOf(code)} on {square} has no room";
            points += ArmyCatalogue.PointValue(code);
        }
        if (!footprint.HasKing) return "no king";
        if (points > PieceSpawner.pointCap) return $"{points.ToString(CultureInfo.InvariantCulture)} points is over the cap";
        return null;
    }

    /// <summary>The kind code of a builder identifier: a code and digits.</summary>
    private static string? CodeOf(string id)
    {
        var code = id.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        return code.Length < id.Length && ArmyCatalogue.ByCode(code) is not null ? code : null;
    }

    /// <summary>What the player calls a kind.</summary>
    public static string NameOf(string code) =>
        code == KingArmyBuilder.Identifier ? "King" : ArmyCatalogue.ByCode(code)?.Name ?? code;
}
