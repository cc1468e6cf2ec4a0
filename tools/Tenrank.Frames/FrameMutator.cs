using System.Buffers.Binary;

namespace Tenrank.Frames;

/// <summary>
/// Makes hostile variants of a valid stream, reproducibly from a seed: truncations, bit flips,
/// inflated lengths and counts, bogus and cyclic ids, repeated and removed slices.
/// </summary>
internal sealed class FrameMutator(int seed)
{
    private static readonly int[] EdgeInts = [int.MaxValue, int.MinValue, -1, 0, 1, 2, 3, 255, 256, 1023, 1024, 4095, 4097, 65536, 0x40000000];
    private static readonly byte[] EdgeBytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, 9, 10, 11, 12, 13, 14, 16, 17, 5, 1];

    private readonly Random _rng = new(seed);

    public (byte[] Stream, string What) Mutate(byte[] valid)
    {
        var s = (byte[])valid.Clone();
        int rounds = 1 + (_rng.Next(4) == 0 ? _rng.Next(3) : 0);
        string what = "";
        for (int r = 0; r < rounds; r++)
        {
            var (next, step) = Once(s);
            s = next.Length > 1024 ? next[..1024] : next;
            what += (what.Length > 0 ? "+" : "") + step;
        }
        return (s, what);
    }

    private (byte[], string) Once(byte[] s)
    {
        if (s.Length == 0) return (s, "empty");
        switch (_rng.Next(9))
        {
            case 0:
                return (s[.._rng.Next(s.Length)], "truncate");
            case 1:
                for (int i = 1 + _rng.Next(3); i > 0; i--) s[_rng.Next(s.Length)] ^= (byte)(1 << _rng.Next(8));
                return (s, "bitflip");
            case 2:
                s[_rng.Next(s.Length)] = EdgeBytes[_rng.Next(EdgeBytes.Length)];
                return (s, "edge byte");
            case 3:
                if (s.Length >= 4) BinaryPrimitives.WriteInt32LittleEndian(s.AsSpan(_rng.Next(s.Length - 3)), EdgeInts[_rng.Next(EdgeInts.Length)]);
                return (s, "inflated int");
            case 4:
            {
                // the id after a reference, string, class or array record: bogus, repeated or pointing back (cycles)
                int at = FindRecord(s, [9, 6, 5, 4, 1, 7, 16, 17]);
                if (at < 0 || at + 5 > s.Length) return (s, "no id");
                int id = _rng.Next(4) switch { 0 => _rng.Next(-3, 300), 1 => 1, 2 => 0, _ => _rng.Next(1, 12) };
                BinaryPrimitives.WriteInt32LittleEndian(s.AsSpan(at + 1), id);
                return (s, $"id {id}");
            }
            case 5:
            {
                // a count after a record 13/14 or an array record's length
                int at = FindRecord(s, [13, 14, 17, 16]);
                if (at < 0) return (s, "no count");
                if (s[at] == 13 && at + 1 < s.Length) s[at + 1] = (byte)_rng.Next(256);
                else if (at + 9 <= s.Length) BinaryPrimitives.WriteInt32LittleEndian(s.AsSpan(at + (s[at] == 14 ? 1 : 5)), EdgeInts[_rng.Next(EdgeInts.Length)]);
                return (s, "count");
            }
            case 6:
            {
                int a = _rng.Next(s.Length), n = 1 + _rng.Next(Math.Min(64, s.Length - a)), at = _rng.Next(s.Length);
                return ([.. s[..at], .. s[a..(a + n)], .. s[at..]], "repeat slice");
            }
            case 7:
            {
                int a = _rng.Next(s.Length), n = 1 + _rng.Next(Math.Min(32, s.Length - a));
                return ([.. s[..a], .. s[(a + n)..]], "remove slice");
            }
            default:
            {
                var junk = new byte[1 + _rng.Next(16)];
                _rng.NextBytes(junk);
                int at = _rng.Next(s.Length);
                return ([.. s[..at], .. junk, .. s[at..]], "insert junk");
            }
        }
    }

    // A position holding one of the record type bytes; a guess, since the same byte occurs in data too.
    private int FindRecord(byte[] s, byte[] types)
    {
        int start = _rng.Next(s.Length);
        for (int k = 0; k < s.Length; k++)
        {
            int i = (start + k) % s.Length;
            if (Array.IndexOf(types, s[i]) >= 0) return i;
        }
        return -1;
    }
}
