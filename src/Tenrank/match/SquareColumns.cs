using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>
/// A grid of squares kept as eight lists, one per column: despite their names, <c>row1</c> holds
/// column 0, …, <c>row8</c> column 7, each list in row order from row 0. The match board and the army
/// builder both keep their squares this way.
/// </summary>
public abstract class SquareColumns : Behaviour
{
    public List<SceneObject> row1 = new();
    public List<SceneObject> row2 = new();
    public List<SceneObject> row3 = new();
    public List<SceneObject> row4 = new();
    public List<SceneObject> row5 = new();
    public List<SceneObject> row6 = new();
    public List<SceneObject> row7 = new();
    public List<SceneObject> row8 = new();

    /// <summary>A new table of the eight lists: entry c is column c.</summary>
    protected List<List<SceneObject>> ColumnTable() => new() { row1, row2, row3, row4, row5, row6, row7, row8 };

    /// <summary>The list of column c (0-7).</summary>
    public List<SceneObject> Column(int c) => c switch
    {
        0 => row1, 1 => row2, 2 => row3, 3 => row4, 4 => row5, 5 => row6, 6 => row7, 7 => row8,
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };
}
