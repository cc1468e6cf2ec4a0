/*
 * Builds random starting positions. Draw picks one army, calling Place to find squares, and the
 * two share the taken grid and the army list; Match writes both armies as text lines that
 * GamePieceStrings.Read turns into a position. The caller's Random is the one source of chance.
 */
using Tenrank.Rules;

namespace Tenrank.Search.Ladder;

/// <summary>A legal army drawn at random: a king and bought kinds up to the point cap, on White's
/// three home rows; Black's is turned half a turn, as the server turns it.</summary>
public static class RandomArmy
{
    public static Position Match(Random random)
    {
        var white = Draw(random);
        var black = Draw(random);
        var lines = new List<string>();
        var n = 10;
        foreach (var (code, c, r) in white) lines.Add($"{code}{n++} {c}{r} 1 W 0 0");
        foreach (var (code, c, r) in black)
        {
            var giant = code == "Gi";
            // A Gi is named by the lowest corner of its two-by-two block, and the turn makes the
            // opposite corner the lowest: from 0,0 it covers up to 1,1, which turns to 6,8, where
            // 7,9 would be its far corner.
            var (bc, br) = giant ? (6 - c, 8 - r) : (7 - c, 9 - r);
            lines.Add($"{code}{n++} {bc}{br} 1 B 0 0");
        }
        return GamePieceStrings.Read(lines, "W", "B");
    }

    private static List<(string Code, int Column, int Row)> Draw(Random random)
    {
        var taken = new bool[8, 3];
        var army = new List<(string, int, int)>();
        Place(random, taken, army, "Ki", 1);
        var kinds = KindTable.Ordered.Where(k => k.InArmies).ToArray();
        var left = (float)KindTable.PointCap;
        // The limit on tries ends the loop when what is left buys no kind or the rows are full.
        for (var tries = 0; tries < 200 && left >= 1; tries++)
        {
            var k = kinds[random.Next(kinds.Length)];
            if (k.Points > left) continue;
            if (Place(random, taken, army, k.Code, 1)) left -= k.Points;
        }
        return army;
    }

    private static bool Place(Random random, bool[,] taken, List<(string, int, int)> army, string code, int _)
    {
        for (var tries = 0; tries < 40; tries++)
        {
            var c = random.Next(8);
            var r = random.Next(3);
            if (code == "Gi")
            {
                // The bounds come first, as they keep c + 1 and r + 1 inside the 8 by 3 grid.
                if (c > 6 || r > 1 || taken[c, r] || taken[c + 1, r] || taken[c, r + 1] || taken[c + 1, r + 1]) continue;
                taken[c, r] = taken[c + 1, r] = taken[c, r + 1] = taken[c + 1, r + 1] = true;
            }
            else if (code == "CC")
            {
                // A CC also takes the mirrored square of its row, 5 for column 2, yet is listed
                // once, at the drawn column.
                var m = 7 - c;
                if (m == c || taken[c, r] || taken[m, r]) continue;
                taken[c, r] = taken[m, r] = true;
            }
            else
            {
                if (taken[c, r]) continue;
                taken[c, r] = true;
            }
            army.Add((code, c, r));
            return true;
        }
        return false;
    }
}
