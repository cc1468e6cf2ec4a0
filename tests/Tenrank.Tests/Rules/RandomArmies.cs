/*
 * Builds one army string by placing the king first and then drawing kinds until the army is full
 * or the attempts run out. A shared grid of taken squares, eight columns by three rows, keeps
 * pieces apart. All choices come from the caller's Random, so adding, dropping or reordering a
 * draw changes what a seed produces.
 */
using R = Tenrank.Rules;

namespace Tenrank.Tests.Rules;

/// <summary>Seeded random armies as the builder saves them ("Ki 40 1,Q1 31 2,..."): a king and
/// kinds drawn from <paramref name="kinds"/> under the point cap, on free builder squares (a giant's
/// block and a copycat's mirror square free too).</summary>
internal static class RandomArmies
{
    public static string Make(Random rng, IReadOnlyList<string> kinds, int most = 14)
    {
        var taken = new bool[8, 3];
        var parts = new List<string>();
        var points = 0f;
        var number = 1;
        Place("Ki", Free(rng, taken, 1, 1) ?? throw new InvalidOperationException("no room for a king"), "Ki");
        // The king counts towards most but not towards the points, so 14 leaves room for 13
        // others. The attempt limit ends the loop when nothing more fits.
        for (var attempt = 0; attempt < 200 && parts.Count < most; attempt++)
        {
            var code = kinds[rng.Next(kinds.Count)];
            var value = R.KindTable.ByCode(code)!.Points;
            if (points + value > R.KindTable.PointCap) continue;
            (int C, int R)? at = code switch
            {
                "Gi" => Free(rng, taken, 2, 2),
                "CC" => FreeWithMirror(rng, taken),
                _ => Free(rng, taken, 1, 1),
            };
            // A kind without room costs neither points nor a number, so ids run on across kinds:
            // Q1, R2, Pa3.
            if (at is not { } square) continue;
            points += value;
            Place(code, square, code + number++);
        }
        return string.Join(",", parts);

        void Place(string code, (int C, int R) at, string id)
        {
            var (c, r) = at;
            taken[c, r] = true;
            if (code == "Gi") taken[c + 1, r] = taken[c, r + 1] = taken[c + 1, r + 1] = true;
            // A copycat on column 2 also reserves column 5 of its row.
            if (code == "CC") taken[7 - c, r] = true;
            parts.Add($"{id} {c}{r} {rng.Next(1, 3)}");
        }
    }

    private static (int, int)? Free(Random rng, bool[,] taken, int width, int height)
    {
        // Gives up after 30 random tries, so null can come back while a square is still free.
        for (var i = 0; i < 30; i++)
        {
            // The bounds keep the whole block on the grid: a width of 2 gives columns 0 to 6, a
            // height of 2 rows 0 or 1.
            int c = rng.Next(0, 9 - width), r = rng.Next(0, 4 - height);
            var free = true;
            for (var dc = 0; dc < width; dc++)
            for (var dr = 0; dr < height; dr++)
                free &= !taken[c + dc, r + dr];
            if (free) return (c, r);
        }
        return null;
    }

    private static (int, int)? FreeWithMirror(Random rng, bool[,] taken)
    {
        for (var i = 0; i < 30; i++)
        {
            int c = rng.Next(0, 8), r = rng.Next(0, 3);
            if (!taken[c, r] && !taken[7 - c, r]) return (c, r);
        }
        return null;
    }
}
