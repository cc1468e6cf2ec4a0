/*
 * Runs the rules benchmarks, either through BenchmarkDotNet or, with "--quick", as a stopwatch run
 * of the same methods. The quick run calls Setup itself, as the framework would. It times the
 * chess generator first, because Report prints the other figures as multiples of it.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;
using Tenrank.Rules;
using Tenrank.Rules.Bench;

// Full run: BenchmarkDotNet. "--quick": a short stopwatch run of the same cases, with the allocation
// of the legal-action listing.
if (!args.Contains("--quick"))
{
    BenchmarkRunner.Run<RulesBenchmarks>(args: args);
    return 0;
}

var b = new RulesBenchmarks();
b.Setup();
Console.WriteLine("quick run (stopwatch; use the full run for figures to quote)");
var chess = Time(() => b.Chess());
Report("legal actions of a side (48 pieces, target < 20 µs)", Time(() => b.SideActions()), chess);
Report("copy the position", Time(() => b.Copy()), chess);
Report("copy + apply a quiet move (target < 5 µs)", Time(() => b.ApplyQuiet()), chess);
Report("copy + apply a capture (target < 5 µs)", Time(() => b.ApplyCapture()), chess);
Report("chess: pseudo-legal moves (0x88)", chess, chess);
// An unmeasured call, so that one-time allocations stay out of the count.
b.SideActions();
var before = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < 10_000; i++) b.SideActions();
Console.WriteLine($"the chess generator lists {b.Chess()} moves");
Console.WriteLine($"legal actions allocate {(GC.GetAllocatedBytesForCurrentThread() - before) / 10_000.0:0.##} B per call; {b.SideActions()} actions");
return 0;

static void Report(string what, double seconds, double chess) =>
    Console.WriteLine($"  {what,-55} {seconds * 1e6,8:0.000} µs   {seconds / chess,6:0.0}x the chess generator");

static double Time(Func<int> a)
{
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < 1) a();
    var best = double.MaxValue;
    for (var round = 0; round < 5; round++)
    {
        var n = 0;
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < 0.2) { a(); n++; }
        // The fastest round is kept, being the one least disturbed by other work.
        best = Math.Min(best, sw.Elapsed.TotalSeconds / n);
    }
    return best;
}
