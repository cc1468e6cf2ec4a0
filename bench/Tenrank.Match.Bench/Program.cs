/*
 * Measures what a frame of the match costs in time and in allocated bytes, with or without
 * drawing. With "--quick" it goes to Quick, which times the benchmark classes' own step methods by
 * stopwatch and prints the figures; otherwise BenchmarkDotNet runs the same classes. The helpers
 * Time, Samples, Allocated and AllocatingFrames each take a step as a delegate and run it a tenth
 * as many times unmeasured first. The optional AllocationSampler listens in the background and
 * prints what it has gathered whenever Report is called.
 */
using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tenrank.Match.Bench;

// Full run: BenchmarkDotNet ("--render" adds the window benchmarks; run those under Xvfb without a
// display). "--quick": a stopwatch run printing milliseconds per frame against the targets.
if (args.Contains("--quick")) return Quick(args.Contains("--render"), args.Contains("--allocations"));

// "--render" is this program's own switch, so it is taken out before BenchmarkDotNet parses the
// remaining arguments.
var rest = args.Where(a => a != "--render").ToArray();
BenchmarkRunner.Run<MatchLogicBenchmarks>(args: rest);
BenchmarkRunner.Run<MatchWalkBenchmarks>(args: rest);
if (args.Contains("--render"))
{
    // The window lives in this process and on this thread: run in process.
    var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
    BenchmarkRunner.Run<MatchRenderBenchmarks>(config, rest);
}
return 0;

// Runs the logic, mid-walk and idle measurements, then the drawing ones if asked, and returns the
// exit code 0. Setup must come before a benchmark object's first step.
static int Quick(bool render, bool allocations)
{
    Console.WriteLine("quick run (stopwatch; use the full run for figures to quote)");
    // The runtime's allocation samples (one about every 100 KB) by type: where a frame's garbage comes from.
    using var sampled = allocations ? new AllocationSampler() : null;
    var logic = new MatchLogicBenchmarks();
    logic.Setup();
    var ms = Time(logic.LogicTick, 30000);
    // The holes are evaluated from left to right, so the count of moves at the end takes in the
    // warm-up, the timed frames and the 3000 allocation frames. A time of 0.25 ms prints as 4.0x
    // inside the target.
    Console.WriteLine($"  logic tick, 48 pieces, one walking: {ms:0.000} ms a frame (target under 1 ms: {1 / ms:0.0}x inside), {Allocated(logic.LogicTick, 3000):N0} bytes allocated a frame; {Tenrank.Match.Player.turnCount} moves made");
    var (allocating, frames, moves, moveBytes) = AllocatingFrames(logic.LogicTick, 3000);
    // Both figures per move fall back to 0 when no move was completed, since the long division
    // would throw on zero.
    Console.WriteLine($"    of {frames:N0} frames {allocating:N0} allocated anything ({(moves > 0 ? (double)allocating / moves : 0):0.0} a move), {moves} moves made: {(moves > 0 ? moveBytes / moves : 0):N0} bytes a move");
    sampled?.Report("logic");
    var walk = new MatchWalkBenchmarks();
    walk.Setup();
    long walkBytes = 0;
    // The first 20 of the 200 walks only warm the code up; the other 180 are added to walkBytes,
    // which is why the mean below divides by 180 times WalkFrames.
    for (var i = 0; i < 200; i++)
    {
        // Reaching a fresh walk takes frames of its own, so it is done before the first reading of
        // the counter.
        walk.StartWalk();
        // every thread's, as the memory diagnoser counts
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var f = 0; f < MatchWalkBenchmarks.WalkFrames; f++) walk.WalkingTick();
        var after = GC.GetTotalAllocatedBytes(precise: true);
        walk.StillWalking();
        if (i >= 20) walkBytes += after - before;
    }
    Console.WriteLine($"  logic tick, mid-walk: {walkBytes / (180.0 * MatchWalkBenchmarks.WalkFrames):0.00} bytes allocated a frame (mean)");
    Console.WriteLine($"  logic tick, none moving: {Time(logic.IdleTick, allocations ? 300000 : 30000):0.000} ms a frame, {Allocated(logic.IdleTick, 3000):N0} bytes allocated a frame (mean)");
    sampled?.Report("logic, none moving");
    if (!render) return 0;
    var draw = new MatchRenderBenchmarks();
    draw.Setup();
    // Plain drawing and the kept drawing by turns, in blocks, so that a machine growing busier or
    // quieter weighs on both alike: the ratio is what to quote on a shared machine.
    var samples = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
    var counts = new Dictionary<bool, Tenrank.Desktop.Rendering.DrawCounts>();
    // Twenty blocks of 300 frames give each way of drawing 3000 samples, the even blocks plain and
    // the odd ones kept.
    for (var block = 0; block < 20; block++)
    {
        draw.Plain = block % 2 == 0;
        samples[draw.Plain].AddRange(Samples(draw.FrameWork, 300));
        // Overwritten on each block, so what is printed is the last frame of the last block of
        // either kind.
        counts[draw.Plain] = draw.LastDrawn;
    }
    // All the measurements from here to Cleanup are of the kept drawing; the plain figures come
    // only from the blocks above.
    draw.Plain = false;
    var frame = Time(draw.WholeFrame, 600);
    var paint = Time(draw.Render, 600);
    var bytes = Allocated(draw.FrameWork, 600);
    var idle = Percentiles(draw.IdleFrameWork, 3000);
    var idleBytes = Allocated(draw.IdleFrameWork, 600);
    // The window's resources are needed until the last measurement; the lines below only work on
    // numbers already gathered.
    draw.Cleanup();
    var plain = Summary(samples[true]);
    var work = Summary(samples[false]);
    Console.WriteLine($"  render only: {paint:0.00} ms; whole frame: {frame:0.00} ms (budget 33.3 ms at 30 fps: {33.3 / frame:0.0}x inside)");
    Console.WriteLine($"  frame work without the swap (logic, prepare, draw calls): p50 {work.P50:0.000} ms, p99 {work.P99:0.000} ms (target p99 2 ms), {bytes:N0} bytes allocated a frame (mean)");
    Console.WriteLine($"    drawn plainly, by turns with it: p50 {plain.P50:0.000} ms, p99 {plain.P99:0.000} ms; kept/plain p50 {work.P50 / plain.P50:0.00}x, p99 {work.P99 / plain.P99:0.00}x");
    Console.WriteLine($"    a frame asks of the driver, plain: {counts[true]}");
    Console.WriteLine($"    kept: {counts[false]}");
    Console.WriteLine($"  the same, none moving: p50 {idle.P50:0.000} ms, p99 {idle.P99:0.000} ms, {idleBytes:N0} bytes allocated a frame (mean)");
    sampled?.Report("logic and render");
    return 0;
}

// How many frames allocate at all, and the bytes per move: a move's own objects, apart from the frames that only animate.
static (int Allocating, int Frames, int Moves, long Bytes) AllocatingFrames(Action step, int frames)
{
    for (var i = 0; i < frames / 10; i++) step();
    // Read after the warm-up, so that the moves made there are not set against bytes that were not
    // counted.
    var moves0 = Tenrank.Match.Player.turnCount;
    var allocating = 0;
    long total = 0;
    for (var i = 0; i < frames; i++)
    {
        // The counter is for the current thread, so work that a step hands to other threads does
        // not show in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        step();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes > 0) allocating++;
        total += bytes;
    }
    return (allocating, frames, Tenrank.Match.Player.turnCount - moves0, total);
}

// Bytes allocated on this thread per step, once warm.
static long Allocated(Action step, int frames)
{
    for (var i = 0; i < frames / 10; i++) step();
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++) step();
    // Whole-number division rounds down: 2,999 bytes over 3,000 frames come out as 0, so a printed
    // 0 means less than one byte a frame and not that nothing was allocated.
    return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
}

// Median and 99th percentile of freshly taken samples; the block-wise drawing figures call Samples
// and Summary separately, because they pool several runs first.
static (double P50, double P99) Percentiles(Action step, int frames) => Summary(Samples(step, frames));

// Each frame's milliseconds, after a tenth as many frames to warm up.
static double[] Samples(Action step, int frames)
{
    for (var i = 0; i < frames / 10; i++) step();
    var times = new double[frames];
    for (var i = 0; i < frames; i++)
    {
        // Each step is timed by itself, as percentiles need the single values that the mean from
        // Time hides.
        var t0 = Stopwatch.GetTimestamp();
        step();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    return times;
}

// Sorts a copy and picks by index without interpolating: of 3,000 samples it takes those at 1,500
// and 2,970. An empty list would throw, so at least one sample is needed.
static (double P50, double P99) Summary(IReadOnlyList<double> samples)
{
    var times = samples.Order().ToArray();
    return (times[times.Length / 2], times[(int)(times.Length * 0.99)]);
}

// Mean milliseconds per step, from one stopwatch around the whole loop; frames must be above zero.
static double Time(Action step, int frames)
{
    for (var i = 0; i < frames / 10; i++) step();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) step();
    return sw.Elapsed.TotalMilliseconds / frames;
}

/// <summary>
/// Counts the runtime's sampled allocations by type name. Events may arrive on other threads than
/// the one that reports, so the dictionary is only touched under its own lock.
/// </summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Must stay a field initializer: those run before the base constructor, which already calls
    /// OnEventSourceCreated for the sources that exist.
    /// </summary>
    private readonly Dictionary<string, int> _byType = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // Compared by prefix because the runtime puts a version suffix on the event's name. A null
        // name fails the test too.
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
        // A missing payload, or a type name that is not a string, is counted under "?".
        var type = e.Payload?[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }

    public void Report(string what)
    {
        lock (_byType)
        {
            Console.WriteLine($"  allocation samples ({what}), by type:");
            foreach (var (type, n) in _byType.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"    {n,5}  {type}");
            // Emptied so that the next report covers only the samples taken since this one.
            _byType.Clear();
        }
    }
}
