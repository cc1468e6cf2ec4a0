using System.Globalization;
using System.Text;

namespace Tenrank.Engine.Graphics;

/// <summary>
/// Turns a line as typed (logical order) into the line as drawn, left to right: control characters
/// dropped (a tab becomes a space), invisible format characters (joiners, direction marks, zero-width
/// spaces) dropped once they have had their effect, Arabic letters in their joined forms, and
/// right-to-left runs (Hebrew, Arabic) laid out in their order inside the line. The direction pass is a
/// small form of the usual bidirectional algorithm: no explicit embeddings, numbers read left to right
/// inside a right-to-left run, brackets mirrored there. Text without any of this comes back as it is,
/// without allocating.
/// </summary>
public static class TextShaping
{
    /// <summary>The line as drawn. <paramref name="hasForm"/> says whether the font can draw a
    /// codepoint; a joined Arabic form it lacks stays the plain letter.</summary>
    public static string Visual(string text, Func<int, bool>? hasForm = null)
    {
        if (IsPlain(text)) return text;
        var cps = new List<int>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsSurrogate(text[i])) cp = 0xFFFD; // a lone half
            if (cp == '\t') cp = ' ';
            cps.Add(cp);
        }
        Shape(cps, hasForm);
        var levels = Levels(cps);
        // Format characters have done their work (joining, direction): they are not drawn.
        for (var i = cps.Count - 1; i >= 0; i--)
            if (IsInvisible(cps[i])) { cps.RemoveAt(i); levels.RemoveAt(i); }
        Reorder(cps, levels);
        var sb = new StringBuilder(text.Length);
        foreach (var cp in cps) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }

    /// <summary>True when the line's first letter is of a right-to-left script: such a paragraph
    /// reads from the right, and a left-aligned box sets it against its right edge.</summary>
    public static bool IsRightToLeft(string text)
    {
        if (IsPlain(text)) return false;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            var d = DirOf(cp);
            if (d == Dir.L) return false;
            if (d == Dir.R) return true;
        }
        return false;
    }

    /// <summary>A mark drawn over the character before it, taking no room of its own.</summary>
    public static bool IsCombining(int cp) =>
        cp >= 0x0300 && CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>True when the text needs none of the steps above. Most of the game's text does not.</summary>
    public static bool IsPlain(string text)
    {
        foreach (var c in text)
        {
            if (c < ' ' || c is >= '\u007F' and <= '\u009F') return false;
            if (c < '\u0300') continue;
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return false;
            if (c is '\u00AD' or >= '\u200B' and <= '\u200F' or >= '\u202A' and <= '\u202E' or >= '\u2060' and <= '\u206F') return false;
        }
        return true;
    }

    private static bool IsInvisible(int cp) =>
        cp < 0x20 || cp is >= 0x7F and <= 0x9F ||
        cp is 0x00AD or >= 0x200B and <= 0x200F or >= 0x202A and <= 0x202E or >= 0x2060 and <= 0x206F or 0xFEFF;

    // ---------- Arabic joining ----------

    private enum Joining { None, Right, Dual, Transparent }

    /// <summary>Per letter its presentation forms: isolated, final, initial, medial (0 where it has none).</summary>
    private static readonly Lazy<Dictionary<int, int[]>> Forms = new(BuildForms);

    /// <summary>Lam followed by an alef: one ligature, isolated and final.</summary>
    private static readonly Lazy<Dictionary<int, int[]>> LamAlef = new(() => BuildLigatures());

    private static Joining JoiningOf(int cp)
    {
        if (IsCombining(cp) && cp is >= 0x0590 and <= 0x08FF) return Joining.Transparent;
        if (cp is 0x0640 or 0x200D) return Joining.Dual; // tatweel and the zero-width joiner join both ways
        if (Forms.Value.TryGetValue(cp, out var f)) return f[2] != 0 ? Joining.Dual : f[1] != 0 ? Joining.Right : Joining.None;
        return Joining.None;
    }

    private static void Shape(List<int> cps, Func<int, bool>? hasForm)
    {
        var forms = Forms.Value;
        if (forms.Count == 0) return;
        var joined = new int[cps.Count];
        for (var i = 0; i < cps.Count; i++)
        {
            var cp = cps[i];
            joined[i] = cp;
            if (!forms.TryGetValue(cp, out var f)) continue;
            var self = JoiningOf(cp);
            var prev = Neighbour(cps, i, -1);
            var next = Neighbour(cps, i, +1);
            var joinsBefore = prev >= 0 && JoiningOf(cps[prev]) == Joining.Dual;
            var joinsAfter = self == Joining.Dual && next >= 0 && JoiningOf(cps[next]) is Joining.Dual or Joining.Right;
            // Lam with the alef after it becomes one ligature; the alef is then left out.
            if (cp == 0x0644 && next >= 0 && LamAlef.Value.TryGetValue(cps[next], out var lig))
            {
                var form = joinsBefore ? lig[1] : lig[0];
                if (hasForm is null || hasForm(form))
                {
                    joined[i] = form;
                    cps[next] = 0x200B; // dropped with the other invisible characters
                    continue;
                }
            }
            var pick = (joinsBefore, joinsAfter) switch
            {
                (true, true) => f[3],
                (true, false) => f[1],
                (false, true) => f[2],
                _ => f[0],
            };
            if (pick != 0 && (hasForm is null || hasForm(pick))) joined[i] = pick;
        }
        for (var i = 0; i < cps.Count; i++)
            if (cps[i] != 0x200B) cps[i] = joined[i];
    }

    /// <summary>The nearest letter before or after <paramref name="i"/>, past marks; -1 where none.</summary>
    private static int Neighbour(List<int> cps, int i, int step)
    {
        for (var j = i + step; j >= 0 && j < cps.Count; j += step)
        {
            var kind = JoiningOf(cps[j]);
            if (kind == Joining.Transparent) continue;
            if (cps[j] == 0x200C) return -1; // the zero-width non-joiner breaks the join
            return kind == Joining.None ? -1 : j;
        }
        return -1;
    }

    private static Dictionary<int, int[]> BuildForms()
    {
        var table = new Dictionary<int, int[]>();
        try
        {
            // The presentation forms stand in blocks per letter (isolated, final, initial, medial, or
            // isolated, final for the letters that join only to the right); their compatibility
            // decomposition names the letter.
            AddForms(table, 0xFE80, 0xFEF4);
            AddForms(table, 0xFB50, 0xFBB1);
        }
        catch (Exception e) when (e is ArgumentException or PlatformNotSupportedException)
        {
            table.Clear(); // no normalisation data: letters are drawn unjoined
        }
        return table;
    }

    private static void AddForms(Dictionary<int, int[]> table, int from, int to)
    {
        var cp = from;
        while (cp <= to)
        {
            var letter = Decompose(cp);
            var count = 0;
            while (cp + count <= to && Decompose(cp + count) == letter) count++;
            if (letter > 0 && !table.ContainsKey(letter))
            {
                var f = new int[4];
                for (var k = 0; k < Math.Min(count, 4); k++) f[k] = cp + k;
                table[letter] = f;
            }
            cp += Math.Max(count, 1);
        }
    }

    private static int Decompose(int cp)
    {
        var s = char.ConvertFromUtf32(cp).Normalize(NormalizationForm.FormKC);
        return s.Length == 1 && s[0] != cp ? s[0] : -1;
    }

    private static Dictionary<int, int[]> BuildLigatures()
    {
        var table = new Dictionary<int, int[]>();
        try
        {
            for (var cp = 0xFEF5; cp <= 0xFEFB; cp += 2)
            {
                var s = char.ConvertFromUtf32(cp).Normalize(NormalizationForm.FormKC);
                if (s.Length == 2 && s[0] == '\u0644') table[s[1]] = [cp, cp + 1];
            }
        }
        catch (Exception e) when (e is ArgumentException or PlatformNotSupportedException)
        {
            table.Clear();
        }
        return table;
    }

    // ---------- direction ----------

    private enum Dir { L, R, Number, Neutral }

    private static Dir DirOf(int cp)
    {
        if (cp == 0x200E) return Dir.L;
        if (cp == 0x200F) return Dir.R;
        if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF)
            return cp is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9 ? Dir.Number
                : char.IsLetter(char.ConvertFromUtf32(cp), 0) || cp >= 0xFB1D ? Dir.R : Dir.Neutral;
        if (cp is >= '0' and <= '9') return Dir.Number;
        if (cp > 0xFFFF) return Dir.Neutral; // emoji and the like
        var c = (char)cp;
        return char.IsLetter(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.SpacingCombiningMark ? Dir.L : Dir.Neutral;
    }

    /// <summary>The embedding level of each character: even reads left to right, odd right to left.</summary>
    private static List<int> Levels(List<int> cps)
    {
        var dirs = new Dir[cps.Count];
        var baseRtl = false;
        var seen = false;
        for (var i = 0; i < cps.Count; i++)
        {
            // A mark takes the direction of what it sits on.
            dirs[i] = IsCombining(cps[i]) && i > 0 ? dirs[i - 1] : DirOf(cps[i]);
            if (!seen && dirs[i] is Dir.L or Dir.R) { seen = true; baseRtl = dirs[i] == Dir.R; }
        }
        var baseDir = baseRtl ? Dir.R : Dir.L;
        // Numbers count as right-to-left when neutrals between them and a letter are resolved.
        Dir Strong(Dir d) => d == Dir.Number ? Dir.R : d;
        var resolved = new Dir[cps.Count];
        for (var i = 0; i < cps.Count; i++)
        {
            if (dirs[i] != Dir.Neutral) { resolved[i] = dirs[i]; continue; }
            var end = i;
            while (end < cps.Count && dirs[end] == Dir.Neutral) end++;
            var before = i > 0 ? Strong(resolved[i - 1]) : baseDir;
            var after = end < cps.Count ? Strong(dirs[end]) : baseDir;
            var d = before == after ? before : baseDir;
            for (var k = i; k < end; k++) resolved[k] = d;
            i = end - 1;
        }
        var levels = new List<int>(cps.Count);
        var baseLevel = baseRtl ? 1 : 0;
        for (var i = 0; i < cps.Count; i++)
        {
            var l = resolved[i] switch
            {
                Dir.R => 1,
                Dir.Number => NumberLevel(resolved, i, baseLevel),
                Dir.L => baseRtl ? 2 : 0,
                _ => baseLevel,
            };
            levels.Add(l);
        }
        return levels;
    }

    /// <summary>Digits read left to right: one level above a right-to-left run they stand in, and
    /// plain left-to-right text elsewhere in a left-to-right line.</summary>
    private static int NumberLevel(Dir[] resolved, int i, int baseLevel)
    {
        for (var j = i - 1; j >= 0; j--)
        {
            if (resolved[j] == Dir.R) return 2;
            if (resolved[j] == Dir.L) return baseLevel == 1 ? 2 : 0;
        }
        return baseLevel == 1 ? 2 : 0;
    }

    private static void Reorder(List<int> cps, List<int> levels)
    {
        if (cps.Count == 0) return;
        // A base character and the marks on it move as one.
        var clusters = new List<(int Start, int Length, int Level)>();
        for (var i = 0; i < cps.Count; i++)
        {
            if (i > 0 && IsCombining(cps[i]) && clusters.Count > 0)
            {
                var last = clusters[^1];
                clusters[^1] = (last.Start, last.Length + 1, last.Level);
                continue;
            }
            clusters.Add((i, 1, levels[i]));
        }
        var max = 0;
        var minOdd = int.MaxValue;
        foreach (var c in clusters)
        {
            max = Math.Max(max, c.Level);
            if (c.Level % 2 == 1) minOdd = Math.Min(minOdd, c.Level);
        }
        if (minOdd == int.MaxValue) return; // all left to right
        for (var level = max; level >= minOdd; level--)
        {
            for (var i = 0; i < clusters.Count; i++)
            {
                if (clusters[i].Level < level) continue;
                var end = i;
                while (end < clusters.Count && clusters[end].Level >= level) end++;
                clusters.Reverse(i, end - i);
                i = end;
            }
        }
        var copy = cps.ToArray();
        cps.Clear();
        foreach (var c in clusters)
            for (var k = 0; k < c.Length; k++)
            {
                var cp = copy[c.Start + k];
                cps.Add(c.Level % 2 == 1 ? Mirror(cp) : cp);
            }
    }

    private static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => cp,
    };
}
