using System.Diagnostics;
using Tenrank.App;
using Tenrank.Engine;

namespace Tenrank.Bot;

/// <summary>
/// The client program without a window: a stage with every screen registered, driven by a frame
/// loop of fixed 1/30 s steps. The loop is paced so that frame time runs <see cref="Speed"/> times
/// faster than real time; a slow machine simply falls behind, and the virtual clock stays
/// consistent with the frames either way.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 30f;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly Func<bool>? _keepRunning;
    private double _nextCheck;

    /// <param name="speed">Frame time per real time; 1 is real time.</param>
    /// <param name="seed">Seeds the stage's random source.</param>
    /// <param name="keepRunning">Asked about once a real second; false stops the loop.</param>
    public HeadlessHost(double speed, int seed, DateTime start, Func<bool>? keepRunning = null)
    {
        if (!(speed > 0)) throw new ArgumentOutOfRangeException(nameof(speed));
        Speed = speed;
        _keepRunning = keepRunning;
        Clock = new VirtualClock(start);
        Stage = new Stage(Clock, new Random(seed));
        Clock.Follow(Stage);
        SceneCatalog.RegisterAll(Stage);
    }

    public Stage Stage { get; }
    public VirtualClock Clock { get; }
    public double Speed { get; }

    /// <summary>Real seconds since the host was made.</summary>
    public double RealSeconds => _watch.Elapsed.TotalSeconds;

    /// <summary>Runs one frame, then waits until real time has caught up with it.</summary>
    public void Frame()
    {
        Stage.Frame(FrameSeconds);
        var due = Stage.Time / Speed - _watch.Elapsed.TotalSeconds;
        if (due > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(due));
        if (_keepRunning is not null && _watch.Elapsed.TotalSeconds >= _nextCheck)
        {
            _nextCheck = _watch.Elapsed.TotalSeconds + 1;
            if (!_keepRunning()) throw new BotStoppedException("the program that started the bot has ended");
        }
    }

    /// <summary>Runs a script: one frame after each step it yields, until it ends.</summary>
    public void Run(IEnumerable<object?> script)
    {
        foreach (var _ in script) Frame();
    }
}
