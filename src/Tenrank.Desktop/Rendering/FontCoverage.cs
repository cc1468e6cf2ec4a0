/*
 * Turns the bytes of a TrueType file into a set of codepoints that can be queried one at a time.
 * Read loads the file and hands it to Parse, which finds the cmap table, walks its subtables and
 * lets one reader per format add to a common set, so their codepoints are merged. A file that
 * cannot be opened or has no cmap table yields the shared Empty instance.
 */
using System.Buffers.Binary;

namespace Tenrank.Desktop.Rendering;

/// <summary>
/// The characters a TrueType file has glyphs for, read from its character map (the Unicode
/// subtables of format 4 and 12), so that text asks the font only for what it can draw and shows one
/// clear box for the rest.
/// </summary>
public sealed class FontCoverage
{
    private readonly HashSet<int> _codepoints;

    private FontCoverage(HashSet<int> codepoints) => _codepoints = codepoints;

    public static FontCoverage Empty { get; } = new([]);

    public int Count => _codepoints.Count;

    public bool Covers(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>The coverage of a font file; empty when the file cannot be read as TrueType.</summary>
    public static FontCoverage Read(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return Empty;
        }
        catch (UnauthorizedAccessException)
        {
            return Empty;
        }
    }

    public static FontCoverage Parse(ReadOnlySpan<byte> font)
    {
        var set = new HashSet<int>();
        try
        {
            var tables = U16(font, 4);
            var cmap = -1;
            for (var i = 0; i < tables; i++)
            {
                // The table directory starts after a 12-byte header and has 16-byte entries, so
                // entry 2 begins at byte 44, with its tag first and its offset 8 bytes in.
                var entry = 12 + 16 * i;
                if (font.Slice(entry, 4).SequenceEqual("cmap"u8)) { cmap = (int)U32(font, entry + 8); break; }
            }
            if (cmap < 0) return Empty;
            var subtables = U16(font, cmap + 2);
            for (var i = 0; i < subtables; i++)
            {
                var rec = cmap + 4 + 8 * i;
                var platform = U16(font, rec);
                var encoding = U16(font, rec + 2);
                var at = cmap + (int)U32(font, rec + 4);
                // The && binds before the ||, so platform 0 passes with any encoding, platform 3
                // only with encoding 1 or 10.
                var unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
                if (!unicode) continue;
                switch (U16(font, at))
                {
                    case 4: ReadFormat4(font, at, set); break;
                    case 12: ReadFormat12(font, at, set); break;
                }
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated file: whatever was read so far stands.
        }
        return new FontCoverage(set);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int at, HashSet<int> set)
    {
        // The field holds twice the segment count. Parallel arrays of 16-bit values follow, with
        // two bytes of padding after the first, hence the extra 2 in starts.
        var segments = U16(font, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            var delta = (short)U16(font, deltas + 2 * s);
            var offsetAt = offsets + 2 * s;
            int rangeOffset = U16(font, offsetAt);
            // 0xFFFF is left out because the closing segment lists it only as an end marker.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 16 bits: codepoint 65 with a delta of -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A non-zero range offset counts bytes from its own place in the array, so the
                    // lookup starts at offsetAt. A zero found there means no glyph and must not
                    // have the delta added.
                    var g = U16(font, offsetAt + rangeOffset + 2 * (c - start));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int at, HashSet<int> set)
    {
        var groups = U32(font, at + 12);
        for (var g = 0L; g < groups && g < 100_000; g++)
        {
            var rec = at + 16 + (int)(12 * g);
            var start = U32(font, rec);
            // The cap at the last Unicode codepoint bounds the inner loop and keeps the cast to
            // int in range.
            var end = Math.Min(U32(font, rec + 4), 0x10FFFF);
            if (U32(font, rec + 8) == 0 && start == 0) start = 1; // glyph 0 is the missing glyph
            for (var c = start; c <= end; c++) set.Add((int)c);
        }
    }

    /// <summary>
    /// Slice throws ArgumentOutOfRangeException when the bytes run out, which is what Parse catches
    /// to end early.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
