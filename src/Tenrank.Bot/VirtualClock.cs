using Tenrank.Engine;

namespace Tenrank.Bot;

/// <summary>
/// The local time of day as the bot's frames see it: a starting moment plus the stage's frame time.
/// A bot that runs its frames faster than real time must age its match clocks at the same pace, or
/// its clocks would never run out while its walks and delayed calls race ahead.
/// </summary>
public sealed class VirtualClock : ILocalClock
{
    private readonly DateTime _start;
    private Stage? _stage;

    public VirtualClock(DateTime start) => _start = start;

    /// <summary>From now on the clock reads the frame time of this stage.</summary>
    public void Follow(Stage stage) => _stage = stage;

    public DateTime Now => _start.AddSeconds(_stage?.Time ?? 0);
}
