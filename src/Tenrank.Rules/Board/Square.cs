namespace Tenrank.Rules;

/// <summary>
/// One square of the 8 × 10 board. Its index is column × 10 + row, so the index written with two
/// digits is the square's name ("34" is column 3, row 4; row 0 is White's home edge).
/// </summary>
public readonly record struct Square(byte Index)
{
    public const int Columns = 8;
    public const int Rows = 10;
    public const int Count = Columns * Rows;

    /// <summary>No square (an action that names none).</summary>
    public static readonly Square None = new(byte.MaxValue);

    public int Column => Index / Rows;
    public int Row => Index % Rows;
    public bool IsNone => Index == byte.MaxValue;

    public static Square At(int column, int row) => new((byte)(column * Rows + row));

    public static bool OnBoard(int column, int row) => (uint)column < Columns && (uint)row < Rows;

    /// <summary>The square (c + dc, r + dr), if it lies on the board.</summary>
    public bool TryOffset(int dc, int dr, out Square square)
    {
        var c = Column + dc;
        var r = Row + dr;
        square = OnBoard(c, r) ? At(c, r) : None;
        return !square.IsNone;
    }

    /// <summary>The same row, mirrored across the board's middle: (7 − c, r).</summary>
    public Square Mirror => At(Columns - 1 - Column, Row);

    /// <summary>Reads a two-digit square name; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> name, out Square square)
    {
        square = None;
        if (name.Length != 2) return false;
        int c = name[0] - '0', r = name[1] - '0';
        if (!OnBoard(c, r)) return false;
        square = At(c, r);
        return true;
    }

    public static Square Parse(string name) =>
        TryParse(name, out var s) ? s : throw new FormatException($"'{name}' is not a square name.");

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        for (var i = 0; i < Count; i++) names[i] = $"{i / Rows}{i % Rows}";
        return names;
    }

    /// <summary>The two-digit name, or "--" for none.</summary>
    public string Name => IsNone ? "--" : Names[Index];

    public override string ToString() => Name;
}
