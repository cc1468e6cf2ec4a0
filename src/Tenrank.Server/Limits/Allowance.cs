namespace Tenrank.Server.Limits;

/// <summary>
/// A token bucket: <paramref name="burst"/> at once, refilled at <paramref name="perSecond"/>. Full
/// at the first use, so a new connection is never held back.
/// </summary>
internal sealed class Allowance(int burst, double perSecond)
{
    private double _left;
    private DateTimeOffset? _checkedAt;

    /// <summary>Takes one if there is one left now.</summary>
    public bool Take(DateTimeOffset now)
    {
        _left = _checkedAt is { } last
            ? Math.Min(burst, _left + Math.Max(0, (now - last).TotalSeconds) * perSecond)
            : burst;
        _checkedAt = now;
        if (_left < 1) return false;
        _left -= 1;
        return true;
    }
}
