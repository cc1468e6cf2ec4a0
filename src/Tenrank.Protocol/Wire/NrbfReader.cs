/*
 * Turns the bytes of one binary object stream into a NetMsg. Read copies the frame into a buffer
 * and runs Pass, which resets the cursor and calls ReadStream; that loop sends each record to a
 * method that makes objects and registers them under their ids. References met on the way are
 * queued as fixups, and lists are held as proxies, because their targets may come later in the
 * stream. After the end record, Resolve first applies the fixups and then fills the lists, and
 * just then is the root looked up. The cursor, tables and slot count are shared by all these
 * methods and belong to one pass, so an instance handles one Read at a time.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tenrank.Protocol.Wire;

/// <summary>
/// Reads one MS-NRBF stream into a message, treating every byte as hostile: every length and count
/// is checked against the bytes left (or against <see cref="SlotBudget"/> where a null run can cover
/// slots without bytes) before anything is allocated for it; nesting is bounded by
/// <see cref="MaxDepth"/>; references are resolved in one pass after the stream is read, so there
/// are no chains to follow. Only classes of the <see cref="Catalogue"/> are ever made. Failures are
/// <see cref="DecodeException"/>s with a reason, caught by <see cref="Frame.TryDecode"/>.
/// </summary>
internal sealed class NrbfReader
{
    /// <summary>
    /// Top-level records have depth 0 and each inline object or array adds 1, so depth 32 is read
    /// and depth 33 refused. ClassRecord and ArrayRecord call each other through RecordValue, so
    /// this also bounds the call stack.
    /// </summary>
    public const int MaxDepth = 32;

    /// <summary>Array slots and list items one stream may make, all arrays and lists together.</summary>
    public const int SlotBudget = 4096;

    /// <summary>
    /// Bounds the loops in ArrayRecord that read one length, and sometimes one lower bound, per
    /// dimension.
    /// </summary>
    private const int MaxRank = 32;

    /// <summary>
    /// One reader per thread, so its buffer and tables are reused without locks. It is created on
    /// first use in Instance because the initializer of a ThreadStatic field runs on one thread
    /// alone.
    /// </summary>
    [ThreadStatic] private static NrbfReader? t_instance;

    public static NrbfReader Instance => t_instance ??= new NrbfReader();

    // the stream is copied here first so that reading needs no span plumbing
    private readonly byte[] _d = new byte[Frame.Size];
    /// <summary>
    /// Next unread byte. It stays at or below _end, and the bounds checks rely on that when they
    /// subtract the two.
    /// </summary>
    private int _pos;
    /// <summary>
    /// One past the last byte of the current frame. Reads are checked against this and not against
    /// the buffer's length, since bytes of an earlier, longer frame may still lie beyond it.
    /// </summary>
    private int _end;
    /// <summary>
    /// The part of SlotBudget already spent: array slots while reading, list items in Resolve. A
    /// list of 10 items over an array of 16 slots costs 26.
    /// </summary>
    private int _slots;

    /// <summary>
    /// Strings, class objects and arrays share this one id space, so an id used by one kind cannot
    /// be used again by another.
    /// </summary>
    private readonly IdTable<object> _objects = new();
    /// <summary>
    /// Class descriptions under the id of the object that carried them, which is how a record 1
    /// names the description it reuses.
    /// </summary>
    private readonly IdTable<ClassMeta> _metas = new();
    private readonly HashSet<int> _libraries = new();
    /// <summary>
    /// References waiting for Resolve. Queuing them lets an object point forward, backward or at
    /// itself.
    /// </summary>
    private readonly List<Fixup> _fixups = new();
    private readonly List<ListProxy> _lists = new();

    /// <summary>Decodes the stream that starts at byte 0 of <paramref name="frame"/>, at most <see cref="Frame.Size"/> bytes.</summary>
    /// <exception cref="DecodeException">the stream is malformed or holds something we do not read</exception>
    public NetMsg Read(ReadOnlySpan<byte> frame)
    {
        if (frame.Length > _d.Length) throw Fail("longer than a frame");
        frame.CopyTo(_d);
        // A class record without member types (2, 3) leaves the reader to know them: a standard
        // writer then writes primitives bare, and the catalogue's types are taken. Another writer
        // may give each primitive as a record 8 instead; a stream that does not read the first way
        // is read once more that way, and refused with the first reason if it fails again.
        try
        {
            // The tables are emptied when a pass ends, but the copied frame stays in _d, so a
            // second pass can start again from byte 0.
            return Pass(frame.Length, primitivesAsRecords: false);
        }
        catch (DecodeException) when (_sawUntyped)
        {
            // Saved now because a failing second pass overwrites _lastReason.
            var first = _lastReason;
            try { return Pass(frame.Length, primitivesAsRecords: true); }
            catch (DecodeException) { throw Fail(first); }
        }
    }

    /// <summary>
    /// Runs one reading under one assumption about untyped primitives. _sawUntyped and _lastReason
    /// are left standing after a failure, since Read looks at both to decide on a second pass.
    /// </summary>
    private NetMsg Pass(int length, bool primitivesAsRecords)
    {
        _pos = 0;
        _end = length;
        _slots = 0;
        _sawUntyped = false;
        _primitivesAsRecords = primitivesAsRecords;
        try
        {
            return ReadStream();
        }
        catch (DecodeException e)
        {
            _lastReason = e.Message;
            throw;
        }
        finally
        {
            // Emptied after success and failure alike: the next pass would otherwise meet old ids
            // as repeats, and the thread's reader would keep the last message's objects alive.
            _objects.Clear();
            _metas.Clear();
            _libraries.Clear();
            _fixups.Clear();
            _lists.Clear();
        }
    }

    /// <summary>
    /// Set once a class record without member types has been parsed. A failure before that cannot
    /// depend on how primitives are written, so Read does not try again.
    /// </summary>
    private bool _sawUntyped;
    private bool _primitivesAsRecords;
    private string _lastReason = "";

    private NetMsg ReadStream()
    {
        if (Byte() != 0) throw Fail("the stream does not start with a header record");
        // Kept until the end, because the root may be any object in the stream, not necessarily
        // the first.
        int rootId = Int();
        Int(); // header id: no meaning for an object stream
        int major = Int(), minor = Int();
        if (major != 1 || minor != 0) throw Fail($"unsupported stream version {major}.{minor}");

        while (true)
        {
            int at = _pos;
            byte rt = Byte();
            switch (rt)
            {
                // Bytes after the end record are not looked at, so a frame may be longer than the
                // stream inside it.
                case 11: goto end;
                case 12: Library(); break;
                // The returned object can be dropped here: ClassRecord has registered it, and a
                // reference or the root id finds it again. The same holds for arrays below.
                case 1: case 2: case 3: case 4: case 5: ClassRecord(rt, 0); break;
                case 6: StringRecord(); break;
                case 7: case 15: case 16: case 17: ArrayRecord(rt, 0); break;
                // A loose primitive value belongs to nothing. Read bare, primitives never come loose:
                // one here means the stream gives them as records.
                case 8 when _sawUntyped && !_primitivesAsRecords: throw Fail($"a primitive record at byte {at} belongs to no member");
                // The type byte needs no check first, as ReadPrimitive refuses an unknown type in
                // its default case.
                case 8: ReadPrimitive(Byte()); break;
                default: throw Fail($"unexpected record {rt} at byte {at}");
            }
        }
    end:
        Resolve();
        // Looked up after Resolve, so the message handed out already has its references set and
        // its lists filled.
        if (!_objects.TryGet(rootId, out var root)) throw Fail($"the root object {rootId} is not in the stream");
        return root as NetMsg ?? throw Fail($"the root object is a {Describe(root)}, not a message");
    }

    // ---- records -------------------------------------------------------------------------------

    private void Library()
    {
        int id = Int();
        SkipString();
        if (id == 0 || !_libraries.Add(id)) throw Fail($"bad or repeated library id {id}");
    }

    private void StringRecord()
    {
        int id = Int();
        Register(id, String());
    }

    /// <summary>
    /// Reads an object and its member values. Members are taken in the order the stream's
    /// description gives them, which need not be the order of the schema's fields.
    /// </summary>
    private object ClassRecord(byte rt, int depth)
    {
        if (depth > MaxDepth) throw Fail("objects nested too deep");
        int id = Int();
        ClassMeta meta;
        if (rt == 1)
        {
            int metaId = Int();
            if (!_metas.TryGet(metaId, out meta!)) throw Fail($"record 1 reuses the description of unknown object {metaId}");
            // This object's id can now stand for the same description in a later record 1. The
            // result is ignored because an id already taken makes Register fail below.
            _metas.TryAdd(id, meta);
        }
        else
        {
            // StandardDescription returns null without moving _pos, so ClassDescription can parse
            // the same bytes from the start.
            meta = (rt is 4 or 5 ? StandardDescription(rt) : null) ?? ClassDescription(hasTypes: rt is 4 or 5, hasLibrary: rt is 3 or 5);
            if (!_metas.TryAdd(id, meta)) throw Fail($"repeated object id {id}");
        }

        object obj;
        // A description without a schema is that of a list, since ClassDescription refuses other
        // unknown classes.
        if (meta.Schema is { } schema)
        {
            obj = schema.Create();
        }
        else
        {
            var proxy = new ListProxy(meta.List);
            _lists.Add(proxy);
            obj = proxy;
        }
        // Registered before the members are read, so a nested record that repeats this id is
        // refused when it is reached.
        Register(id, obj);

        foreach (var m in meta.Members)
        {
            // Only a Primitive member is written bare; the other kinds start with a record byte.
            // The declared kind decides just how to read, while Store or AssignList checks that
            // the value fits.
            var v = m.Kind == BinaryType.Primitive ? Primitive(m.Primitive) : RecordValue(Byte(), depth);
            if (obj is ListProxy list) AssignList(list, m.ListMember, v);
            else if (v.Kind == ValueKind.Ref) _fixups.Add(new Fixup(obj, m.Field, -1, v.Id));
            else Store(obj, m.Field!, v.Kind == ValueKind.Null ? null : v.Obj, v);
        }
        return obj;
    }

    /// <summary>
    /// The common case: a class described exactly as our writer (and the server's) describes it.
    /// One comparison of bytes then stands for parsing the names and types; anything else is parsed.
    /// </summary>
    private ClassMeta? StandardDescription(byte rt)
    {
        // Works on a local position, so that a null return leaves the cursor where it was.
        int start = _pos;
        // Peeks at the one-byte form of the name's length. A first byte of 0x80 or more means a
        // length of several bytes, which is left to the full parser.
        if (start >= _end || _d[start] >= 0x80 || start + 1 + _d[start] > _end) return null;
        var name = _d.AsSpan(start + 1, _d[start]);
        byte[] expected;
        ClassMeta meta;
        if (rt == 5)
        {
            var schema = Catalogue.ForWireName(name);
            if (schema is null) return null;
            expected = schema.Metadata;
            // StandardMetas is built in the order of Catalogue.Classes, so a schema's Index must
            // be its position there.
            meta = StandardMetas[schema.Index];
        }
        else if (name.SequenceEqual(Catalogue.TextListWireName))
        {
            expected = Catalogue.TextListMetadata;
            meta = TextListMeta;
        }
        else if (name.SequenceEqual(Catalogue.AccountListWireName))
        {
            expected = Catalogue.AccountListMetadata;
            meta = AccountListMeta;
        }
        else
        {
            return null;
        }
        // The comparison starts at the name's length byte, so the expected bytes must cover the
        // whole description up to the first member value, including the library id for record 5.
        // Anything shorter would leave description bytes to be read as values.
        if (expected.Length > _end - start || !_d.AsSpan(start, expected.Length).SequenceEqual(expected)) return null;
        // both standard descriptions name library 2 (the list of Account for its item array)
        if ((rt == 5 || meta == AccountListMeta) && !_libraries.Contains(Catalogue.LibraryId)) return null;
        _pos = start + expected.Length;
        return meta;
    }

    /// <summary>
    /// Parses in wire order: class name, member count, member names, then kinds and their details
    /// if present, then the library id. A member may be missing: an object then keeps what Create
    /// gave it, and a list keeps no items or size 0.
    /// </summary>
    private ClassMeta ClassDescription(bool hasTypes, bool hasLibrary)
    {
        int nameStart = StringSpan(out int nameLength);
        var name = _d.AsSpan(nameStart, nameLength);
        // Checked below before the member array is allocated. With 10 bytes left, a typed record
        // can have at most 5 members and an untyped one at most 10.
        int count = Int();
        // every member costs at least one byte of name (and one of type)
        if (count < 0 || count > (_end - _pos) / (hasTypes ? 2 : 1)) throw Fail($"member count {count} does not fit the stream");

        ClassSchema? schema = Catalogue.ForWireName(name);
        ListKind list = ListKind.None;
        if (schema is null)
        {
            list = ListKindOf(name);
            if (list == ListKind.None) throw Fail($"unknown class \"{Printable(name)}\"");
        }

        var members = new Member[count];
        // The standard members, indexed by field position or by ListMember value. They supply the
        // primitive types that an untyped record leaves out.
        var known = schema is not null ? StandardMetas[schema.Index].Members : list == ListKind.Text ? TextListMeta.Members : AccountListMeta.Members;
        // One bit per member index: _size has index 1 and sets bit value 2, so a second _size
        // finds the bit set and is refused.
        ulong seen = 0;
        for (int i = 0; i < count; i++)
        {
            int s = StringSpan(out int n);
            var memberName = _d.AsSpan(s, n);
            int index;
            if (schema is not null)
            {
                index = IndexOf(schema, memberName);
                if (index < 0) throw Fail($"class {schema.Name} has no member \"{Printable(memberName)}\"");
                members[i].Field = schema.Fields[index];
            }
            else
            {
                // These indexes must equal the ListMember values, because the result is cast to
                // that enum.
                index = memberName.SequenceEqual("_items"u8) ? 0 : memberName.SequenceEqual("_size"u8) ? 1 : memberName.SequenceEqual("_version"u8) ? 2 : -1;
                if (index < 0) throw Fail($"a list has no member \"{Printable(memberName)}\"");
                members[i].ListMember = (ListMember)index;
            }
            // no class here has more than 64 members
            if ((seen & (1UL << index)) != 0) throw Fail($"member \"{Printable(memberName)}\" appears twice");
            seen |= 1UL << index;
            // Object stands here for any value that arrives as a record. It also covers primitives
            // in the second pass, where they come as record 8.
            members[i].Kind = BinaryType.Object;
            if (!hasTypes && !_primitivesAsRecords && known[index].Kind == BinaryType.Primitive)
                (members[i].Kind, members[i].Primitive) = (BinaryType.Primitive, known[index].Primitive);
        }
        // Set after the names have been accepted, so a bad member name in the first such record
        // fails without a second pass.
        if (!hasTypes) _sawUntyped = true;

        if (hasTypes)
        {
            // The kinds of all members come first and their details follow as a second run, so the
            // two loops cannot be merged.
            for (int i = 0; i < count; i++)
            {
                byte k = Byte();
                if (k > 7) throw Fail($"unknown member kind {k}");
                members[i].Kind = (BinaryType)k;
            }
            for (int i = 0; i < count; i++) members[i].Primitive = KindInfo(members[i].Kind);
        }
        if (hasLibrary) LibraryRef(Int());

        return new ClassMeta(schema, list, members);
    }

    /// <summary>
    /// Reads the four array records into one shape: a flat array of slots, or a shared marker for
    /// primitive arrays. Slots may be covered by null runs that take few bytes, so their number is
    /// limited by the budget and not by the bytes left.
    /// </summary>
    private object ArrayRecord(byte rt, int depth)
    {
        if (depth > MaxDepth) throw Fail("objects nested too deep");
        int id = Int();
        int length;
        bool single = true;
        BinaryType kind;
        byte primitive = 0;
        switch (rt)
        {
            case 15:
                length = Length();
                kind = BinaryType.Primitive;
                primitive = PrimitiveType(Byte());
                break;
            case 16:
                length = Length();
                kind = BinaryType.Object;
                break;
            case 17:
                length = Length();
                kind = BinaryType.String;
                break;
            default:
                byte arrayType = Byte();
                if (arrayType > 5) throw Fail($"unknown array type {arrayType}");
                int rank = Int();
                if (rank < 1 || rank > MaxRank) throw Fail($"array rank {rank} out of range");
                // A long, checked after each factor: the product is at most 4096 before the next
                // multiplication, and 4096 times int.MaxValue still fits. A dimension of 0 makes
                // the total 0.
                long total = 1;
                for (int i = 0; i < rank; i++)
                {
                    total *= Length();
                    if (total > SlotBudget) throw Fail("array too large");
                }
                // Array types 3 to 5 carry one lower bound per dimension. They are read to keep
                // the cursor right and then dropped.
                if (arrayType >= 3)
                    for (int i = 0; i < rank; i++) Int(); // lower bounds
                length = (int)total;
                // Resolve accepts only such plain arrays as a list's items. Other shapes are
                // flattened into slots, and the flag keeps that from passing unnoticed.
                single = arrayType == 0 && rank == 1;
                byte k = Byte();
                if (k > 7) throw Fail($"unknown element kind {k}");
                kind = (BinaryType)k;
                primitive = KindInfo(kind);
                break;
        }

        // Even the smallest primitive takes one byte, so a length within the bytes left bounds the
        // loop. These arrays make no slots and spend no budget.
        if (kind == BinaryType.Primitive)
        {
            // no field of ours holds a primitive array: read past it, keep nothing
            if (length > _end - _pos) throw Fail($"array length {length} does not fit the stream");
            for (int i = 0; i < length; i++) ReadPrimitive(primitive);
            Register(id, Opaque.PrimitiveArray);
            return Opaque.PrimitiveArray;
        }

        // compared before adding: a length near int.MaxValue must not wrap the count around
        if (length > SlotBudget - _slots) throw Fail("too many array slots in one stream");
        _slots += length;
        var array = new ArrayProxy(new object?[length], single);
        Register(id, array);
        // No step in the loop header, because a null run advances by its own count and a value by
        // one.
        for (int i = 0; i < length;)
        {
            byte et = Byte();
            if (et is 13 or 14)
            {
                // Record 13 has its count in a byte, record 14 in an int32. With 5 slots and i at
                // 2, a run of 3 ends the array and a run of 4 is refused; a run below 1 is refused
                // too, so the loop moves forward each time.
                int n = et == 13 ? Byte() : Int();
                if (n < 1 || n > length - i) throw Fail($"null run of {n} overruns the array");
                i += n;
                continue;
            }
            var v = RecordValue(et, depth);
            // Null needs no case, as the slots start out null. A primitive leaves a marker
            // instead, so that Resolve can tell it from null and refuse it in a list.
            switch (v.Kind)
            {
                case ValueKind.Ref: _fixups.Add(new Fixup(array, null, i, v.Id)); break;
                case ValueKind.Object: array.Slots[i] = v.Obj; break;
                case ValueKind.Primitive: array.Slots[i] = Opaque.Primitive; break;
            }
            i++;
        }
        return array;
    }

    /// <summary>A value that is a record: inline object, string, reference, null or typed primitive.</summary>
    private Value RecordValue(byte rt, int depth)
    {
        // Library records may stand in front of a value, and they are taken in before the value
        // itself.
        while (rt == 12)
        {
            Library();
            rt = Byte();
        }
        switch (rt)
        {
            // The default Value has kind Null, which relies on Null being the first ValueKind.
            case 10: return default;
            case 9:
                int id = Int();
                // Only zero is refused here. Whether the id exists is known once the whole stream
                // is read, so Resolve checks that.
                if (id == 0) throw Fail("reference to id 0");
                return new Value { Kind = ValueKind.Ref, Id = id };
            case 6:
                int sid = Int();
                var s = String();
                Register(sid, s);
                return new Value { Kind = ValueKind.Object, Obj = s };
            case 8:
                return Primitive(PrimitiveType(Byte()));
            case 1: case 2: case 3: case 4: case 5:
                return new Value { Kind = ValueKind.Object, Obj = ClassRecord(rt, depth + 1) };
            case 7: case 15: case 16: case 17:
                return new Value { Kind = ValueKind.Object, Obj = ArrayRecord(rt, depth + 1) };
            default:
                // Just the record byte has been read at this point, so it lies at _pos - 1.
                throw Fail($"unexpected record {rt} at byte {_pos - 1}");
        }
    }

    // ---- values --------------------------------------------------------------------------------

    private void AssignList(ListProxy list, ListMember member, in Value v)
    {
        switch (member)
        {
            case ListMember.Items:
                // Resolve recognises a list's items by the type of the target, so the fixup needs
                // neither field nor slot.
                if (v.Kind == ValueKind.Ref) _fixups.Add(new Fixup(list, null, -1, v.Id));
                else if (v.Kind == ValueKind.Null) list.Items = null;
                else list.Items = v.Obj as ArrayProxy ?? throw Fail("a list's items are not an array");
                break;
            case ListMember.Size:
                if (v.Kind != ValueKind.Primitive || v.Primitive != PrimitiveTypes.Int32) throw Fail("a list's size is not an int32");
                list.Size = (int)v.Bits;
                break;
            default:
                // The version must have the right type but is not kept.
                if (v.Kind != ValueKind.Primitive || v.Primitive != PrimitiveTypes.Int32) throw Fail("a list's version is not an int32");
                break;
        }
    }

    /// <summary>Sets a field from a resolved value after checking that it has the field's type.</summary>
    private void Store(object target, Field f, object? obj, in Value v)
    {
        // The test for Primitive on the reference types is needed because a primitive has no Obj,
        // and would otherwise pass as null. A null for a primitive field fails IsPrimitive.
        bool ok = f.Type switch
        {
            WireType.Text => v.Kind != ValueKind.Primitive && (obj is null || obj is string),
            WireType.Bool => IsPrimitive(v, PrimitiveTypes.Boolean),
            WireType.Byte => IsPrimitive(v, PrimitiveTypes.Byte),
            WireType.Int32 => IsPrimitive(v, PrimitiveTypes.Int32),
            WireType.Single => IsPrimitive(v, PrimitiveTypes.Single),
            WireType.DateTime => IsPrimitive(v, PrimitiveTypes.DateTime),
            WireType.TextList => v.Kind != ValueKind.Primitive && (obj is null || obj is ListProxy { Kind: ListKind.Text }),
            WireType.AccountList => v.Kind != ValueKind.Primitive && (obj is null || obj is ListProxy { Kind: ListKind.Account }),
            WireType.Account => v.Kind != ValueKind.Primitive && (obj is null || obj is Account),
            WireType.Game => v.Kind != ValueKind.Primitive && (obj is null || obj is Game),
            WireType.Message => v.Kind != ValueKind.Primitive && (obj is null || obj is Message),
            _ => false,
        };
        if (!ok) throw Fail($"member {f.Name} of {Describe(target)} holds {(v.Kind == ValueKind.Primitive ? "a primitive of type " + v.Primitive : "a " + Describe(obj))}");

        switch (f.Type)
        {
            case WireType.Text: f.SetText!(target, (string?)obj); break;
            // Any non-zero byte counts as true and is stored as 1, so a 5 on the wire becomes 1.
            case WireType.Bool: f.SetInt!(target, v.Bits != 0 ? 1 : 0); break;
            case WireType.Byte:
            case WireType.Int32: f.SetInt!(target, (int)v.Bits); break;
            // Int widened the value with its sign, and the cast takes back the same 32 bits. The
            // bytes 00 00 80 3F become 0x3F800000, which is 1.0.
            case WireType.Single: f.SetSingle!(target, BitConverter.Int32BitsToSingle((int)v.Bits)); break;
            case WireType.DateTime: f.SetDate!(target, ToDateTime(v.Bits)); break;
            // The field receives the list inside the proxy, which may still be empty. Resolve
            // fills that same instance later, so the setter has to keep it and not copy it.
            case WireType.TextList:
            case WireType.AccountList: f.SetRef!(target, ((ListProxy?)obj)?.List); break;
            default: f.SetRef!(target, obj); break;
        }
    }

    private static bool IsPrimitive(in Value v, byte type) => v.Kind == ValueKind.Primitive && v.Primitive == type;

    /// <summary>
    /// Runs once, after the end record. Fixups must come before the lists, because they supply both
    /// the item arrays and the entries in the slots.
    /// </summary>
    private void Resolve()
    {
        foreach (var fx in _fixups)
        {
            if (!_objects.TryGet(fx.Id, out var obj)) throw Fail($"reference to unknown object {fx.Id}");
            switch (fx.Target)
            {
                case ArrayProxy array: array.Slots[fx.Slot] = obj; break;
                case ListProxy list: list.Items = obj as ArrayProxy ?? throw Fail("a list's items are not an array"); break;
                // The value is marked as Object because a reference leads to a registered object
                // and not to a bare primitive.
                default: Store(fx.Target, fx.Field!, obj, new Value { Kind = ValueKind.Object, Obj = obj }); break;
            }
        }

        // list items are the first _size entries of _items
        foreach (var list in _lists)
        {
            // A list without an array is accepted as empty, provided its size says so too.
            if (list.Items is null)
            {
                if (list.Size != 0) throw Fail($"a list of {list.Size} items has no item array");
                continue;
            }
            if (!list.Items.Single) throw Fail("a list's items are not a one-dimensional array");
            // An array may be longer than its list: with 8 slots and size 3, slots 3 to 7 are
            // neither copied nor checked.
            var slots = list.Items.Slots;
            if (list.Size < 0 || list.Size > slots.Length) throw Fail($"list size {list.Size} outside its array of {slots.Length}");
            // Charged for each list, since many lists may refer to one array and each makes its
            // own copy. One full list with its array can thus have 2048 items, as 2048 slots and
            // 2048 items use up the 4096.
            if (list.Size > SlotBudget - _slots) throw Fail("too many list items in one stream");
            _slots += list.Size;
            if (list.Kind == ListKind.Text)
            {
                // The cast matches the list type that ListProxy picked for this kind.
                var items = (List<string?>)list.List;
                items.Capacity = list.Size;
                for (int i = 0; i < list.Size; i++)
                    items.Add(slots[i] switch { null => null, string s => s, var o => throw Fail($"a list of text holds a {Describe(o)}") });
            }
            else
            {
                var items = (List<Account?>)list.List;
                items.Capacity = list.Size;
                for (int i = 0; i < list.Size; i++)
                    items.Add(slots[i] switch { null => null, Account a => a, var o => throw Fail($"a list of Account holds a {Describe(o)}") });
            }
        }
    }

    private static DateTime ToDateTime(long raw)
    {
        // The low 62 bits are the ticks, and the top two give the kind. A raw value of
        // 0x4000_0000_0000_0000 is therefore zero ticks in UTC.
        long ticks = raw & 0x3FFF_FFFF_FFFF_FFFF;
        // kind bits: 1 UTC, 2 local, 3 local in the repeated hour of a daylight-saving change
        var kind = ((ulong)raw >> 62) switch { 0 => DateTimeKind.Unspecified, 1 => DateTimeKind.Utc, _ => DateTimeKind.Local };
        return new DateTime(ticks, kind);
    }

    /// <summary>
    /// Reads a primitive that is to be used. The date check belongs here because the DateTime
    /// constructor would throw an ArgumentOutOfRangeException, which Read does not catch; dates
    /// that are merely read past skip it.
    /// </summary>
    private Value Primitive(byte type)
    {
        long bits = ReadPrimitive(type);
        if (type == PrimitiveTypes.DateTime && (bits & 0x3FFF_FFFF_FFFF_FFFF) > DateTime.MaxValue.Ticks)
            throw Fail("date-time out of range");
        return new Value { Kind = ValueKind.Primitive, Primitive = type, Bits = bits };
    }

    /// <summary>Reads a primitive value; returns its bits where they fit 64 bits (0 for decimals).</summary>
    private long ReadPrimitive(byte type)
    {
        switch (type)
        {
            case PrimitiveTypes.Boolean:
            case PrimitiveTypes.Byte:
                return Byte();
            case PrimitiveTypes.SByte:
                return (sbyte)Byte();
            case PrimitiveTypes.Char:
                // one UTF-8 encoded character
                byte lead = Byte();
                // The lead byte gives the number of bytes that follow: 0x41 has none, 0xE2 has
                // two, and 0x80 to 0xBF cannot start a character. The lead byte alone is returned,
                // as no field takes a char.
                int more = lead < 0x80 ? 0 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : lead >= 0xC0 ? 1 : throw Fail("malformed char");
                Need(more);
                _pos += more;
                return lead;
            case PrimitiveTypes.Decimal:
                SkipString();
                return 0;
            // Fields and lists take only Boolean, Byte, Int32, Single and DateTime. The other
            // types are read to move the cursor, so signed and unsigned ones can share a case.
            case PrimitiveTypes.Int16:
            case PrimitiveTypes.UInt16:
                Need(2);
                _pos += 2;
                return BinaryPrimitives.ReadInt16LittleEndian(_d.AsSpan(_pos - 2));
            case PrimitiveTypes.Int32:
            case PrimitiveTypes.UInt32:
            case PrimitiveTypes.Single:
                return Int();
            case PrimitiveTypes.Int64:
            case PrimitiveTypes.UInt64:
            case PrimitiveTypes.Double:
            case PrimitiveTypes.TimeSpan:
            case PrimitiveTypes.DateTime:
                Need(8);
                _pos += 8;
                return BinaryPrimitives.ReadInt64LittleEndian(_d.AsSpan(_pos - 8));
            default:
                throw Fail($"unknown primitive type {type}");
        }
    }

    /// <summary>Reads what a member's or element's kind carries after it: a primitive's type, which is
    /// returned (0 for the other kinds), or a class's name and library, read past.</summary>
    private byte KindInfo(BinaryType kind)
    {
        // String, Object, ObjectArray and StringArray carry nothing more and return 0. A Class
        // must name a library that has already been declared.
        switch (kind)
        {
            case BinaryType.Primitive:
            case BinaryType.PrimitiveArray:
                return PrimitiveType(Byte());
            case BinaryType.SystemClass:
                SkipString();
                break;
            case BinaryType.Class:
                SkipString();
                LibraryRef(Int());
                break;
        }
        return 0;
    }

    private byte PrimitiveType(byte t)
    {
        // Leaves 1 to 3 and 5 to 16, the values listed in PrimitiveTypes.
        if (t is 0 or 4 or > 16) throw Fail($"unknown primitive type {t}");
        return t;
    }

    // ---- helpers -------------------------------------------------------------------------------

    private void Register(int id, object obj)
    {
        // Zero is kept out for objects just as it is for references. Negative ids are allowed and
        // end up in the dictionary of IdTable.
        if (id == 0) throw Fail("object id 0");
        if (!_objects.TryAdd(id, obj)) throw Fail($"repeated object id {id}");
    }

    private void LibraryRef(int id)
    {
        if (!_libraries.Contains(id)) throw Fail($"unknown library {id}");
    }

    /// <summary>
    /// Compares raw bytes, so case counts. The index returned is also the member's place in
    /// StandardMetas and its bit in the duplicate check.
    /// </summary>
    private static int IndexOf(ClassSchema schema, ReadOnlySpan<byte> name)
    {
        var fields = schema.Fields;
        for (int i = 0; i < fields.Length; i++)
            if (name.SequenceEqual(fields[i].WireName)) return i;
        return -1;
    }

    private static ListKind ListKindOf(ReadOnlySpan<byte> name)
    {
        var prefix = "System.Collections.Generic.List`1[["u8;
        if (!name.StartsWith(prefix) || !name.EndsWith("]]"u8)) return ListKind.None;
        // The comma after the element's name makes the match exact: an element starting with
        // "Account," is taken, one starting with "AccountList," is not. What follows the comma is
        // not compared.
        var element = name[prefix.Length..];
        if (element.StartsWith("System.String,"u8)) return ListKind.Text;
        if (element.StartsWith("Account,"u8)) return ListKind.Account;
        return ListKind.None;
    }

    /// <summary>
    /// Refuses negative lengths only. The upper limit depends on the kind of array, so the caller
    /// sets it.
    /// </summary>
    private int Length()
    {
        int n = Int();
        if (n < 0) throw Fail($"negative length {n}");
        return n;
    }

    private string String()
    {
        int start = StringSpan(out int n);
        // StringSpan has checked the length by now, so the string is no larger than the stream can
        // fill. Malformed UTF-8 does not throw here but decodes to replacement characters.
        return Encoding.UTF8.GetString(_d, start, n);
    }

    private void SkipString() => StringSpan(out _);

    /// <summary>Reads a length-prefixed string; returns where its bytes start.</summary>
    private int StringSpan(out int length)
    {
        // The length comes in groups of 7 bits, lowest first, and a high bit means another byte
        // follows. The bytes AC 02 give 44 + 2 * 128 = 300.
        uint n = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = Byte();
            // At the fifth byte 28 bits are filled and 3 more fit a positive int. The limit of
            // 0x07 also rules out a set high bit, so the loop ends here at the latest.
            if (shift == 28 && b > 0x07) throw Fail("malformed string length");
            n |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        if (n > (uint)(_end - _pos)) throw Fail($"string of {n} bytes does not fit the stream");
        length = (int)n;
        int start = _pos;
        _pos += length;
        return start;
    }

    private byte Byte()
    {
        if (_pos >= _end) throw Truncated();
        return _d[_pos++];
    }

    private int Int()
    {
        Need(4);
        int v = BinaryPrimitives.ReadInt32LittleEndian(_d.AsSpan(_pos, 4));
        _pos += 4;
        return v;
    }

    private void Need(int n)
    {
        // Subtracts instead of adding n to _pos, so the test cannot overflow. It must come before
        // _pos is moved.
        if (_end - _pos < n) throw Truncated();
    }

    private DecodeException Truncated() => new($"the stream ends early, at byte {_end}, without its end record");

    private static DecodeException Fail(string reason) => new(reason);

    /// <summary>
    /// Names a value in the stream's terms for error messages, so that proxies and markers do not
    /// show up under their internal type names.
    /// </summary>
    private static string Describe(object? o) => o switch
    {
        null => "null",
        string => "string",
        ListProxy l => l.Kind == ListKind.Text ? "list of text" : "list of Account",
        ArrayProxy => "array",
        Opaque => "primitive",
        _ => o.GetType().Name,
    };

    private static string Printable(ReadOnlySpan<byte> name)
    {
        // Cut to 80 bytes before decoding, so a long name cannot swell the error message. A
        // character split by the cut shows as a replacement character.
        var s = Encoding.UTF8.GetString(name.Length > 80 ? name[..80] : name);
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    // ---- shapes --------------------------------------------------------------------------------

    private static readonly ClassMeta[] StandardMetas = Catalogue.Classes.Select(StandardMeta).ToArray();

    private static readonly ClassMeta TextListMeta = ListMeta(ListKind.Text, BinaryType.StringArray);

    private static readonly ClassMeta AccountListMeta = ListMeta(ListKind.Account, BinaryType.Class);

    /// <summary>
    /// Members follow the order of schema.Fields. ClassRecord reads a standard description's values
    /// in this order, so the catalogue's Metadata must list its members the same way.
    /// </summary>
    private static ClassMeta StandardMeta(ClassSchema schema)
    {
        var members = new Member[schema.Fields.Length];
        for (int i = 0; i < members.Length; i++)
        {
            var f = schema.Fields[i];
            members[i].Field = f;
            (members[i].Kind, members[i].Primitive) = f.Type switch
            {
                WireType.Text => (BinaryType.String, (byte)0),
                WireType.Bool => (BinaryType.Primitive, PrimitiveTypes.Boolean),
                WireType.Byte => (BinaryType.Primitive, PrimitiveTypes.Byte),
                WireType.Int32 => (BinaryType.Primitive, PrimitiveTypes.Int32),
                WireType.Single => (BinaryType.Primitive, PrimitiveTypes.Single),
                WireType.DateTime => (BinaryType.Primitive, PrimitiveTypes.DateTime),
                WireType.TextList or WireType.AccountList => (BinaryType.SystemClass, (byte)0),
                _ => (BinaryType.Class, (byte)0),
            };
        }
        return new ClassMeta(schema, ListKind.None, members);
    }

    private static ClassMeta ListMeta(ListKind kind, BinaryType items)
    {
        // Each position equals its ListMember value, which ClassDescription uses as an index.
        var members = new Member[3];
        members[0] = new Member { ListMember = ListMember.Items, Kind = items };
        members[1] = new Member { ListMember = ListMember.Size, Kind = BinaryType.Primitive, Primitive = PrimitiveTypes.Int32 };
        members[2] = new Member { ListMember = ListMember.Version, Kind = BinaryType.Primitive, Primitive = PrimitiveTypes.Int32 };
        return new ClassMeta(null, kind, members);
    }

    /// <summary>Objects by id: small ids in an array (the usual case), any others in a dictionary.</summary>
    private sealed class IdTable<T> where T : class
    {
        private const int Direct = 1024;
        private readonly T?[] _direct = new T?[Direct];
        /// <summary>
        /// The ids filled in _direct, so that Clear touches those entries and not all 1024. TryAdd
        /// refuses a filled id, so each is noted once and the array cannot overflow.
        /// </summary>
        private readonly int[] _used = new int[Direct];
        private int _usedCount;
        private readonly Dictionary<int, T> _far = new();

        public bool TryAdd(int id, T value)
        {
            // The cast to uint turns a negative id into a large number, so one comparison sends it
            // to the dictionary along with ids of 1024 and up.
            if ((uint)id < Direct)
            {
                if (_direct[id] is not null) return false;
                _direct[id] = value;
                _used[_usedCount++] = id;
                return true;
            }
            return _far.TryAdd(id, value);
        }

        public bool TryGet(int id, out T value)
        {
            var v = (uint)id < Direct ? _direct[id] : _far.GetValueOrDefault(id);
            value = v!;
            return v is not null;
        }

        public void Clear()
        {
            for (int i = 0; i < _usedCount; i++) _direct[_used[i]] = null;
            _usedCount = 0;
            if (_far.Count > 0) _far.Clear();
        }
    }

    private enum ValueKind : byte { Null, Primitive, Object, Ref }

    /// <summary>
    /// Kind tells which fields count: Primitive and Bits for a primitive, Obj for an inline object,
    /// Id for a reference, none for null.
    /// </summary>
    private struct Value
    {
        public ValueKind Kind;
        public byte Primitive;
        public long Bits;
        public object? Obj;
        public int Id;
    }

    /// <summary>
    /// Slot is meant for an ArrayProxy and Field for a class object; a ListProxy uses neither, and
    /// unused slots are -1.
    /// </summary>
    private readonly record struct Fixup(object Target, Field? Field, int Slot, int Id);

    /// <summary>
    /// The order is the wire format: bytes 0 to 7 are cast straight to this enum, so members must
    /// not be moved.
    /// </summary>
    private enum BinaryType : byte { Primitive, String, Object, SystemClass, Class, ObjectArray, StringArray, PrimitiveArray }

    private enum ListKind : byte { None, Text, Account }

    private enum ListMember : byte { Items, Size, Version }

    /// <summary>
    /// One member in stream order. Field is set for a class and ListMember for a list; Primitive
    /// matters for the kinds that carry a type.
    /// </summary>
    private struct Member
    {
        public Field? Field;
        public ListMember ListMember;
        public BinaryType Kind;
        public byte Primitive;
    }

    /// <summary>
    /// Shared by all objects that reuse the description, and by all threads for the standard ones,
    /// so Members must not be changed once built.
    /// </summary>
    private sealed class ClassMeta(ClassSchema? schema, ListKind list, Member[] members)
    {
        public ClassSchema? Schema { get; } = schema;
        public ListKind List { get; } = list;
        public Member[] Members { get; } = members;
    }

    private sealed class ListProxy(ListKind kind)
    {
        public ListKind Kind { get; } = kind;
        /// <summary>
        /// Made at once, so a field can hold the list before its items are known.
        /// </summary>
        public object List { get; } = kind == ListKind.Text ? new List<string?>() : new List<Account?>();
        public ArrayProxy? Items { get; set; }
        public int Size { get; set; }
    }

    /// <summary>
    /// Slots hold strings, objects, proxies, markers or null as they were read. Their types are
    /// checked when a list copies them.
    /// </summary>
    private sealed class ArrayProxy(object?[] slots, bool single)
    {
        public object?[] Slots { get; } = slots;
        public bool Single { get; } = single;
    }

    /// <summary>Something read but not kept: a primitive array, or a primitive inside an object array.</summary>
    private sealed class Opaque
    {
        /// <summary>
        /// Registered under the array's id so that references to it resolve. It is no ArrayProxy,
        /// so a list cannot take it as its items.
        /// </summary>
        public static readonly Opaque PrimitiveArray = new();
        public static readonly Opaque Primitive = new();
    }

    /// <summary>
    /// These are the type bytes of the stream itself, so the numbers are fixed, including the gap
    /// at 4.
    /// </summary>
    private static class PrimitiveTypes
    {
        public const byte Boolean = 1, Byte = 2, Char = 3, Decimal = 5, Double = 6, Int16 = 7, Int32 = 8, Int64 = 9,
            SByte = 10, Single = 11, TimeSpan = 12, DateTime = 13, UInt16 = 14, UInt32 = 15, UInt64 = 16;
    }
}

/// <summary>A frame that does not decode; the message is the reason.</summary>
internal sealed class DecodeException(string reason) : Exception(reason)
{
}
