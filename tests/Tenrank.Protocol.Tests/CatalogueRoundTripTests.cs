/*
 * Sends message classes through Frame and checks the bytes in two ways: by decoding them with
 * Frame again, and by reading them with the NrbfDecoder of .NET. The second way catches a mistake
 * that writer and reader share, which a round trip alone would miss. Encode is the common first
 * step, RoundTrip and Reference branch from it, and AssertReference walks the members that Samples
 * lists. The remaining tests pin down member order, shared objects and dates.
 */
using System.Formats.Nrbf;
using Tenrank.Protocol.Wire;

namespace Tenrank.Protocol.Tests;

/// <summary>
/// Every message class, filled and at its defaults: our reader gives back equal values, and the
/// standard's reference decoder reads the same class, library, member names and values.
/// </summary>
public sealed class CatalogueRoundTripTests
{
    [Fact]
    public void The_catalogue_has_71_message_classes_with_distinct_op_codes_from_1_to_72_and_the_end_of_match_codes_73_to_77_beyond()
    {
        Assert.Equal(76, Samples.MessageTypes.Length);
        var ops = Samples.MessageTypes.Select(t => (int)((NetMsg)Activator.CreateInstance(t)!).OP).ToList();
        // Compares in order, so MessageTypes has to be sorted by op code. The range 1 to 77
        // without DisconnectFromGame gives the 76 codes counted above.
        Assert.Equal(Enumerable.Range(1, 77).Where(c => c != NetOP.DisconnectFromGame), ops);
        Assert.Equal(0, new NetMsg().OP);
    }

    [Theory]
    [MemberData(nameof(Samples.MessageTypeData), MemberType = typeof(Samples))]
    public void Filled_message_reads_back_equal(string name)
    {
        var msg = (NetMsg)Samples.Filled(Samples.MessageType(name));
        var back = RoundTrip(msg);
        Samples.AssertEqual(msg, back);
    }

    [Theory]
    [MemberData(nameof(Samples.MessageTypeData), MemberType = typeof(Samples))]
    public void Default_message_reads_back_equal(string name)
    {
        // Members are left as the constructor sets them, which covers the null and zero forms that
        // the filled samples do not.
        var msg = (NetMsg)Activator.CreateInstance(Samples.MessageType(name))!;
        var back = RoundTrip(msg);
        Samples.AssertEqual(msg, back);
    }

    [Theory]
    [MemberData(nameof(Samples.MessageTypeData), MemberType = typeof(Samples))]
    public void Filled_message_is_read_alike_by_the_reference_decoder(string name)
    {
        var msg = (NetMsg)Samples.Filled(Samples.MessageType(name));
        AssertReference(msg, Reference(msg));
    }

    [Theory]
    [MemberData(nameof(Samples.MessageTypeData), MemberType = typeof(Samples))]
    public void Default_message_is_read_alike_by_the_reference_decoder(string name)
    {
        var msg = (NetMsg)Activator.CreateInstance(Samples.MessageType(name))!;
        AssertReference(msg, Reference(msg));
    }

    [Fact]
    public void GetArmy_carries_its_plain_slot_field_first_unlike_SaveArmy()
    {
        // A plain field goes by its own name and an automatic property by that of its backing
        // field, so the two classes differ both in the name and in the place of ArmyName. The op
        // code is inherited, comes last and carries the name of its declaring class.
        Assert.Equal(new[] { "ArmyName", "<MyToken>k__BackingField", "NetMsg+<OP>k__BackingField" },
            Reference(new Net_GetArmy { ArmyName = 3, MyToken = "ann" }).MemberNames);
        Assert.Equal(new[] { "<MyToken>k__BackingField", "<ArmyName>k__BackingField", "NetMsg+<OP>k__BackingField" },
            Reference(new Net_SaveArmy { ArmyName = 3, MyToken = "ann" }).MemberNames);
    }

    [Fact]
    public void Many_accounts_share_one_description_and_read_back()
    {
        var msg = new Net_OnRequestAllFriends { Friends = [] };
        // five is what fits one frame with names of 16 characters
        for (int i = 0; i < 5; i++)
            msg.Friends.Add(new Account { ActiveConnection = i, Username = $"friendnumber{i:0000}", IsOnline = i % 2 == 0, Ranking = 1000 + i });
        var frame = Encode(msg);
        // one record 5 for the first account, records 1 for the others
        var rec = Reference(msg);
        AssertReference(msg, rec);
        Samples.AssertEqual(msg, RoundTrip(msg));
        // The member name is part of the class description, so finding it once shows that the five
        // accounts share one description.
        Assert.Equal(1, Count(frame, "<Losses>k__BackingField"u8));
    }

    [Fact]
    public void The_same_string_object_twice_is_written_once_and_read_back_twice()
    {
        // Both members get the same instance, since the test is about one object used twice.
        string token = new('a', 10);
        var twice = new Net_AddFriend { MyToken = token, FriendUsername = token };
        var frame = Encode(twice);
        Assert.Equal(1, Count(frame, "aaaaaaaaaa"u8));
        var back = Assert.IsType<Net_AddFriend>(RoundTrip(twice));
        Assert.Equal(token, back.MyToken);
        // The second member must resolve to the string already read, not to an equal copy.
        Assert.Same(back.MyToken, back.FriendUsername);
        Assert.Equal(token, Reference(twice).GetString("<FriendUsername>k__BackingField"));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void Date_times_keep_ticks_and_kind(DateTimeKind kind)
    {
        var when = new DateTime(638_000_000_123_456_789L, kind);
        var msg = new Net_OnGetConversation { message = new Message { message = "hi", TimeSent = when, friendName = "bob" } };
        var back = Assert.IsType<Net_OnGetConversation>(RoundTrip(msg));
        Assert.Equal(when.Ticks, back.message!.TimeSent.Ticks);
        Assert.Equal(kind, back.message.TimeSent.Kind);
        // The kind is checked here because AssertReference compares only the ticks of a date.
        var reference = Reference(msg).GetClassRecord("<message>k__BackingField")!.GetDateTime("<TimeSent>k__BackingField");
        Assert.Equal(when.Ticks, reference.Ticks);
        Assert.Equal(kind, reference.Kind);
    }

    /// <summary>
    /// Fails the test with the encoder's own reason if the message cannot be encoded, so callers
    /// get a usable frame.
    /// </summary>
    internal static byte[] Encode(NetMsg msg)
    {
        Assert.True(Frame.TryEncode(msg, out var frame, out var error), error);
        return frame;
    }

    private static NetMsg RoundTrip(NetMsg msg)
    {
        var frame = Encode(msg);
        Assert.True(Frame.TryDecode(frame, out var back, out var reason), reason);
        return back!;
    }

    /// <summary>
    /// Moves on one byte at a time, so overlapping matches count too: eleven letters "a" in a row
    /// would hold the ten-letter needle twice.
    /// </summary>
    private static int Count(byte[] haystack, ReadOnlySpan<byte> needle)
    {
        int n = 0;
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) n++;
        return n;
    }

    internal static ClassRecord Reference(NetMsg msg)
    {
        var frame = Encode(msg);
        // The decoder gets the frame only as far as StreamLength reports, so it does not see what
        // lies beyond the stream.
        return NrbfDecoder.DecodeClassRecord(new MemoryStream(frame, 0, Frame.StreamLength(frame)));
    }

    /// <summary>
    /// Compares one object with its record: type name, library, member names in order, then each
    /// value. It calls itself for nested objects and accounts, and the op code is handled apart
    /// because Samples.Members does not list it.
    /// </summary>
    private static void AssertReference(object expected, ClassRecord rec)
    {
        var type = expected.GetType();
        Assert.Equal(type.Name, rec.TypeName.FullName);
        Assert.Equal("Assembly-CSharp", rec.TypeName.AssemblyName?.FullName);
        var members = Samples.Members(type);
        var names = members.Select(m => m.WireName).ToList();
        // Added after the class's own members because inherited members are written last, and the
        // comparison below is by order.
        if (expected is NetMsg) names.Add("NetMsg+<OP>k__BackingField");
        Assert.Equal(names, rec.MemberNames);

        foreach (var m in members)
        {
            var value = m.Get(expected);
            var w = m.WireName;
            switch (value)
            {
                // A null value says nothing of its type, so the declared type decides how the
                // record is read: as a string here, as any other record in the next case.
                case null when m.Type == typeof(string): Assert.Null(rec.GetString(w)); break;
                case null: Assert.Null(rec.GetSerializationRecord(w)); break;
                case string s: Assert.Equal(s, rec.GetString(w)); break;
                case int i: Assert.Equal(i, rec.GetInt32(w)); break;
                case byte b: Assert.Equal(b, rec.GetByte(w)); break;
                case bool b: Assert.Equal(b, rec.GetBoolean(w)); break;
                case float f: Assert.Equal(f, rec.GetSingle(w)); break;
                case DateTime d: Assert.Equal(d.Ticks, rec.GetDateTime(w).Ticks); break;
                case List<string?> list:
                {
                    var items = ListItems(rec.GetClassRecord(w)!, list.Count, "System.String");
                    // The stored array is as long as the list's capacity, so the unused tail is
                    // cut off before comparing.
                    Assert.Equal(list, ((SZArrayRecord<string>)items).GetArray()[..list.Count]);
                    break;
                }
                case List<Account?> list:
                {
                    var items = ((SZArrayRecord<SerializationRecord>)ListItems(rec.GetClassRecord(w)!, list.Count, "Account")).GetArray();
                    for (int i = 0; i < list.Count; i++)
                    {
                        // A null account must stay null in its own slot, so positions are compared
                        // one by one.
                        if (list[i] is null) Assert.Null(items[i]);
                        else AssertReference(list[i]!, Assert.IsAssignableFrom<ClassRecord>(items[i]));
                    }
                    break;
                }
                // Whatever has no case above is taken for a nested class, so a new primitive
                // member type needs a case of its own.
                default: AssertReference(value, rec.GetClassRecord(w)!); break;
            }
        }
        if (expected is NetMsg msg) Assert.Equal(msg.OP, rec.GetByte("NetMsg+<OP>k__BackingField"));
    }

    /// <summary>
    /// Checks the shape of a stored list and returns its item array, still at full capacity. The
    /// type name is matched only up to the comma because the element's library follows it.
    /// </summary>
    private static ArrayRecord ListItems(ClassRecord list, int count, string element)
    {
        Assert.StartsWith($"System.Collections.Generic.List`1[[{element},", list.TypeName.AssemblyQualifiedName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, list.MemberNames);
        Assert.Equal(count, list.GetInt32("_size"));
        // The writer stores the item count as the version too.
        Assert.Equal(count, list.GetInt32("_version"));
        var items = list.GetArrayRecord("_items")!;
        Assert.Equal(NrbfWriter.CapacityFor(count), items.Lengths[0]);
        return items;
    }
}
