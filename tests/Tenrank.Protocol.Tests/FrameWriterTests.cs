/*
 * Pins the wire format that Frame.TryEncode writes, by comparing its output with streams spelled
 * out as literal bytes or composed record by record with StreamBuilder. Most byte checks go
 * through Encode, which requires success and a full-size frame, or through Stream, which also cuts
 * off the zero padding so that a test can compare from the end. The size tests call TryEncode
 * directly, since they need its refusal and error text at the exact limit. The last ones cover
 * types outside the catalogue, encoding after a failure and a caller-supplied buffer.
 */
using System.Text;
using Tenrank.Protocol.Wire;

namespace Tenrank.Protocol.Tests;

public sealed class FrameWriterTests
{
    /// <summary>
    /// The length goes into a single byte, which matches the format only below 128 UTF-8 bytes;
    /// longer text needs a prefix of several bytes.
    /// </summary>
    private static byte[] Str(string s) => [(byte)Encoding.UTF8.GetByteCount(s), .. Encoding.UTF8.GetBytes(s)];

    private static byte[] Encode(NetMsg msg)
    {
        Assert.True(Frame.TryEncode(msg, out var frame, out var error), error);
        Assert.Equal(Frame.Size, frame.Length);
        return frame;
    }

    /// <summary>
    /// Returns the stream without its padding. Checking that the rest is zero here lets callers
    /// compare only the stream's own bytes.
    /// </summary>
    private static byte[] Stream(NetMsg msg)
    {
        var frame = Encode(msg);
        int n = Frame.StreamLength(frame);
        Assert.All(frame[n..], b => Assert.Equal(0, b));
        return frame[..n];
    }

    [Fact]
    public void GetRanking_is_byte_exact()
    {
        // Adds up as header 17, library 21, class name record 20, member count 4, member names 23
        // and 27, member types 2, primitive type 1, library id 4, string record 9, op code 1 and
        // end 1, which makes 130.
        byte[] expected =
        [
            0x00, 0x01, 0, 0, 0, 0xff, 0xff, 0xff, 0xff, 0x01, 0, 0, 0, 0, 0, 0, 0,
            0x0c, 0x02, 0, 0, 0, .. Str("Assembly-CSharp"),
            0x05, 0x01, 0, 0, 0, .. Str("Net_GetRanking"),
            0x02, 0, 0, 0,
            .. Str("<Token>k__BackingField"),
            .. Str("NetMsg+<OP>k__BackingField"),
            0x01, 0x00,
            0x02,
            0x02, 0, 0, 0,
            0x06, 0x03, 0, 0, 0, 0x03, 0x61, 0x62, 0x63,
            0x3f,
            0x0b,
        ];
        Assert.Equal(130, expected.Length);

        var frame = Encode(new Net_GetRanking { Token = "abc" });

        Assert.Equal(expected, frame[..130]);
        Assert.All(frame[130..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void SaveArmyPieces_with_two_strings_is_byte_exact()
    {
        // Values follow member order, but the list is only a reference (id 4) there, so the op
        // code 31 comes before the list's own record. The list in turn refers to array 5, whose
        // four slots hold two strings and two nulls.
        var expected = new StreamBuilder().Header().Library()
            .Class(1, "Net_SaveArmyPieces", StreamBuilder.P("MyToken"), StreamBuilder.P("ArmyName"), StreamBuilder.P("Pieces"), StreamBuilder.Op)
            .Byte(1, 0, 3, 0).Byte(2).Str(StreamBuilder.TextList).Byte(2).Int(2)
            .String(3, "ann").Byte(4).Ref(4).Byte(31)
            .Byte(4).Int(4).Str(StreamBuilder.TextList).Int(3).Str("_items").Str("_size").Str("_version").Byte(6, 0, 0).Byte(8, 8)
            .Ref(5).Int(2).Int(2)
            .Byte(17).Int(5).Int(4).String(6, "Ki 30").String(7, "Pa 31").Null().Null()
            .End().ToArray();

        var msg = new Net_SaveArmyPieces { MyToken = "ann", ArmyName = 4, Pieces = ["Ki 30", "Pa 31"] };

        Assert.Equal(expected, Stream(msg));
    }

    // The tail of the string array: its length, then what follows the items.
    [Theory]
    [InlineData(0, 0, new byte[] { })]
    [InlineData(3, 4, new byte[] { 10 })]
    [InlineData(4, 4, new byte[] { })]
    [InlineData(5, 8, new byte[] { 13, 3 })]
    [InlineData(6, 8, new byte[] { 10, 10 })]
    [InlineData(17, 32, new byte[] { 13, 15 })]
    public void List_arrays_grow_like_appended_lists_and_compress_their_null_slots(int items, int capacity, byte[] tail)
    {
        // ToList may give the list another capacity; the expected one follows from the count by
        // doubling from 4, so 5 items give 8 slots and 17 give 32.
        var pieces = Enumerable.Range(0, items).Select(i => (string?)$"P{i}").ToList();
        var stream = Stream(new Net_SaveArmyPieces { MyToken = "ann", Pieces = pieces });

        // Ids run in writing order: message 1, library 2, token 3, list 4, array 5, so the items
        // start at 6.
        var array = new StreamBuilder().Byte(17).Int(5).Int(capacity).ToArray();
        int at = IndexOf(stream, array);
        Assert.True(at > 0, "string array record not found");
        var expectedRest = new StreamBuilder();
        for (int i = 0; i < items; i++) expectedRest.String(6 + i, $"P{i}");
        expectedRest.Byte(tail).End();
        Assert.Equal(expectedRest.ToArray(), stream[(at + array.Length)..]);
    }

    [Fact]
    public void More_than_255_null_slots_are_one_record_14()
    {
        // A list of nulls only: every slot of its 512 is null.
        var pieces = Enumerable.Repeat<string?>(null, 257).ToList();
        var stream = Stream(new Net_SaveArmyPieces { MyToken = "ann", Pieces = pieces });
        // Doubling from 4 first reaches 257 at 512. That run is too long for the one-byte count of
        // record 13, so record 14 carries it as an int.
        var tail = new StreamBuilder().Byte(17).Int(5).Int(512).Byte(14).Int(512).End().ToArray();
        Assert.Equal(tail, stream[^tail.Length..]);
    }

    [Fact]
    public void Empty_and_null_text_are_records_6_and_10()
    {
        var stream = Stream(new Net_AddFriend { MyToken = "", FriendUsername = null });
        // Empty text is still an object and takes id 3, while null is a lone record byte without
        // an id.
        var values = new StreamBuilder().String(3, "").Null().Byte(NetOP.AddFriend).End().ToArray();
        Assert.Equal(values, stream[^values.Length..]);
    }

    /// <summary>
    /// One more string costs 15 bytes: record type 1, id 4, length 1 and text 9. Both counts lie in
    /// a 64-slot array whose null run takes two bytes, so 1019 becomes 1034.
    /// </summary>
    [Theory]
    [InlineData(33, true, 1019)]
    [InlineData(34, false, 1034)]
    public void SaveArmyPieces_fits_33_strings_of_9_characters_and_not_34(int count, bool fits, int streamLength)
    {
        var msg = new Net_SaveArmyPieces
        {
            MyToken = "abcdefghijklmnop",
            ArmyName = 2,
            Pieces = Enumerable.Range(0, count).Select(i => (string?)$"Pa{i:00} 1 00").ToList(),
        };
        Assert.All(msg.Pieces, p => Assert.Equal(9, p!.Length));
        Assert.Equal(fits, Frame.TryEncode(msg, out var frame, out var error));
        if (fits)
        {
            Assert.Null(error);
            Assert.Equal(streamLength, Frame.StreamLength(frame));
        }
        else
        {
            // Spelled out so that a change of the text fails here; tests that compare with
            // Frame.TooLargeError would follow the constant.
            Assert.Equal("Cannot expand this MemoryStream", error);
            Assert.Empty(frame);
        }
        // the length the stream has, measured in a larger buffer
        var schema = Catalogue.ForType(typeof(Net_SaveArmyPieces))!;
        Assert.Equal(streamLength, NrbfWriter.Instance.Write(schema, msg, new byte[2 * Frame.Size]));
    }

    /// <summary>
    /// At 762 bytes the stream fills the frame exactly, leaving no padding, so a single further
    /// byte must be refused.
    /// </summary>
    [Theory]
    [InlineData(762, true)]
    [InlineData(763, false)]
    public void A_chat_line_between_16_character_names_fits_up_to_762_bytes(int bytes, bool fits)
    {
        var msg = new Net_SendMessage { MyToken = "abcdefghijklmnop", FriendUsername = "ponmlkjihgfedcba", Message = new string('x', bytes) };
        Assert.Equal(fits, Frame.TryEncode(msg, out var frame, out var error));
        Assert.Equal(fits ? null : Frame.TooLargeError, error);
        if (fits) Assert.Equal(Frame.Size, Frame.StreamLength(frame));
    }

    [Theory]
    [InlineData("é", 2)]
    [InlineData("€", 3)]
    [InlineData("😀", 4)]
    public void Non_ascii_text_counts_its_utf8_bytes(string character, int bytesEach)
    {
        // 762 bytes of text is the most that fits: a character count over that budget fails
        int fitting = 762 / bytesEach;
        var line = string.Concat(Enumerable.Repeat(character, fitting));
        var msg = new Net_SendMessage { MyToken = "abcdefghijklmnop", FriendUsername = "ponmlkjihgfedcba", Message = line };
        Assert.True(Frame.TryEncode(msg, out _, out _));
        // Tops the text up to 763 bytes, one over. For the four-byte character, 190 copies take
        // 760 bytes, so three x's are added; for the two-byte one, 381 copies take 762 and one x
        // is enough.
        msg.Message = new string('x', 762 - fitting * bytesEach + 1) + line;
        Assert.False(Frame.TryEncode(msg, out _, out var error));
        Assert.Equal(Frame.TooLargeError, error);
    }

    [Fact]
    public void A_message_outside_the_catalogue_is_refused()
    {
        Assert.False(Frame.TryEncode(new Stranger(), out var frame, out var error));
        Assert.Empty(frame);
        Assert.Contains("Stranger", error);
    }

    [Fact]
    public void A_bare_message_names_its_own_op_code_member()
    {
        var stream = Stream(new NetMsg());
        // Derived messages write this member as NetMsg+<OP>k__BackingField. The length byte in
        // front of the needle keeps it from matching inside that longer name.
        Assert.True(IndexOf(stream, Str("<OP>k__BackingField")) > 0);
        Assert.True(Frame.TryDecode(stream, out var back, out var reason), reason);
        Assert.Equal(typeof(NetMsg), back!.GetType());
    }

    [Fact]
    public void Encoding_after_a_failure_starts_clean()
    {
        Assert.False(Frame.TryEncode(new Net_SendMessage { Message = new string('x', 2000) }, out _, out _));
        // Ids or a position left over from the failed call would change this length from 130.
        Assert.Equal(130, Frame.StreamLength(Encode(new Net_GetRanking { Token = "abc" })));
    }

    [Fact]
    public void A_reused_buffer_holds_the_same_stream_as_a_fresh_frame_and_refuses_what_does_not_fit()
    {
        var buffer = new byte[Frame.Size];
        Assert.True(Frame.TryEncode(new Net_SendMessage { MyToken = "abcdefghijklmnop", FriendUsername = "ponmlkjihgfedcba", Message = new string('x', 700) }, buffer, out _, out _));
        // a short message after a long one: its stream alone counts, whatever the long one left behind
        Assert.True(Frame.TryEncode(new Net_GetRanking { Token = "abc" }, buffer, out var length, out var error), error);
        Assert.Equal(Encode(new Net_GetRanking { Token = "abc" })[..130], buffer[..length]);

        Assert.False(Frame.TryEncode(new Net_SendMessage { Message = new string('x', 2000) }, buffer, out _, out error));
        Assert.Equal(Frame.TooLargeError, error);
        // a larger buffer would let a stream past the frame size through
        Assert.False(Frame.TryEncode(new Net_GetRanking { Token = "abc" }, new byte[2 * Frame.Size], out _, out error));
        // The 130-byte stream itself would fit; the length of the buffer is what gets refused.
        Assert.NotNull(error);
    }

    private sealed class Stranger : NetMsg;

    /// <summary>
    /// Gives the first match or -1. Callers ask for more than 0 because the header always comes
    /// before what they look for.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
