using Tenrank.Engine;

namespace Tenrank.Bot.Tests;

public sealed class VirtualClockTests
{
    [Theory]
    [InlineData(0, "2025-01-01T23:59:58")]
    [InlineData(30, "2025-01-01T23:59:59")]
    [InlineData(90, "2025-01-02T00:00:01")]   // the time of day goes over midnight with the frames
    [InlineData(3600 * 30, "2025-01-02T00:59:58")]
    public void The_time_of_day_moves_with_the_frames_and_nothing_else(int frames, string expected)
    {
        var host = new HeadlessHost(speed: 1000, seed: 1, start: new DateTime(2025, 1, 1, 23, 59, 58));
        var stage = host.Stage;
        Assert.Same(host.Clock, stage.Clock);
        for (var i = 0; i < frames; i++) stage.Frame(HeadlessHost.FrameSeconds);
        var now = stage.Clock.Now;
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), now.AddTicks(-(now.Ticks % TimeSpan.TicksPerSecond)));
    }

    /// <summary>
    /// The loop runs in step with real time and stalls (the machine busy elsewhere) for a few
    /// seconds: it makes up a tenth of a second of frames at once and gives up the rest, so that
    /// its frame clock never runs ahead of the server's by more than that.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(10, 0.5)]
    public void A_stalled_loop_does_not_race_through_the_time_it_lost(double speed, double stall)
    {
        var real = 0.0;
        var host = new HeadlessHost(speed, seed: 1, start: new DateTime(2025, 1, 1), keepRunning: null,
            realSeconds: () => real, sleep: wait => real += wait.TotalSeconds);
        for (var i = 0; i < 30; i++) host.Frame();
        var before = host.Stage.Time;
        var realBefore = real;

        real += stall;
        for (var i = 0; i < 300; i++) host.Frame();

        // Frame time across the stall and the frames after it, against real time times the speed:
        // behind by what was given up, to within a frame or two.
        var behind = (real - realBefore) * speed - (host.Stage.Time - before);
        var givenUp = (stall - HeadlessHost.MaxCatchUpSeconds) * speed;
        Assert.InRange(behind, givenUp - 2 * HeadlessHost.FrameSeconds, givenUp + 2 * HeadlessHost.FrameSeconds);
    }

    [Fact]
    public void A_clock_not_yet_following_a_stage_stands_at_its_start()
    {
        var start = new DateTime(2025, 6, 1, 12, 0, 0);
        Assert.Equal(start, new VirtualClock(start).Now);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_speed_of_zero_or_less_is_refused(double speed) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(speed, 1, DateTime.Now));

    [Fact]
    public void The_host_knows_every_screen_of_the_program()
    {
        var stage = new HeadlessHost(1, 1, DateTime.Now).Stage;
        foreach (var name in App.SceneCatalog.Names) Assert.True(stage.HasScene(name), name);
    }
}
