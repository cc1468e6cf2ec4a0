/*
 * Appends bytes to one growing list, with integers in little-endian order and texts behind a
 * length prefix. Each appending method returns the same builder, so a chain of calls reads in
 * stream order. Nothing is checked: ids, counts and the order of records are up to the caller,
 * which also allows malformed streams.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tenrank.Protocol.Tests;

/// <summary>Writes MS-NRBF records by hand, for expected bytes and for streams our writer never makes.</summary>
internal sealed class StreamBuilder
{
    private readonly List<byte> _b = new();

    public const string TextList = "System.Collections.Generic.List`1[[System.String, mscorlib, Version=2.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
    public const string AccountList = "System.Collections.Generic.List`1[[Account, Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]";
    public const string Op = "NetMsg+<OP>k__BackingField";

    public static string P(string property) => $"<{property}>k__BackingField";

    public int Length => _b.Count;

    public StreamBuilder Byte(params byte[] bytes) { _b.AddRange(bytes); return this; }

    public StreamBuilder Int(int v)
    {
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(s, v);
        _b.AddRange(s.ToArray());
        return this;
    }

    public StreamBuilder Long(long v)
    {
        Span<byte> s = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(s, v);
        _b.AddRange(s.ToArray());
        return this;
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, seven bits at a time with the lowest first; a
    /// set high bit means more follow. A length of 300 becomes 0xAC 0x02, and an empty text a
    /// single zero byte.
    /// </summary>
    public StreamBuilder Str(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        for (uint n = (uint)bytes.Length; ; n >>= 7)
        {
            if (n < 0x80) { _b.Add((byte)n); break; }
            _b.Add((byte)(n | 0x80));
        }
        _b.AddRange(bytes);
        return this;
    }

    /// <summary>
    /// Comes to 17 bytes: the record type, then the root id, the header id -1 and the version 1.0
    /// as four integers.
    /// </summary>
    public StreamBuilder Header(int root = 1) => Byte(0).Int(root).Int(-1).Int(1).Int(0);

    public StreamBuilder Library(int id = 2, string name = "Assembly-CSharp") => Byte(12).Int(id).Str(name);

    /// <summary>Record 5 with member names; kinds and infos follow with <see cref="Byte"/>/<see cref="Str"/>.</summary>
    public StreamBuilder Class(int id, string name, params string[] members)
    {
        // The member count comes from the array, so it agrees with the names. The caller must then
        // append one kind per member, the extra infos and the library id, in that order.
        Byte(5).Int(id).Str(name).Int(members.Length);
        foreach (var m in members) Str(m);
        return this;
    }

    public StreamBuilder String(int id, string s) => Byte(6).Int(id).Str(s);

    public StreamBuilder Ref(int id) => Byte(9).Int(id);

    public StreamBuilder Null() => Byte(10);

    public StreamBuilder End() => Byte(11);

    public byte[] ToArray() => _b.ToArray();

    /// <summary>The usual start: header, library 2, and a record 5 of <paramref name="name"/> with one text member and the op code.</summary>
    public static StreamBuilder OneText(string name, string property) =>
        new StreamBuilder().Header().Library().Class(1, name, P(property), Op).Byte(1, 0, 2).Int(2);
}
