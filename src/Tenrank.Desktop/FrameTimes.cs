using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tenrank.Desktop.Rendering;

namespace Tenrank.Desktop;

/// <summary>
/// Each frame's own work — input, the stage's frame, sound, the renderer's preparation and its
/// draw calls handed to the driver — without the buffer swap and the wait for the frame rate;
/// with the main thread's allocations and the collections that ran. Summed up when the program ends.
/// </summary>
public sealed class FrameTimes
{
    // Frames of the first second are reported apart: they paint the screen's sprites and load its fonts.
    private const int SettleFrames = 30;
    // The rest of the first seconds is reported apart too: the runtime is still recompiling the
    // hot paths and the screen's remaining sprites come from the disk cache.
    private const int SteadyFrames = 180;
    private readonly List<Sample> _samples = new(4096);
    private long _start;
    private long _allocatedAtStart;
    private int _gen0AtStart, _gen1AtStart, _gen2AtStart;

    private readonly record struct Sample(double Ms, long Allocated, bool Drawn, double Logic, double Prepare, double Draw, DrawCounts Counts);

    private long _logicEnd, _prepareEnd, _drawEnd;

    /// <summary>The stage's frame (input and sound with it) is done.</summary>
    public void LogicDone() => _logicEnd = Stopwatch.GetTimestamp();

    /// <summary>The renderer has prepared the frame (painting any sprite it lacked).</summary>
    public void Prepared() => _prepareEnd = Stopwatch.GetTimestamp();

    /// <summary>The renderer's draw calls are in the batch; what follows is the driver's share.</summary>
    public void DrawCallsDone() => _drawEnd = Stopwatch.GetTimestamp();

    public int Count => _samples.Count;

    /// <summary>Where a frame's work begins.</summary>
    public void Begin()
    {
        _start = Stopwatch.GetTimestamp();
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        if (_samples.Count == SettleFrames)
            (_gen0AtStart, _gen1AtStart, _gen2AtStart) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>Where it ends, just before the swap (or the wait of a frame left undrawn).</summary>
    public void End(bool drawn, DrawCounts counts = default)
    {
        var end = Stopwatch.GetTimestamp();
        var ms = Stopwatch.GetElapsedTime(_start, end).TotalMilliseconds;
        double Span(long a, long b) => a == 0 || b == 0 ? 0 : Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
        _samples.Add(new Sample(ms, GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart, drawn,
            Span(_start, _logicEnd), Span(_logicEnd, _prepareEnd), Span(_prepareEnd, drawn ? _drawEnd : 0), drawn ? counts : default));
        _logicEnd = _prepareEnd = _drawEnd = 0;
    }

    public string Report()
    {
        var sb = new StringBuilder();
        var settled = _samples.Skip(SettleFrames).ToList();
        sb.Append(CultureInfo.InvariantCulture, $"frame work without the swap: {_samples.Count} frames");
        if (_samples.Count > 0)
            sb.Append(CultureInfo.InvariantCulture, $"; first {Math.Min(SettleFrames, _samples.Count)}: max {_samples.Take(SettleFrames).Max(s => s.Ms):0.00} ms");
        if (settled.Count == 0) return sb.ToString();
        var times = settled.Select(s => s.Ms).Order().ToArray();
        double At(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
        var drawn = settled.Count(s => s.Drawn);
        var bytes = settled.Select(s => s.Allocated).Order().ToArray();
        sb.Append(CultureInfo.InvariantCulture,
            $"; after them {settled.Count} ({drawn} drawn): p50 {At(0.5):0.000} ms, p99 {At(0.99):0.000} ms, p99.9 {At(0.999):0.000} ms, max {times[^1]:0.000} ms");
        if (_samples.Count >= SteadyFrames + 100)
        {
            var steady = _samples.Skip(SteadyFrames).Select(s => s.Ms).Order().ToArray();
            double Steady(double q) => steady[Math.Min(steady.Length - 1, (int)(q * steady.Length))];
            sb.Append(CultureInfo.InvariantCulture,
                $"; from frame {SteadyFrames + 1} on ({steady.Length}): p50 {Steady(0.5):0.000} ms, p99 {Steady(0.99):0.000} ms, p99.9 {Steady(0.999):0.000} ms, max {steady[^1]:0.000} ms");
        }
        sb.Append(CultureInfo.InvariantCulture,
            $"; allocated a frame: median {bytes[bytes.Length / 2]} B, mean {bytes.Average():0} B, max {bytes[^1]} B; frames allocating anything {bytes.Count(b => b > 0)}");
        sb.Append(CultureInfo.InvariantCulture,
            $"; collections gen0/1/2 {GC.CollectionCount(0) - _gen0AtStart}/{GC.CollectionCount(1) - _gen1AtStart}/{GC.CollectionCount(2) - _gen2AtStart}");
        foreach (var (name, part) in new (string, Func<Sample, double>)[] { ("logic", s => s.Logic), ("prepare", s => s.Prepare), ("draw calls", s => s.Draw) })
        {
            var spans = settled.Select(part).Order().ToArray();
            sb.Append(CultureInfo.InvariantCulture, $"; {name} p50 {spans[spans.Length / 2]:0.000} p99 {spans[Math.Min(spans.Length - 1, (int)(0.99 * spans.Length))]:0.000} ms");
        }
        var drawnCounts = settled.Where(s => s.Drawn).Select(s => s.Counts).ToArray();
        if (drawnCounts.Length > 0)
        {
            string Spread<T>(Func<DrawCounts, T> of) where T : IComparable<T>
            {
                var v = drawnCounts.Select(of).Order().ToArray();
                return string.Create(CultureInfo.InvariantCulture, $"{v[v.Length / 2]} (max {v[^1]})");
            }
            sb.Append(CultureInfo.InvariantCulture,
                $"; a drawn frame, median: pictures {Spread(c => c.Pictures)}, text lines {Spread(c => c.Lines)}, texture changes {Spread(c => c.TextureChanges)}, scissor changes {Spread(c => c.ScissorChanges)}, pixels {Spread(c => c.Pixels)}, items copied from the layer {Spread(c => c.FromLayer)}; layer drawn in {drawnCounts.Count(c => c.LayerDrawn)} frames");
        }
        var slowest = settled.Select((s, i) => (s, Frame: i + SettleFrames + 1)).OrderByDescending(p => p.s.Ms).Take(5);
        sb.Append("; slowest frames ").Append(string.Join(", ", slowest.Select(p => string.Create(CultureInfo.InvariantCulture,
            $"#{p.Frame} {p.s.Ms:0.00} ms (logic {p.s.Logic:0.00}, prepare {p.s.Prepare:0.00}, draw calls {p.s.Draw:0.00})"))));
        return sb.ToString();
    }
}
