using Tenrank.Rules;

namespace Tenrank.Rules.Bench;

/// <summary>
/// A 48-piece middle game: each side 23 pieces of nearly every kind (a copycat counts twice, with
/// its clone), the armies in contact across the middle rows, White's ghost hidden and Black's shown, every piece moved. Black's army is
/// White's turned half a turn, as the server places it.
/// </summary>
public static class MiddleGame
{
    private static readonly (string Code, int C, int R)[] WhiteArmy =
    {
        ("Ki", 4, 0), ("Q", 3, 1), ("R", 0, 0), ("R", 7, 0), ("Bi", 2, 1), ("Kn", 1, 2), ("Pa", 0, 3), ("Pa", 1, 3),
        ("Pa", 3, 3), ("Pa", 6, 3), ("Pa", 7, 3), ("Gh", 4, 4), ("Ch", 2, 4), ("Gi", 5, 0), ("CC", 2, 2), ("Sn", 3, 0),
        ("M", 2, 0), ("Si", 1, 0), ("D", 0, 1), ("Su", 4, 2), ("Bo", 5, 3), ("Be", 3, 4), ("Pc", 1, 4),
    };

    public static Position Build()
    {
        var lines = new List<string>();
        var n = 10;
        foreach (var (code, c, r) in WhiteArmy) lines.Add($"{code}{n++} {c}{r} 1 white 0 1");
        foreach (var (code, c, r) in WhiteArmy)
        {
            var (bc, br) = code == "Gi" ? (6 - c, 8 - r) : (7 - c, 9 - r);
            lines.Add($"{code}{n++} {bc}{br} 1 black 0 {(code == "Gh" ? 0 : 1)}");
        }
        var p = GamePieceStrings.Read(lines, "white", "black", restoring: true);
        var live = 0;
        for (var i = 0; i < p.Count; i++) if (p[i].Alive) live++;
        if (live != 48) throw new InvalidOperationException($"the middle game holds {live} pieces, not 48");
        return p;
    }
}
