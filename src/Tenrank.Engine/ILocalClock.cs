namespace Tenrank.Engine;

/// <summary>The local date and time, injected so that clocks are testable.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : ILocalClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock tests set by hand.</summary>
public sealed class ManualClock : ILocalClock
{
    public ManualClock(DateTime start) => Now = start;
    public DateTime Now { get; set; }
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}
