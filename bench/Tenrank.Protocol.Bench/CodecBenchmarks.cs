/*
 * Benchmarks decoding and encoding of the protocol's frames, once for each message named in
 * Payloads. Setup prepares the input outside the timed part: an encoded frame for the decoders, a
 * message object for the encoder. The benchmark methods return their results so that the compiler
 * cannot drop the work as unused.
 */
using System.Formats.Nrbf;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Tenrank.Protocol.Bench;

/// <summary>Our reader against the reference decoder, on the same frame.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class DecodeBenchmarks
{
    private byte[] _frame = [];

    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = "";

    public static IEnumerable<string> Cases => Payloads.Names;

    [GlobalSetup]
    public void Setup() => _frame = Payloads.Frame(Case);

    /// <summary>
    /// As the baseline, this is the 1.00 that the other decoder's ratio is given against, within
    /// each case.
    /// </summary>
    [Benchmark(Baseline = true)]
    public SerializationRecord NrbfDecoder_Decode() =>
        NrbfDecoder.Decode(new MemoryStream(_frame, writable: false), leaveOpen: true);

    [Benchmark]
    public NetMsg? Frame_TryDecode()
    {
        Frame.TryDecode(_frame, out var msg, out _);
        return msg;
    }
}

/// <summary>Encoding: what it costs, and that it allocates only the frame.</summary>
[MemoryDiagnoser]
public class EncodeBenchmarks
{
    private NetMsg _msg = new();

    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = "";

    public static IEnumerable<string> Cases => Payloads.Names;

    [GlobalSetup]
    public void Setup() => _msg = Payloads.Make(Case);

    [Benchmark]
    public byte[] Frame_TryEncode()
    {
        Frame.TryEncode(_msg, out var frame, out _);
        return frame;
    }
}
