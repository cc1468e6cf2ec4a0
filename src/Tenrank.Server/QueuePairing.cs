namespace Tenrank.Server;

/// <summary>
/// Which two of the waiting players go next. In "fifo" mode the two who waited longest. By
/// ranking, each player, longest-waiting first, takes the closest ranking within a range that
/// widens the longer either of the two has waited, so any two players meet in the end.
/// </summary>
internal static class QueuePairing
{
    /// <summary>The indexes of the pair in queue order (the first waited longer), or null when none fits yet.</summary>
    public static (int First, int Second)? Pick<T>(IReadOnlyList<T> waiting, Func<T, int> ranking, Func<T, DateTimeOffset> queuedAt,
        ServerOptions options, DateTimeOffset now)
    {
        if (waiting.Count < 2) return null;
        if (string.Equals(options.QueuePairing, "fifo", StringComparison.OrdinalIgnoreCase)) return (0, 1);
        long Range(T t) => options.QueueRangeStart + (long)options.QueueRangeGrowthPerSecond * (long)Math.Max(0, (now - queuedAt(t)).TotalSeconds);
        for (var i = 0; i < waiting.Count; i++)
        {
            var best = -1;
            var bestGap = int.MaxValue;
            for (var j = 0; j < waiting.Count; j++)
            {
                if (j == i) continue;
                var gap = Math.Abs(ranking(waiting[i]) - ranking(waiting[j]));
                if (gap <= Math.Max(Range(waiting[i]), Range(waiting[j])) && gap < bestGap)
                    (best, bestGap) = (j, gap);
            }
            if (best >= 0) return i < best ? (i, best) : (best, i);
        }
        return null;
    }
}
