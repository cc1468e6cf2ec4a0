/*
 * Feeds Frame.TryDecode streams put together by hand with StreamBuilder. Decode expects success
 * and an exact message type, while Refused expects no message and a reason that can be shown. A
 * stream runs in a fixed order: header, library, root class with its member names, a kind for each
 * member, the extra type details, the library id, and then the values in member order. A byte left
 * out or moved shifts the meaning of everything after it.
 */
using static Tenrank.Protocol.Tests.StreamBuilder;

namespace Tenrank.Protocol.Tests;

/// <summary>Streams a standard writer may produce that ours never does, and the ones the reader must drop.</summary>
public sealed class FrameReaderTests
{
    private static T Decode<T>(StreamBuilder b) where T : NetMsg
    {
        Assert.True(Frame.TryDecode(b.ToArray(), out var msg, out var reason), reason);
        return Assert.IsType<T>(msg);
    }

    /// <summary>
    /// Returns the reason so that the caller can match its wording. A reason containing "internal"
    /// fails, so a refusal has to name what was wrong with the stream.
    /// </summary>
    private static string Refused(byte[] stream)
    {
        Assert.False(Frame.TryDecode(stream, out var msg, out var reason));
        Assert.Null(msg);
        Assert.False(string.IsNullOrEmpty(reason));
        Assert.DoesNotContain("internal", reason);
        return reason!;
    }

    private static string Refused(StreamBuilder b) => Refused(b.ToArray());

    [Fact]
    public void A_stream_without_the_op_code_member_gives_op_code_0()
    {
        // Only Token is described, so there is one kind byte and no value for the op code. The
        // missing member counts as zero and is not refused.
        var b = new StreamBuilder().Header().Library().Class(1, "Net_GetRanking", P("Token")).Byte(1).Int(2)
            .String(3, "abc").End();
        var msg = Decode<Net_GetRanking>(b);
        Assert.Equal(0, msg.OP);
        Assert.Equal("abc", msg.Token);
    }

    [Fact]
    public void The_op_code_comes_from_the_stream_even_when_it_disagrees_with_the_class()
    {
        // The class name picks the type to build, and the op code is then taken from the stream as
        // it stands.
        var msg = Decode<Net_GetRanking>(OneText("Net_GetRanking", "Token").String(3, "abc").Byte(NetOP.AddFriend).End());
        Assert.Equal(NetOP.AddFriend, msg.OP);
    }

    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        // The reader has to stop at the end record, since the bytes after it are not meant to
        // parse.
        var b = OneText("Net_GetRanking", "Token").String(3, "abc").Byte(63).End().Byte(0xff, 0x05, 0x42);
        Assert.Equal("abc", Decode<Net_GetRanking>(b).Token);
    }

    [Fact]
    public void A_forward_reference_to_a_later_string_is_resolved()
    {
        // Object 7 has not been read when Token refers to it, so the reader must remember the
        // reference and fill it in later.
        var b = OneText("Net_GetRanking", "Token").Ref(7).Byte(63).String(7, "later").End();
        Assert.Equal("later", Decode<Net_GetRanking>(b).Token);
    }

    [Fact]
    public void Members_typed_as_object_take_primitive_values_of_record_8()
    {
        // kind 2 (Object) for the int32 members: each value is a record 8 with its type
        var b = new StreamBuilder().Header().Library()
            .Class(1, "Net_OnGetRanking", P("Ranking"), P("PlayersOnline"), P("PlayersInqueue"), Op)
            .Byte(2, 2, 0, 2).Byte(8).Int(2)
            .Byte(8, 8).Int(1500).Byte(8, 8).Int(-3).Int(9).Byte(8, 2, 64).End();
        // The values 1500, -3 and 64 carry their own type, while 9 is written bare because its
        // member is declared as an integer. Both ways can mix in one class.
        var msg = Decode<Net_OnGetRanking>(b);
        Assert.Equal((1500, -3, 9, 64), (msg.Ranking, msg.PlayersOnline, msg.PlayersInqueue, (int)msg.OP));
    }

    [Fact]
    public void Classes_described_without_member_types_are_read()
    {
        // record 3: names only, every value a record
        var b = new StreamBuilder().Header().Library()
            .Byte(3).Int(1).Str("Net_OnCreateAccount").Int(3).Str(P("Success")).Str(P("Information")).Str(Op).Int(2)
            .Byte(8, 2, 1).String(3, "welcome").Byte(8, 2, 2).End();
        // With no types in the description, each number brings its own and the text is an ordinary
        // string record.
        var msg = Decode<Net_OnCreateAccount>(b);
        Assert.Equal((1, "welcome", 2), ((int)msg.Success, msg.Information, (int)msg.OP));
    }

    [Fact]
    public void A_list_of_text_may_keep_its_items_in_an_object_array()
    {
        var b = new StreamBuilder().Header().Library()
            .Class(1, "Net_OnGetArmy", P("piece"), P("isDone"), Op).Byte(3, 0, 0).Str(TextList).Byte(1).Byte(2).Int(2)
            .Ref(3).Byte(1).Byte(28)
            // record 2: a system class with member names only
            .Byte(2).Int(3).Str(TextList).Int(3).Str("_items").Str("_size").Str("_version")
            .Ref(4).Byte(8, 8).Int(2).Byte(8, 8).Int(7)
            .Byte(16).Int(4).Int(3).String(5, "Ki 30").Null().Null()
            .End();
        // The array has three slots but the size is 2, so the third is dropped and the null in the
        // second is kept. The version, 7, need not match the size.
        var msg = Decode<Net_OnGetArmy>(b);
        Assert.Equal(new string?[] { "Ki 30", null }, msg.piece);
        Assert.True(msg.isDone);
    }

    [Fact]
    public void Account_arrays_with_null_runs_and_reused_descriptions_are_read()
    {
        // The names are in stream order, and the kind bytes and values below must keep to it.
        var account = new[] { "ActiveConnection", "Username", "IsOnline", "IsInGame", "IsInQueue", "SelectedArmy", "Ranking", "Wins", "Losses" }.Select(P).ToArray();
        var b = new StreamBuilder().Header().Library()
            .Class(1, "Net_OnRequestAllFriendRequests", P("FriendRequests"), Op).Byte(3, 0).Str(AccountList).Byte(2).Int(2)
            .Ref(3).Byte(15)
            .Byte(4).Int(3).Str(AccountList).Int(3).Str("_items").Str("_size").Str("_version").Byte(4, 0, 0).Str("Account[]").Int(2).Byte(8, 8)
            .Ref(4).Int(300).Int(300)
            // 512 slots: account, 297 nulls as a record 14, account, then the empty tail as a record 14
            .Byte(7).Int(4).Byte(0).Int(1).Int(512).Byte(4).Str("Account").Int(2)
            .Ref(5).Byte(14).Int(297).Ref(6).Byte(14).Int(213)
            .Class(5, "Account", account).Byte(0, 1, 0, 0, 0, 0, 0, 0, 0).Byte(8, 1, 1, 1, 2, 8, 8, 8).Int(2)
            .Int(11).String(7, "ann").Byte(1, 0, 1, 3).Int(1200).Int(4).Int(5)
            .Byte(1).Int(6).Int(5)
            .Int(12).Ref(7).Byte(0, 1, 0, 4).Int(900).Int(0).Int(1)
            .End();
        var msg = Decode<Net_OnRequestAllFriendRequests>(b);
        var list = msg.FriendRequests!;
        Assert.Equal(300, list.Count);
        // Accounts sit in slots 0 and 298 with 297 nulls between them. Slot 299 takes the first
        // null of the tail run, which makes 298. The runs and accounts add up to the array length:
        // 1 + 297 + 1 + 213 = 512.
        Assert.Equal(298, list.Count(a => a is null));
        Assert.Equal(("ann", true, false, true, 3, 1200), (list[0]!.Username, list[0]!.IsOnline, list[0]!.IsInGame, list[0]!.IsInQueue, (int)list[0]!.SelectedArmy, list[0]!.Ranking));
        // The second account gives only the id of the first for its description, and its name is a
        // reference to the same string.
        Assert.Equal((12, "ann", true, 900, 1), (list[298]!.ActiveConnection, list[298]!.Username, list[298]!.IsInGame, list[298]!.Ranking, list[298]!.Losses));
    }

    [Fact]
    public void Primitive_arrays_that_nothing_uses_are_read_past()
    {
        // No member refers to object 9, yet its three integers have to be consumed for the class
        // after it to be found.
        var b = new StreamBuilder().Header().Library()
            .Byte(15).Int(9).Int(3).Byte(8).Int(1).Int(2).Int(3)
            .Class(1, "Net_GetRanking", P("Token"), Op).Byte(1, 0, 2).Int(2).String(3, "abc").Byte(63).End();
        Assert.Equal("abc", Decode<Net_GetRanking>(b).Token);
    }

    [Theory]
    [InlineData(0L, DateTimeKind.Unspecified)]
    [InlineData(1L, DateTimeKind.Utc)]
    [InlineData(2L, DateTimeKind.Local)]
    [InlineData(3L, DateTimeKind.Local)]
    public void Date_time_kind_bits_are_read(long kindBits, DateTimeKind kind)
    {
        const long ticks = 638_000_000_123_456_789L;
        // The kind sits in the top two bits and the ticks in the 62 below, so the reader must
        // split them. Kind bits of 2 or 3 make the whole number negative, and the ticks must still
        // come out unchanged; both read as local time.
        var b = new StreamBuilder().Header().Library()
            .Class(1, "Net_OnGetConversation", P("message"), Op).Byte(4, 0).Str("Message").Int(2).Byte(2).Int(2)
            .Ref(3).Byte(25)
            .Class(3, "Message", P("message"), P("TimeSent"), P("friendName")).Byte(1, 0, 1).Byte(13).Int(2)
            .String(4, "hi").Long(ticks | kindBits << 62).Null().End();
        var sent = Decode<Net_OnGetConversation>(b).message!.TimeSent;
        Assert.Equal((ticks, kind), (sent.Ticks, sent.Kind));
    }

    [Fact]
    public void Other_library_names_are_accepted()
    {
        // The class is found by its name alone. The library id must still be a declared one, as
        // the "unknown library" case below shows.
        var b = new StreamBuilder().Header().Library(2, "SomeOtherGame, Version=1.0.0.0").Class(1, "Net_GetRanking", P("Token"), Op)
            .Byte(1, 0, 2).Int(2).String(3, "abc").Byte(63).End();
        Assert.Equal("abc", Decode<Net_GetRanking>(b).Token);
    }

    [Fact]
    public void An_item_array_of_the_wrong_kind_is_refused()
    {
        // The list claims to hold text, but its object array has an integer in its only slot, so
        // the mismatch shows only when the items are read.
        var b = new StreamBuilder().Header().Library()
            .Class(1, "Net_OnGetArmy", P("piece"), Op).Byte(3, 0).Str(TextList).Byte(2).Int(2).Ref(3).Byte(28)
            .Byte(4).Int(3).Str(TextList).Int(3).Str("_items").Str("_size").Str("_version").Byte(2, 0, 0).Byte(8, 8)
            .Ref(4).Int(1).Int(1)
            .Byte(16).Int(4).Int(1).Byte(8, 8).Int(5).End();
        Assert.Contains("holds a primitive", Refused(b));
    }

    /// <summary>
    /// Each entry pairs words expected in the reason with a stream made to fail for that reason.
    /// Phrases that appear twice reach the same refusal by different routes: "not a message" covers
    /// a known class that is no message as well as a bare string as root, and "ends early" covers a
    /// missing end record as well as a missing value.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "unknown class", OneText("Net_Nonsense", "Token").String(3, "abc").Byte(1).End().ToArray() },
        { "no member", OneText("Net_GetRanking", "Tokens").String(3, "abc").Byte(1).End().ToArray() },
        { "appears twice", new StreamBuilder().Header().Library().Class(1, "Net_GetRanking", P("Token"), P("Token")).Byte(1, 1).Int(2).Null().Null().End().ToArray() },
        { "not a message", new StreamBuilder().Header().Library().Class(1, "Army", P("ArmyName")).Byte(0, 2).Int(2).Byte(3).End().ToArray() },
        { "not a message", new StreamBuilder().Header().String(1, "just text").End().ToArray() },
        { "root object 9", new StreamBuilder().Header(9).Library().End().ToArray() },
        { "holds a primitive", new StreamBuilder().Header().Library().Class(1, "Net_GetRanking", P("Token"), Op).Byte(0, 0, 8, 2).Int(2).Int(5).Byte(63).End().ToArray() },
        { "holds a string", new StreamBuilder().Header().Library().Class(1, "Net_OnGetArmy", P("piece"), Op).Byte(1, 0, 2).Int(2).String(3, "x").Byte(28).End().ToArray() },
        { "ends early", OneText("Net_GetRanking", "Token").String(3, "abc").Byte(63).ToArray() },
        { "ends early", OneText("Net_GetRanking", "Token").ToArray() },
        { "header", new StreamBuilder().Library().End().ToArray() },
        { "version", new StreamBuilder().Byte(0).Int(1).Int(-1).Int(2).Int(0).End().ToArray() },
        { "unknown object 4", OneText("Net_GetRanking", "Token").Ref(4).Byte(63).End().ToArray() },
        { "repeated object id", OneText("Net_GetRanking", "Token").String(1, "abc").Byte(63).End().ToArray() },
        { "unknown library", new StreamBuilder().Header().Library().Class(1, "Net_GetRanking", P("Token"), Op).Byte(1, 0, 2).Int(7).Null().Byte(63).End().ToArray() },
        { "unknown object 8", new StreamBuilder().Header().Library().Byte(1).Int(1).Int(8).End().ToArray() },
        { "unexpected record 13", OneText("Net_GetRanking", "Token").Byte(13, 2).Byte(63).End().ToArray() },
        { "unexpected record 21", new StreamBuilder().Header().Byte(21).End().ToArray() },
        { "unknown primitive type", new StreamBuilder().Header().Library().Class(1, "Net_GetRanking", P("Token"), Op).Byte(1, 0, 18).Int(2).Null().Byte(63).End().ToArray() },
        { "outside its array", ListWith(size: 5, capacity: 4) },
        { "no item array", ListWith(size: 1, capacity: -1) },
        { "longer than 1024", new byte[Frame.Size + 1] },
    };

    /// <summary>
    /// Builds a text list whose size and array length are chosen apart, so the two can contradict
    /// each other. A negative capacity leaves the array out and writes null in its place; otherwise
    /// the array is filled with nulls.
    /// </summary>
    private static byte[] ListWith(int size, int capacity)
    {
        var b = new StreamBuilder().Header().Library()
            .Class(1, "Net_OnGetArmy", P("piece"), Op).Byte(3, 0).Str(TextList).Byte(2).Int(2).Ref(3).Byte(28)
            .Byte(4).Int(3).Str(TextList).Int(3).Str("_items").Str("_size").Str("_version").Byte(6, 0, 0).Byte(8, 8);
        if (capacity < 0) b.Null(); else b.Ref(4);
        b.Int(size).Int(size);
        // The run of nulls has its length in one byte, so capacity must stay below 256.
        if (capacity >= 0) b.Byte(17).Int(4).Int(capacity).Byte(13, (byte)capacity);
        return b.End().ToArray();
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_streams_are_dropped_with_a_reason(string expected, byte[] stream)
    {
        // Only part of the reason is matched, so the rest of its wording may change.
        Assert.Contains(expected, Refused(stream));
    }

    [Fact]
    public void A_list_without_items_and_size_0_is_empty()
    {
        // A missing array is accepted when nothing is claimed to be in it, and gives an empty list
        // instead of null. With size 1 the same stream is refused as "no item array".
        Assert.True(Frame.TryDecode(ListWith(size: 0, capacity: -1), out var msg, out var reason), reason);
        Assert.Empty(Assert.IsType<Net_OnGetArmy>(msg).piece!);
    }
}
