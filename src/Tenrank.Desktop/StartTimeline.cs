using System.Diagnostics;
using System.Text;

namespace Tenrank.Desktop;

/// <summary>
/// Where the start goes: named marks in milliseconds since the process started, written to the
/// log with the first frame. Reading the process's start time costs a file read, so it is taken
/// once, at the end.
/// </summary>
public static class StartTimeline
{
    private static readonly List<(string Name, long At)> Marks = new(16);

    public static void Mark(string name) => Marks.Add((name, Stopwatch.GetTimestamp()));

    /// <summary>"main 95, window 310, …": each mark in milliseconds since the process started.</summary>
    public static string Report()
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var origin = Stopwatch.GetTimestamp() - (long)(sinceStart.TotalSeconds * Stopwatch.Frequency);
        var sb = new StringBuilder();
        foreach (var (name, at) in Marks)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(name).Append(' ').Append(Ms(origin, at));
        }
        return sb.ToString();
    }

    private static string Ms(long origin, long at) =>
        ((at - origin) * 1000.0 / Stopwatch.Frequency).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
}
