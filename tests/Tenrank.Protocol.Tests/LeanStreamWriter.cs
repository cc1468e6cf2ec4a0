using System.Collections;

namespace Tenrank.Protocol.Tests;

/// <summary>
/// Writes a message as a standard writer does when told to give type information only when
/// needed: classes as records 3 (and system classes such as lists as records 2) with member names
/// only, later objects of a class as records 1 that reuse the first one's description, and member
/// primitives bare, the reader being expected to know their types. With <c>typedPrimitives</c> each
/// primitive is a record 8 carrying its type instead. Built from the format's documentation and the
/// classes' members by reflection, not from the codec's tables.
/// </summary>
internal sealed class LeanStreamWriter(bool typedPrimitives = false)
{
    private const string TextList = StreamBuilder.TextList;
    private const string AccountList = StreamBuilder.AccountList;

    private readonly StreamBuilder _b = new();
    private readonly Queue<(int Id, object Obj)> _pending = new();
    private readonly Dictionary<string, int> _described = new();
    private int _nextId = 1;

    public static byte[] Write(NetMsg msg, bool typedPrimitives = false) => new LeanStreamWriter(typedPrimitives).Stream(msg);

    private byte[] Stream(NetMsg msg)
    {
        _b.Header();
        var root = _nextId++;
        _b.Library(_nextId++);
        Class(root, msg);
        while (_pending.TryDequeue(out var p))
        {
            switch (p.Obj)
            {
                case List<string?> texts: List(p.Id, TextList, texts.Capacity, texts.Count, texts.Cast<object?>().ToArray(), isText: true); break;
                case List<Account?> accounts: List(p.Id, AccountList, accounts.Capacity, accounts.Count, accounts.Cast<object?>().ToArray(), isText: false); break;
                case ValueTuple<bool, object?[]> array: Array(p.Id, array.Item1, array.Item2); break;
                default: Class(p.Id, p.Obj); break;
            }
        }
        return _b.End().ToArray();
    }

    private bool Describe(int id, string name)
    {
        if (_described.TryGetValue(name, out var first))
        {
            _b.Byte(1).Int(id).Int(first);
            return false;
        }
        _described[name] = id;
        return true;
    }

    private void Class(int id, object obj)
    {
        var members = Samples.Members(obj.GetType());
        var names = members.Select(m => m.WireName).ToList();
        if (obj is NetMsg) names.Add(StreamBuilder.Op);
        if (Describe(id, obj.GetType().Name))
        {
            _b.Byte(3).Int(id).Str(obj.GetType().Name).Int(names.Count);
            foreach (var n in names) _b.Str(n);
            _b.Int(2);
        }
        foreach (var m in members) Value(m.Get(obj));
        if (obj is NetMsg msg) Value(msg.OP);
    }

    private void List(int id, string name, int capacity, int count, object?[] items, bool isText)
    {
        if (Describe(id, name))
        {
            _b.Byte(2).Int(id).Str(name).Int(3).Str("_items").Str("_size").Str("_version");
        }
        var array = new object?[capacity];
        items.CopyTo(array, 0);
        Value((isText, array));
        Value(count);
        Value(count);
    }

    private void Array(int id, bool isText, object?[] slots)
    {
        if (isText) _b.Byte(17).Int(id).Int(slots.Length);
        else _b.Byte(7).Int(id).Byte(0).Int(1).Int(slots.Length).Byte(4).Str("Account").Int(2);
        for (var i = 0; i < slots.Length;)
        {
            if (slots[i] is not null) { Value(slots[i]); i++; continue; }
            var run = 1;
            while (i + run < slots.Length && slots[i + run] is null) run++;
            if (run == 1) _b.Null();
            else if (run < 256) _b.Byte(13, (byte)run);
            else _b.Byte(14).Int(run);
            i += run;
        }
    }

    private void Value(object? v)
    {
        switch (v)
        {
            case null: _b.Null(); break;
            case string s: _b.String(_nextId++, s); break;
            case byte x: Primitive(2).Byte(x); break;
            case bool x: Primitive(1).Byte(x ? (byte)1 : (byte)0); break;
            case int x: Primitive(8).Int(x); break;
            case float x: Primitive(11).Int(BitConverter.SingleToInt32Bits(x)); break;
            case DateTime x: Primitive(13).Long(x.Ticks | (long)(x.Kind == DateTimeKind.Utc ? 1 : x.Kind == DateTimeKind.Local ? 2 : 0) << 62); break;
            default:
                var id = _nextId++;
                _b.Ref(id);
                _pending.Enqueue((id, v));
                break;
        }
    }

    private StreamBuilder Primitive(byte type) => typedPrimitives ? _b.Byte(8, type) : _b;
}
