using System.Globalization;

namespace Tenrank.NetFaults;

/// <summary>
/// What a bad network does to each datagram, in each direction: a delay drawn from
/// <see cref="DelayMs"/> ± <see cref="JitterMs"/>, a chance to be lost, to be held back behind the
/// datagrams after it (reordered), or to arrive twice.
/// </summary>
public sealed record FaultProfile(string Name, double DelayMs, double JitterMs, double Loss, double Reorder, double Duplicate)
{
    public static readonly FaultProfile Clean = new("clean", 0, 0, 0, 0, 0);
    public static readonly FaultProfile Slow = new("slow", 80, 40, 0, 0, 0);
    public static readonly FaultProfile Bad = new("bad", 150, 80, 0.03, 0.05, 0.02);
    public static readonly FaultProfile Awful = new("awful", 250, 150, 0.08, 0.10, 0.05);

    public static IReadOnlyList<FaultProfile> Known { get; } = [Clean, Slow, Bad, Awful];

    /// <summary>A known profile by name, or one written "DELAY,JITTER,LOSS,REORDER,DUPLICATE"
    /// (milliseconds, then fractions), e.g. "150,80,0.03,0.05,0.02".</summary>
    public static FaultProfile Parse(string text)
    {
        foreach (var p in Known)
            if (string.Equals(p.Name, text, StringComparison.OrdinalIgnoreCase)) return p;
        var parts = text.Split(',');
        if (parts.Length != 5) throw new FormatException($"a profile is one of {string.Join(", ", Known.Select(k => k.Name))} or DELAY,JITTER,LOSS,REORDER,DUPLICATE");
        var v = parts.Select(p => double.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
        if (v[0] < 0 || v[1] < 0 || v.Skip(2).Any(f => f is < 0 or > 1)) throw new FormatException("delays are not negative; chances lie between 0 and 1");
        return new FaultProfile(text, v[0], v[1], v[2], v[3], v[4]);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name} ({DelayMs}±{JitterMs} ms, {Loss:P0} loss, {Reorder:P0} reordered, {Duplicate:P0} duplicated)");
}
