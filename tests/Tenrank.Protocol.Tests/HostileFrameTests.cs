using Tenrank.Frames;
using Tenrank.Protocol.Wire;
using static Tenrank.Protocol.Tests.StreamBuilder;

namespace Tenrank.Protocol.Tests;

/// <summary>Frames built to hurt: none may throw out of the reader or make it allocate beyond a bound.</summary>
public sealed class HostileFrameTests
{
    [Fact]
    public void Seeded_mutations_of_valid_frames_never_escape_the_reader_nor_allocate_beyond_the_bound()
    {
        var fuzzer = new Fuzzer(seed: 20240611);
        bool ok = fuzzer.Run(iterations: 60_000);
        Assert.True(ok, fuzzer.Violation is { } v ? $"{v.What}: {Convert.ToHexString(v.Stream)}" : null);
        // the mutations must reach past the first bytes: some still decode, most are refused
        Assert.InRange(fuzzer.Decoded, 1, fuzzer.Runs / 2);
    }

    // Each stream is cheap to send and would cost a naive reader dearly; the reason shows which guard held.
    public static TheoryData<string, byte[]> Expensive => new()
    {
        { "too many array slots", Msg().Byte(17).Int(9).Int(int.MaxValue).End().ToArray() },
        { "too many array slots", Msg().Byte(16).Int(9).Int(200_000_000).Byte(14).Int(200_000_000).End().ToArray() },
        { "does not fit", Msg().Byte(15).Int(9).Int(int.MaxValue).Byte(9).End().ToArray() },
        { "array too large", Msg().Byte(7).Int(9).Byte(2).Int(8).Int(100).Int(100).Int(100).Int(100).Int(100).Int(100).Int(100).Int(100).Byte(1).End().ToArray() },
        { "rank", Msg().Byte(7).Int(9).Byte(2).Int(int.MaxValue).End().ToArray() },
        { "overruns the array", Msg().Byte(17).Int(9).Int(4).Byte(14).Int(int.MaxValue).End().ToArray() },
        { "does not fit", new StreamBuilder().Header().Byte(6).Int(1).Byte(0xff, 0xff, 0xff, 0xff, 0x07).End().ToArray() },
        { "malformed string length", new StreamBuilder().Header().Byte(6).Int(1).Byte(0xff, 0xff, 0xff, 0xff, 0xff, 0x01).End().ToArray() },
        { "member count", new StreamBuilder().Header().Library().Byte(5).Int(1).Str("Net_GetRanking").Int(int.MaxValue).End().ToArray() },
        { "too many array slots", ManyArrays() },
        // found by the fuzz run: a second huge array once wrapped the slot count around
        { "too many array slots", Msg().Byte(17).Int(9).Int(4).Byte(16).Int(10).Int(int.MaxValue).End().ToArray() },
        { "too many list items", ListsSharingOneArray() },
        { "nested too deep", DeepNesting(90) },
        { "not an array", SelfList() },
    };

    [Theory]
    [MemberData(nameof(Expensive))]
    public void Expensive_frames_are_refused_cheaply(string expected, byte[] stream)
    {
        Assert.InRange(stream.Length, 1, Frame.Size);
        var fuzzer = new Fuzzer(seed: 1);
        Assert.True(fuzzer.Check(stream, expected), fuzzer.Violation?.What);
        Assert.False(Frame.TryDecode(stream, out _, out var reason));
        Assert.Contains(expected, reason);
    }

    [Fact]
    public void Nesting_within_the_limit_is_read()
    {
        Assert.True(Frame.TryDecode(DeepNesting(NrbfReader.MaxDepth - 1), out var msg, out var reason), reason);
        Assert.IsType<Net_GetRanking>(msg);
    }

    // A message, then whatever comes, then the end.
    private static StreamBuilder Msg() => OneText("Net_GetRanking", "Token").String(3, "abc").Byte(63);

    private static byte[] ManyArrays()
    {
        // 4000-slot arrays cost 10 bytes each: the slot budget must stop them, not the frame size
        var b = Msg();
        for (int i = 0; i < 10; i++) b.Byte(16).Int(100 + i).Int(4000).Byte(14).Int(4000);
        return b.End().ToArray();
    }

    private static byte[] ListsSharingOneArray()
    {
        // one array of 4000 slots, and many lists of 4000 items on it
        var b = new StreamBuilder().Header().Library()
            .Class(1, "Net_OnGetArmy", P("piece"), Op).Byte(3, 0).Str(TextList).Byte(2).Int(2).Ref(3).Byte(28)
            .Byte(4).Int(3).Str(TextList).Int(3).Str("_items").Str("_size").Str("_version").Byte(6, 0, 0).Byte(8, 8)
            .Ref(4).Int(4000).Int(0)
            .Byte(16).Int(4).Int(4000).Byte(14).Int(4000);
        for (int i = 0; i < 20; i++) b.Byte(1).Int(10 + i).Int(3).Ref(4).Int(4000).Int(0);
        return b.End().ToArray();
    }

    private static byte[] SelfList()
    {
        return new StreamBuilder().Header().Library()
            .Class(1, "Net_OnGetArmy", P("piece"), Op).Byte(3, 0).Str(TextList).Byte(2).Int(2).Ref(3).Byte(28)
            .Byte(4).Int(3).Str(TextList).Int(3).Str("_items").Str("_size").Str("_version").Byte(6, 0, 0).Byte(8, 8)
            .Ref(3).Int(1).Int(1).End().ToArray();
    }

    private static byte[] DeepNesting(int depth)
    {
        // object arrays of one element, each holding the next inline
        var b = new StreamBuilder().Header().Library();
        for (int i = 0; i < depth; i++) b.Byte(16).Int(100 + i).Int(1);
        b.Null();
        b.Class(1, "Net_GetRanking", P("Token"), Op).Byte(1, 0, 2).Int(2).String(3, "abc").Byte(63);
        return b.End().ToArray();
    }
}
