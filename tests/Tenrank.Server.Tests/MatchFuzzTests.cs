using Tenrank.Frames;

namespace Tenrank.Server.Tests;

/// <summary>A few seconds of hostile frames from a player in a match; the frame tool's fuzz-match runs it for longer.</summary>
public sealed class MatchFuzzTests
{
    [Theory]
    [InlineData(20261226)]
    [InlineData(7)]
    public void Hostile_frames_from_one_player_change_nothing_of_the_other(int seed)
    {
        using var fuzzer = new MatchFuzzer(seed);
        Assert.True(fuzzer.Run(TimeSpan.FromSeconds(2)), fuzzer.Violation);
        Assert.True(fuzzer.Decodable > 0, "no mutated frame decoded: the server's handling was not reached");
    }
}
