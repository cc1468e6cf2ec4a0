using System.Diagnostics;
using System.Text;

namespace Tenrank.Server.Bench;

/// <summary>
/// A pair of players and the moves between them. Touched only by the driver thread of the pair
/// during a run. Each direction keeps the times of the moves on their way: frames of one
/// connection arrive in order, so the oldest is the one that arrives.
/// </summary>
internal sealed class BenchMatch
{
    public required BenchClient White { get; init; }
    public required BenchClient Black { get; init; }
    public byte[] WhiteMove = [], BlackMove = [];
    // When set, each side's moves take turns between these two (a piece out and back), so that every
    // move is legal for a server that referees.
    public byte[][]? WhiteMoves, BlackMoves;
    private int _whiteSent, _blackSent;
    public readonly Queue<long> ToWhite = new(), ToBlack = new();
    public long NextDue, Sent, Delivered;
    public int InFlight => ToWhite.Count + ToBlack.Count;

    public void SendFrom(BenchClient side, long stamp)
    {
        if (side == White)
        {
            ToBlack.Enqueue(stamp);
            White.Send(WhiteMoves is { } w ? w[_whiteSent++ % 2] : WhiteMove);
        }
        else
        {
            ToWhite.Enqueue(stamp);
            Black.Send(BlackMoves is { } b ? b[_blackSent++ % 2] : BlackMove);
        }
        Sent++;
    }
}

internal sealed record LoadSettings(double Rate, int InFlight, double Warmup, double Seconds, double Drain, int Threads)
{
    public bool Paced => Rate > 0;
}

internal sealed record RoundResult(
    double PerSecond, double P50, double P99, double P999, double Max, int Samples,
    int Stalled, string StallReport, int Unexpected, double? CpuMicrosPerMessage, double DriverPassMs = double.NaN, string LoadAverage = "",
    double? BytesPerMessage = null)
{
    public string Line =>
        $"{PerSecond,9:N0} msg/s  p50 {P50 * 1e3,6:F3}  p99 {P99 * 1e3,7:F3}  p99.9 {P999 * 1e3,7:F3}  max {Max * 1e3,8:F3} ms" +
        (CpuMicrosPerMessage is { } cpu ? $"  cpu {cpu,5:F1} µs/msg" : "") +
        (BytesPerMessage is { } bytes ? $"  loop {bytes,5:F0} B/msg" : "") +
        (double.IsNaN(DriverPassMs) ? "" : $"  driver pass {DriverPassMs:F2} ms") +
        (LoadAverage.Length > 0 ? $"  load {LoadAverage}" : "") +
        $"  ({Samples:N0} samples{(Unexpected > 0 ? $", {Unexpected} unexpected frames" : "")}{(Stalled > 0 ? $", {Stalled} STALLED" : "")})";
}

/// <summary>
/// Plays the load over prepared pairs. Paced: each pair sends moves at its share of the target
/// rate, the sides taking turns, at most <see cref="LoadSettings.InFlight"/> on their way at once;
/// a move's latency counts from when it was due, so a server that falls behind is charged for it.
/// Unpaced (rate 0): each pair keeps that many moves going, every arrival answered at once.
/// The round ends on time: pairs that still miss a move after the drain are reported as stalled.
/// </summary>
internal static class Load
{
    private sealed class Recorder
    {
        public readonly List<long> Latencies = new(1 << 16);
        public int Delivered, Unexpected;
        // Passes over this driver's clients inside the measured seconds, and their time: a pass much
        // longer than a move's turn-around means the drivers, not the server, set the pace.
        public long Passes, PassTicks;
    }

    public static RoundResult Run(IReadOnlyList<BenchMatch> matches, LoadSettings s, Func<BenchClient, byte[], bool> isMove, Func<TimeSpan?> serverCpu,
        Func<long?>? serverAllocated = null)
    {
        var f = (double)Stopwatch.Frequency;
        var start = Stopwatch.GetTimestamp() + (long)(0.05 * f);
        long windowFrom = start + (long)(s.Warmup * f), windowTo = windowFrom + (long)(s.Seconds * f);
        long drainTo = windowTo + (long)(s.Drain * f);
        var interval = s.Paced ? (long)(matches.Count / s.Rate * f) : 0;
        var random = new Random(1);
        foreach (var m in matches)
        {
            m.NextDue = start + (s.Paced ? random.NextInt64(interval) : 0);
            m.ToWhite.Clear();
            m.ToBlack.Clear();
            m.Sent = m.Delivered = 0;
        }

        var recorders = new Recorder[s.Threads];
        var threads = new List<Thread>();
        for (var t = 0; t < s.Threads; t++)
        {
            var mine = matches.Where((_, i) => i % s.Threads == t).ToArray();
            var rec = recorders[t] = new Recorder();
            foreach (var m in mine)
                foreach (var client in new[] { m.White, m.Black })
                    client.Received = (c, frame) => Arrived(m, c, frame, rec);
            var clients = mine.SelectMany(m => new[] { m.White, m.Black }).ToArray();
            var thread = new Thread(() => Drive(mine, clients, rec)) { IsBackground = true, Name = $"bench-driver-{t}", Priority = ThreadPriority.AboveNormal };
            threads.Add(thread);
            thread.Start();
        }

        // Server CPU over the window only.
        SleepUntil(windowFrom);
        var cpuFrom = serverCpu();
        var allocatedFrom = serverAllocated?.Invoke();
        SleepUntil(windowTo);
        var cpuTo = serverCpu();
        var allocatedTo = serverAllocated?.Invoke();
        foreach (var t in threads) t.Join();

        var all = recorders.SelectMany(r => r.Latencies).ToArray();
        Array.Sort(all);
        double At(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(all.Length * q))] / f;
        var delivered = recorders.Sum(r => r.Delivered);
        var stalled = matches.Where(m => m.InFlight > 0).ToList();
        var report = new StringBuilder();
        foreach (var m in stalled.Take(5))
        {
            var waiting = m.ToBlack.Count > 0 ? $"{m.ToBlack.Count} to {m.Black.Name} (oldest {Stopwatch.GetElapsedTime(m.ToBlack.Peek()).TotalSeconds:F1} s)" : "";
            waiting += m.ToWhite.Count > 0 ? $" {m.ToWhite.Count} to {m.White.Name} (oldest {Stopwatch.GetElapsedTime(m.ToWhite.Peek()).TotalSeconds:F1} s)" : "";
            report.AppendLine($"    stalled pair {m.White.Name}/{m.Black.Name}: {m.Delivered} of {m.Sent} moves arrived; waiting: {waiting.Trim()}");
            report.AppendLine($"      {m.White.Name}: {m.White.State}; {m.Black.Name}: {m.Black.State}");
        }
        double? cpu = cpuFrom is { } a && cpuTo is { } b && delivered > 0 ? (b - a).TotalMicroseconds / delivered : null;
        double? bytes = allocatedFrom is { } x && allocatedTo is { } y && delivered > 0 ? (y - x) / (double)delivered : null;
        var passes = recorders.Sum(r => r.Passes);
        var passMs = passes == 0 ? double.NaN : recorders.Sum(r => r.PassTicks) / (double)passes / f * 1e3;
        return new RoundResult(delivered / s.Seconds, At(0.5), At(0.99), At(0.999), all.Length == 0 ? double.NaN : all[^1] / f,
            all.Length, stalled.Count, report.ToString(), recorders.Sum(r => r.Unexpected), cpu, passMs, Machine.LoadAverage(), bytes);

        void Drive(BenchMatch[] mine, BenchClient[] clients, Recorder rec)
        {
            if (!s.Paced)
            {
                SleepUntil(start);
                var stamp = Stopwatch.GetTimestamp();
                foreach (var m in mine)
                    for (var k = 0; k < s.InFlight; k++) m.SendFrom(k % 2 == 0 ? m.White : m.Black, stamp);
            }
            while (true)
            {
                var now = Stopwatch.GetTimestamp();
                if (s.Paced && now < windowTo)
                {
                    foreach (var m in mine)
                    {
                        while (m.NextDue <= now && m.InFlight < s.InFlight)
                        {
                            m.SendFrom(m.Sent % 2 == 0 ? m.White : m.Black, m.NextDue);
                            m.NextDue += interval;
                        }
                    }
                }
                foreach (var c in clients) c.Pump();
                if (now >= windowFrom && now < windowTo)
                {
                    rec.Passes++;
                    rec.PassTicks += Stopwatch.GetTimestamp() - now;
                }
                if (now >= drainTo || (now >= windowTo && mine.All(m => m.InFlight == 0))) return;
                Thread.Yield();
            }
        }

        void Arrived(BenchMatch m, BenchClient at, byte[] frame, Recorder rec)
        {
            var queue = at == m.Black ? m.ToBlack : m.ToWhite;
            if (queue.Count == 0 || !isMove(at, frame))
            {
                rec.Unexpected++;
                return;
            }
            var now = Stopwatch.GetTimestamp();
            var due = queue.Dequeue();
            m.Delivered++;
            if (due >= windowFrom && due < windowTo)
            {
                rec.Latencies.Add(now - due);
                rec.Delivered++;
            }
            // Unpaced: the answer goes back at once, while the round lasts.
            if (!s.Paced && now < windowTo) m.SendFrom(at, now);
        }
    }

    private static void SleepUntil(long timestamp)
    {
        while (true)
        {
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
            if (left <= TimeSpan.Zero) return;
            Thread.Sleep(left > TimeSpan.FromMilliseconds(20) ? TimeSpan.FromMilliseconds(10) : TimeSpan.FromMilliseconds(1));
        }
    }
}
