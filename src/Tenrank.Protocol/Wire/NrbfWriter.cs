using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tenrank.Protocol.Wire;

/// <summary>
/// Writes one message as an MS-NRBF stream into a fixed buffer, byte for byte as a standard writer
/// would: ids from one counter shared by objects and the library, every object written once (later
/// occurrences are references), lists and records queued and written after the message in order.
/// One instance per thread keeps encoding free of allocations beyond the frame itself.
/// </summary>
internal sealed class NrbfWriter
{
    // Each new object costs at least a 5-byte reference, so a 1024-byte stream holds fewer than this.
    private const int MaxObjects = 256;

    private enum Pending : byte { Record, TextList, AccountList, TextItems, AccountItems }

    [ThreadStatic] private static NrbfWriter? t_instance;

    private byte[] _buf = [];
    private int _pos;
    private int _nextId;

    private readonly object?[] _known = new object?[MaxObjects];
    private readonly int[] _knownIds = new int[MaxObjects];
    private int _knownCount;

    private readonly object?[] _queue = new object?[MaxObjects];
    private readonly int[] _queueIds = new int[MaxObjects];
    private readonly Pending[] _queueKinds = new Pending[MaxObjects];
    private readonly ClassSchema?[] _queueSchemas = new ClassSchema?[MaxObjects];
    private int _queueHead, _queueTail;

    // id of the first object of each class (record 1 reuses its description); the two lists last
    private readonly int[] _firstIds = new int[Catalogue.Classes.Length + 2];
    private int TextListSlot => Catalogue.Classes.Length;
    private int AccountListSlot => Catalogue.Classes.Length + 1;

    public static NrbfWriter Instance => t_instance ??= new NrbfWriter();

    /// <summary>Writes <paramref name="msg"/> from byte 0 of <paramref name="buffer"/>; returns the stream length.</summary>
    /// <exception cref="StreamFullException">the stream does not fit the buffer</exception>
    public int Write(ClassSchema schema, object msg, byte[] buffer)
    {
        _buf = buffer;
        _pos = 0;
        _nextId = 1;
        try
        {
            // record 0: root 1, header -1, version 1.0
            Ensure(17);
            _buf[_pos++] = 0;
            Int(1); Int(-1); Int(1); Int(0);

            int rootId = _nextId++;
            int libraryId = _nextId++;
            // record 12; the library id is fixed into the class descriptions
            Ensure(5);
            _buf[_pos++] = 12;
            Int(libraryId);
            String(Catalogue.LibraryName);

            WriteRecord(schema, msg, rootId);
            while (_queueHead < _queueTail)
            {
                int i = _queueHead++;
                var obj = _queue[i]!;
                switch (_queueKinds[i])
                {
                    case Pending.Record: WriteRecord(_queueSchemas[i]!, obj, _queueIds[i]); break;
                    case Pending.TextList: WriteList(obj, ((List<string?>)obj).Count, _queueIds[i], TextListSlot, Catalogue.TextListMetadata, Pending.TextItems); break;
                    case Pending.AccountList: WriteList(obj, ((List<Account?>)obj).Count, _queueIds[i], AccountListSlot, Catalogue.AccountListMetadata, Pending.AccountItems); break;
                    case Pending.TextItems: WriteTextItems((List<string?>)obj, _queueIds[i]); break;
                    case Pending.AccountItems: WriteAccountItems((List<Account?>)obj, _queueIds[i]); break;
                }
            }
            Ensure(1);
            _buf[_pos++] = 11;
            return _pos;
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>The capacity of a list filled by appending one item at a time.</summary>
    public static int CapacityFor(int count)
    {
        if (count == 0) return 0;
        int c = 4;
        while (c < count) c *= 2;
        return c;
    }

    private void Reset()
    {
        Array.Clear(_known, 0, _knownCount);
        Array.Clear(_queue, 0, _queueTail);
        Array.Clear(_queueSchemas, 0, _queueTail);
        Array.Clear(_firstIds);
        _knownCount = 0;
        _queueHead = _queueTail = 0;
        _buf = [];
    }

    private void WriteRecord(ClassSchema schema, object obj, int id)
    {
        ref int first = ref _firstIds[schema.Index];
        if (first == 0)
        {
            first = id;
            Ensure(5 + schema.Metadata.Length);
            _buf[_pos++] = 5;
            Int(id);
            schema.Metadata.CopyTo(_buf, _pos);
            _pos += schema.Metadata.Length;
        }
        else
        {
            Ensure(9);
            _buf[_pos++] = 1;
            Int(id);
            Int(first);
        }

        foreach (var f in schema.Fields)
        {
            switch (f.Type)
            {
                case WireType.Text: Text(f.GetText!(obj)); break;
                case WireType.Bool:
                case WireType.Byte: Ensure(1); _buf[_pos++] = (byte)f.GetInt!(obj); break;
                case WireType.Int32: Ensure(4); Int(f.GetInt!(obj)); break;
                case WireType.Single: Ensure(4); Int(BitConverter.SingleToInt32Bits(f.GetSingle!(obj))); break;
                case WireType.DateTime:
                    var d = f.GetDate!(obj);
                    Ensure(8);
                    BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(_pos), d.Ticks | ((long)d.Kind << 62));
                    _pos += 8;
                    break;
                case WireType.TextList: Deferred(f.GetRef!(obj), Pending.TextList, null); break;
                case WireType.AccountList: Deferred(f.GetRef!(obj), Pending.AccountList, null); break;
                case WireType.Account: Deferred(f.GetRef!(obj), Pending.Record, Catalogue.AccountSchema); break;
                case WireType.Game: Deferred(f.GetRef!(obj), Pending.Record, Catalogue.GameSchema); break;
                case WireType.Message: Deferred(f.GetRef!(obj), Pending.Record, Catalogue.MessageSchema); break;
            }
        }
    }

    private void WriteList(object list, int count, int id, int slot, byte[] metadata, Pending items)
    {
        ref int first = ref _firstIds[slot];
        if (first == 0)
        {
            first = id;
            Ensure(5 + metadata.Length);
            _buf[_pos++] = 4;
            Int(id);
            metadata.CopyTo(_buf, _pos);
            _pos += metadata.Length;
        }
        else
        {
            Ensure(9);
            _buf[_pos++] = 1;
            Int(id);
            Int(first);
        }
        // _items: the backing array is its own object, queued like any other
        int arrayId = _nextId++;
        Enqueue(list, arrayId, items, null);
        Ensure(13);
        _buf[_pos++] = 9;
        Int(arrayId);
        Int(count); // _size
        Int(count); // _version: one change per appended item
    }

    private void WriteTextItems(List<string?> list, int id)
    {
        int capacity = CapacityFor(list.Count);
        Ensure(9);
        _buf[_pos++] = 17;
        Int(id);
        Int(capacity);
        int nulls = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s is null) { nulls++; continue; }
            Nulls(nulls);
            nulls = 0;
            Text(s);
        }
        Nulls(nulls + capacity - list.Count);
    }

    private void WriteAccountItems(List<Account?> list, int id)
    {
        int capacity = CapacityFor(list.Count);
        // record 7: single, rank 1, one length, elements of class Account
        Ensure(10);
        _buf[_pos++] = 7;
        Int(id);
        _buf[_pos++] = 0;
        Int(1);
        Ensure(5);
        Int(capacity);
        _buf[_pos++] = 4;
        String(nameof(Account));
        Ensure(4);
        Int(Catalogue.LibraryId);
        int nulls = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a is null) { nulls++; continue; }
            Nulls(nulls);
            nulls = 0;
            Deferred(a, Pending.Record, Catalogue.AccountSchema);
        }
        Nulls(nulls + capacity - list.Count);
    }

    private void Nulls(int n)
    {
        if (n == 0) return;
        if (n <= 2)
        {
            Ensure(n);
            for (int i = 0; i < n; i++) _buf[_pos++] = 10;
        }
        else if (n <= 255)
        {
            Ensure(2);
            _buf[_pos++] = 13;
            _buf[_pos++] = (byte)n;
        }
        else
        {
            Ensure(5);
            _buf[_pos++] = 14;
            Int(n);
        }
    }

    private void Text(string? s)
    {
        if (NullOrReference(s)) return;
        int id = _nextId++;
        Remember(s, id);
        Ensure(5);
        _buf[_pos++] = 6;
        Int(id);
        String(s);
    }

    private void Deferred(object? obj, Pending kind, ClassSchema? schema)
    {
        if (NullOrReference(obj)) return;
        int id = _nextId++;
        Remember(obj, id);
        Enqueue(obj, id, kind, schema);
        Ensure(5);
        _buf[_pos++] = 9;
        Int(id);
    }

    /// <summary>Writes a null record for null, or a record 9 if this very object was written before;
    /// false when the object is still to be written.</summary>
    private bool NullOrReference([NotNullWhen(false)] object? obj)
    {
        if (obj is null)
        {
            Ensure(1);
            _buf[_pos++] = 10;
            return true;
        }
        return Reference(obj);
    }

    /// <summary>Writes a record 9 if this very object was written before.</summary>
    private bool Reference(object obj)
    {
        for (int i = 0; i < _knownCount; i++)
        {
            if (ReferenceEquals(_known[i], obj))
            {
                Ensure(5);
                _buf[_pos++] = 9;
                Int(_knownIds[i]);
                return true;
            }
        }
        return false;
    }

    private void Remember(object obj, int id)
    {
        if (_knownCount == MaxObjects) throw new StreamFullException();
        _known[_knownCount] = obj;
        _knownIds[_knownCount] = id;
        _knownCount++;
    }

    private void Enqueue(object obj, int id, Pending kind, ClassSchema? schema)
    {
        if (_queueTail == MaxObjects) throw new StreamFullException();
        _queue[_queueTail] = obj;
        _queueIds[_queueTail] = id;
        _queueKinds[_queueTail] = kind;
        _queueSchemas[_queueTail] = schema;
        _queueTail++;
    }

    private void String(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Ensure(PrefixLength(n) + n);
        for (uint v = (uint)n; ; v >>= 7)
        {
            if (v < 0x80) { _buf[_pos++] = (byte)v; break; }
            _buf[_pos++] = (byte)(v | 0x80);
        }
        _pos += Encoding.UTF8.GetBytes(s, _buf.AsSpan(_pos, n));
    }

    private static int PrefixLength(int n) => n < 0x80 ? 1 : n < 0x4000 ? 2 : n < 0x200000 ? 3 : n < 0x10000000 ? 4 : 5;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Int(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_pos, 4), v);
        _pos += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if (_pos + n > _buf.Length) throw new StreamFullException();
    }
}

/// <summary>The stream would not fit its frame.</summary>
internal sealed class StreamFullException : Exception
{
}
