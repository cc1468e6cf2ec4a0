using System.Diagnostics;
using Tenrank.App;
using Tenrank.Engine;

namespace Tenrank.Bot;

/// <summary>
/// The client program without a window: a stage with every screen registered, driven by a frame
/// loop of fixed 1/30 s steps. The loop is paced so that frame time runs <see cref="Speed"/> times
/// faster than real time, never faster; a slow machine simply falls behind, and the virtual clock
/// stays consistent with the frames either way.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 30f;

    /// <summary>
    /// Real seconds a stalled loop makes up for at most, in frames run back to back. Made up in
    /// full, a stall of seconds would run the frame clock that much faster than the server's for a
    /// while: a grace or a clock counted across it ends early, and the server refuses the claim.
    /// The rest is given up: the frames simply run late.
    /// </summary>
    public const double MaxCatchUpSeconds = 0.1;

    private readonly Func<double> _realSeconds;
    private readonly Action<TimeSpan> _sleep;
    private readonly Func<bool>? _keepRunning;
    private double _nextCheck;
    // Real seconds given up to stalls: frame time is due at Stage.Time / Speed + _late.
    private double _late;

    /// <param name="speed">Frame time per real time; 1 is real time.</param>
    /// <param name="seed">Seeds the stage's random source.</param>
    /// <param name="keepRunning">Asked about once a real second; false stops the loop.</param>
    public HeadlessHost(double speed, int seed, DateTime start, Func<bool>? keepRunning = null)
        : this(speed, seed, start, keepRunning, RealClock(), Thread.Sleep)
    {
    }

    private static Func<double> RealClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>With the real time and the wait given (tests).</summary>
    internal HeadlessHost(double speed, int seed, DateTime start, Func<bool>? keepRunning, Func<double> realSeconds, Action<TimeSpan> sleep)
    {
        if (!(speed > 0)) throw new ArgumentOutOfRangeException(nameof(speed));
        Speed = speed;
        _keepRunning = keepRunning;
        _realSeconds = realSeconds;
        _sleep = sleep;
        Clock = new VirtualClock(start);
        Stage = new Stage(Clock, new Random(seed));
        Clock.Follow(Stage);
        SceneCatalog.RegisterAll(Stage);
    }

    public Stage Stage { get; }
    public VirtualClock Clock { get; }
    public double Speed { get; }

    /// <summary>Real seconds since the host was made.</summary>
    public double RealSeconds => _realSeconds();

    /// <summary>Runs one frame, then waits until real time has caught up with it.</summary>
    public void Frame()
    {
        Stage.Frame(FrameSeconds);
        var now = _realSeconds();
        var due = Stage.Time / Speed + _late - now;
        if (due < -MaxCatchUpSeconds)
        {
            _late += -MaxCatchUpSeconds - due;
            due = -MaxCatchUpSeconds;
        }
        if (due > 0.0005) _sleep(TimeSpan.FromSeconds(due));
        if (_keepRunning is not null && _realSeconds() >= _nextCheck)
        {
            _nextCheck = _realSeconds() + 1;
            if (!_keepRunning()) throw new BotStoppedException("the program that started the bot has ended");
        }
    }

    /// <summary>Runs a script: one frame after each step it yields, until it ends.</summary>
    public void Run(IEnumerable<object?> script)
    {
        foreach (var _ in script) Frame();
    }
}
