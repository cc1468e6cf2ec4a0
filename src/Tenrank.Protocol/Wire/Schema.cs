using System.Text;

namespace Tenrank.Protocol.Wire;

/// <summary>What a field holds, as far as the wire is concerned.</summary>
internal enum WireType : byte
{
    Text, Bool, Byte, Int32, Single, DateTime,
    TextList, AccountList,
    Account, Game, Message,
}

/// <summary>
/// One member of a class on the wire: its names, its type and typed accessors. Only the pair that
/// fits <see cref="Type"/> is set; typed delegates keep primitives unboxed when encoding.
/// </summary>
internal sealed class Field
{
    public Field(string name, string wireName, WireType type)
    {
        Name = name;
        WireName = Encoding.UTF8.GetBytes(wireName);
        Type = type;
    }

    /// <summary>The property (or field) name in C#.</summary>
    public string Name { get; }

    /// <summary>The member name on the wire, UTF-8.</summary>
    public byte[] WireName { get; }

    public WireType Type { get; }

    public Func<object, string?>? GetText;
    public Action<object, string?>? SetText;
    // bool, byte and int32 travel through int
    public Func<object, int>? GetInt;
    public Action<object, int>? SetInt;
    public Func<object, float>? GetSingle;
    public Action<object, float>? SetSingle;
    public Func<object, DateTime>? GetDate;
    public Action<object, DateTime>? SetDate;
    // lists and records
    public Func<object, object?>? GetRef;
    public Action<object, object?>? SetRef;

    public bool IsRecordRef => Type is WireType.Account or WireType.Game or WireType.Message;
}

/// <summary>A message class or record type as it appears on the wire.</summary>
internal sealed class ClassSchema
{
    public ClassSchema(string name, Type clrType, Field[] fields, Func<object> create, bool isMessage, byte op)
    {
        Name = name;
        WireName = Encoding.UTF8.GetBytes(name);
        ClrType = clrType;
        Fields = fields;
        Create = create;
        IsMessage = isMessage;
        Op = op;
    }

    public string Name { get; }
    public byte[] WireName { get; }
    public Type ClrType { get; }

    /// <summary>Members in wire order (for a message, the op code member is last).</summary>
    public Field[] Fields { get; }

    /// <summary>Makes an instance whose fields are all at their defaults, the op code included.</summary>
    public Func<object> Create { get; }

    public bool IsMessage { get; }

    /// <summary>The op code its constructor sets (0 for records).</summary>
    public byte Op { get; }

    /// <summary>Position in <see cref="Catalogue.Classes"/>.</summary>
    public int Index { get; internal set; }

    /// <summary>What follows the object id in this class's record 5, with library id 2: written as is.</summary>
    public byte[] Metadata { get; internal set; } = [];

    public Field? FindMember(ReadOnlySpan<byte> wireName)
    {
        foreach (var f in Fields)
            if (wireName.SequenceEqual(f.WireName)) return f;
        return null;
    }
}
