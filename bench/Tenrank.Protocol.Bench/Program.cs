/*
 * Compares the time of the protocol's own decoder with NrbfDecoder and measures encoding. The full
 * run takes its ratios from the BenchmarkDotNet reports, while Quick gets them from its own Time
 * helper. In both, the ratio is their time divided by ours, so 3,000 ns against 1,000 ns prints as
 * 3.0x.
 */
using System.Diagnostics;
using System.Formats.Nrbf;
using BenchmarkDotNet.Running;
using Tenrank.Protocol;
using Tenrank.Protocol.Bench;

// Full run: BenchmarkDotNet, then the decode ratios. "--quick": a short stopwatch run of the same cases.
if (args.Contains("--quick")) return Quick();

var decode = BenchmarkRunner.Run<DecodeBenchmarks>(args: args);
BenchmarkRunner.Run<EncodeBenchmarks>(args: args);

Console.WriteLine();
Console.WriteLine("decode, NrbfDecoder time / ours (target: at least 3):");
foreach (var group in decode.Reports.GroupBy(r => r.BenchmarkCase.Parameters["Case"]))
{
    // Null when the method has no report or no statistics in this group, as when a filter in the
    // arguments left it out or the run failed.
    double? Mean(string method) => group.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics?.Mean;
    var (theirs, ours) = (Mean(nameof(DecodeBenchmarks.NrbfDecoder_Decode)), Mean(nameof(DecodeBenchmarks.Frame_TryDecode)));
    // Without both means there is no ratio, so the case is left out of the table.
    if (theirs is null || ours is null) continue;
    Console.WriteLine($"  {group.Key,-22} {theirs / ours,6:0.0}x   ({ours:0} ns against {theirs:0} ns)");
}
return 0;

static int Quick()
{
    Console.WriteLine("quick run (stopwatch; use the full run for figures to quote)");
    Console.WriteLine("decode, NrbfDecoder time / ours; encode allocation per call:");
    foreach (var name in Payloads.Names)
    {
        var frame = Payloads.Frame(name);
        var msg = Payloads.Make(name);
        double ours = Time(() => Frame.TryDecode(frame, out _, out _));
        double theirs = Time(() => NrbfDecoder.Decode(new MemoryStream(frame, writable: false), leaveOpen: true));
        // One call before the counter is read keeps first-call allocations out of the figure.
        Frame.TryEncode(msg, out _, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Frame.TryEncode(msg, out _, out _);
        long perEncode = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        Console.WriteLine($"  {name,-22} {theirs / ours,6:0.0}x   ({ours * 1e9:0} ns against {theirs * 1e9:0} ns)   encode allocates {perEncode} B (the frame is {Frame.Size} + 24)");
    }
    return 0;
}

// Seconds per call, the best of five rounds of about 0.2 s each.
static double Time(Action a)
{
    // long enough a warm-up for the tiered compiler to finish with the code
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < 1) a();
    double best = double.MaxValue;
    for (int round = 0; round < 5; round++)
    {
        int n = 0;
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < 0.2) { a(); n++; }
        // Disturbance from the machine only makes a round slower, so the smallest mean is the
        // steadiest. 1,000 calls in 0.2 s give 0.0002 s.
        best = Math.Min(best, sw.Elapsed.TotalSeconds / n);
    }
    return best;
}
