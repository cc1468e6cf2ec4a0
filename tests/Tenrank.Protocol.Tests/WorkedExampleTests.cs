/*
 * Pins the encoding of one small message byte by byte. The expected stream is written out by hand
 * without StreamBuilder, so the two do not share mistakes.
 */
using System.Text;

namespace Tenrank.Protocol.Tests;

public sealed class WorkedExampleTests
{
    /// <summary>
    /// One length byte suffices up to 127 bytes; the longest text here has 26.
    /// </summary>
    private static byte[] Str(string s) => [(byte)Encoding.UTF8.GetByteCount(s), .. Encoding.UTF8.GetBytes(s)];

    [Fact]
    public void GetRanking_is_byte_exact()
    {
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

        Assert.True(Frame.TryEncode(new Net_GetRanking { Token = "abc" }, out var frame, out var error), error);

        Assert.Equal(Frame.Size, frame.Length);
        Assert.Equal(expected, frame[..130]);
        // The stream ends at byte 130, and zeros fill the rest of the frame.
        Assert.All(frame[130..], b => Assert.Equal(0, b));
    }
}
