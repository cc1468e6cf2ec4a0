using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Art;

/// <summary>The synthesised effects measured as a listener would judge them: length, loudness,
/// clean edges, and where the pitch goes.</summary>
public sealed class SoundArtTests
{
    private static short[] Samples(string name) => SoundArt.Make(name).Samples;

    private static double Seconds(short[] s) => (double)s.Length / SoundArt.SampleRate;

    /// <summary>Zero crossings per second over [from, to) seconds: twice the pitch of a plain tone.</summary>
    private static double Crossings(short[] s, double from, double to)
    {
        var a = (int)(from * SoundArt.SampleRate);
        var b = Math.Min(s.Length, (int)(to * SoundArt.SampleRate));
        var n = 0;
        for (var i = a + 1; i < b; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n / (to - from);
    }

    private static double Rms(short[] s, double from, double to)
    {
        var a = (int)(from * SoundArt.SampleRate);
        var b = Math.Min(s.Length, (int)(to * SoundArt.SampleRate));
        var sum = 0.0;
        for (var i = a; i < b; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / Math.Max(1, b - a)) / short.MaxValue;
    }

    // Each effect's length in seconds: short cues for play, longer ones for the end of a match.
    public static TheoryData<string, double, double> Lengths => new()
    {
        { GameSounds.Move, 0.08, 0.2 },
        { GameSounds.Capture, 0.15, 0.35 },
        { GameSounds.Death, 0.3, 0.7 },
        { GameSounds.Explosion, 0.8, 1.2 },
        { GameSounds.Promotion, 0.4, 0.8 },
        { GameSounds.Turn, 0.25, 0.5 },
        { GameSounds.Tick, 0.02, 0.08 },
        { GameSounds.MatchFound, 0.5, 0.9 },
        { GameSounds.Message, 0.1, 0.3 },
        { GameSounds.Victory, 1.0, 1.6 },
        { GameSounds.Defeat, 1.0, 1.6 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_effect_is_short_loud_enough_unclipped_and_starts_and_ends_in_silence(string name, double shortest, double longest)
    {
        var s = Samples(name);
        Assert.InRange(Seconds(s), shortest, longest);
        var peak = s.Max(v => Math.Abs((int)v)) / (double)short.MaxValue;
        Assert.InRange(peak, 0.5, SoundArt.Peak + 0.01);
        // A clip that starts or stops on a step clicks.
        Assert.InRange(Math.Abs((int)s[0]), 0, 200);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 200);
    }

    [Fact]
    public void Every_sound_the_game_asks_for_is_registered_and_each_is_different()
    {
        var stage = new Stage();
        SoundArt.RegisterAll(stage.Sound);
        Assert.Equal(GameSounds.All.OrderBy(n => n), stage.Sound.Names.OrderBy(n => n));
        var distinct = GameSounds.All.Select(n => Convert.ToBase64String(SoundArt.Make(n).ToWav())).Distinct().Count();
        Assert.Equal(GameSounds.All.Length, distinct);
    }

    [Fact]
    public void The_same_effect_is_made_alike_every_time()
    {
        foreach (var name in GameSounds.All) Assert.Equal(Samples(name), Samples(name));
    }

    // Where the pitch goes, as zero crossings per second of an early and a late window.
    public static TheoryData<string, double, double, double, double, bool> Pitches => new()
    {
        { GameSounds.Death, 0.02, 0.1, 0.38, 0.46, false },     // two octaves down
        { GameSounds.Defeat, 0.05, 0.2, 0.55, 0.9, false },     // G4 down to C4
        { GameSounds.Promotion, 0.01, 0.07, 0.25, 0.33, true }, // C5 up to C6
        { GameSounds.Turn, 0.01, 0.11, 0.16, 0.3, true },       // G5 then C6
        { GameSounds.Message, 0.01, 0.07, 0.09, 0.17, true },   // A5 then E6
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void Melodic_effects_move_the_way_they_mean(string name, double a0, double a1, double b0, double b1, bool rises)
    {
        var s = Samples(name);
        var early = Crossings(s, a0, a1);
        var late = Crossings(s, b0, b1);
        if (rises) Assert.True(late > early * 1.25, $"{name}: {early:0} then {late:0} crossings a second");
        else Assert.True(early > late * 1.25, $"{name}: {early:0} then {late:0} crossings a second");
    }

    [Fact]
    public void The_tick_is_high_the_move_is_low_and_the_explosion_rumbles_on()
    {
        // A 1500 Hz click crosses zero about 3000 times a second; a 520-380 Hz tock about a third of that.
        Assert.InRange(Crossings(Samples(GameSounds.Tick), 0.002, 0.03), 2500, 3500);
        Assert.InRange(Crossings(Samples(GameSounds.Move), 0.015, 0.08), 600, 1200);
        var blast = Samples(GameSounds.Explosion);
        Assert.True(Rms(blast, 0.4, 0.6) > Rms(blast, 0, 0.2) * 0.05, "the explosion dies at once");
    }
}
