using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Army;

/// <summary>
/// The builder grid: eight lists of squares, one per column (despite their names), each in row
/// order from row 0. Rows 0-2 are the army area; rows 3 and 4 lie off the board and only serve
/// to recognise a piece let go there as dropped off.
/// Its given name is `armyBuilder`.
/// </summary>
public sealed class ArmyBuilder : SquareColumns
{
    public const int Columns = 8;
    public const int Rows = 5;

    /// <summary>Rows of the army area; anything from this row on is off the board.</summary>
    public const int ArmyRows = 3;

    /// <summary>The builder square table: entry c is column c, element r its square of row r.</summary>
    public static List<List<SceneObject>> allTiles { get => ArmyState.Current.AllTiles; set => ArmyState.Current.AllTiles = value; }

    protected override void Awake() => allTiles = ColumnTable();

    /// <summary>The square of a square name ("34" is column 3, row 4). The name is not checked.</summary>
    public static SceneObject findSquare(string name) => allTiles[name[0] - 48][name[1] - 48];

    /// <summary>The square x columns and y rows away from the named one. Not checked.</summary>
    public static SceneObject squareFindPlus(int x, int y, string name) => allTiles[x + name[0] - 48][y + name[1] - 48];

    /// <summary>The square at column c, row r, or none outside the table.</summary>
    public static SceneObject? At(int c, int r) =>
        c >= 0 && c < allTiles.Count && r >= 0 && r < allTiles[c].Count ? allTiles[c][r] : null;

    /// <summary>The square of a name that names one of the table, else none.</summary>
    public static SceneObject? TryFindSquare(string? name) =>
        name is { Length: 2 } ? At(name[0] - 48, name[1] - 48) : null;

    /// <summary>A name of the army area: column 0-7 and row 0-2.</summary>
    public static bool IsArmySquareName(string? name) =>
        name is { Length: 2 } && name[0] is >= '0' and <= '7' && name[1] is >= '0' and <= '2';

    /// <summary>The row digit of a square, or '\0' for an object without a square name.</summary>
    public static char RowOf(SceneObject? square) => square is { Name.Length: >= 2 } ? square.Name[1] : '\0';

    public static bool IsOffBoard(SceneObject? square) => RowOf(square) is '3' or '4';
}
