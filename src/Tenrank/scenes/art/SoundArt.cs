using Tenrank.App;
using Tenrank.Engine.Audio;

namespace Tenrank.Scenes.Art;

/// <summary>
/// The sound effects, synthesised here as the pictures are drawn in code: sine partials with
/// short attacks and exponential decays, pitch glides, and filtered noise from a fixed seed, so that
/// every run makes the same samples. Each effect is short and peaks at <see cref="Peak"/>.
/// </summary>
public static class SoundArt
{
    public const int SampleRate = 22050;
    public const float Peak = 0.8f;

    public static void RegisterAll(SoundBoard board)
    {
        foreach (var name in GameSounds.All) board.Register(name, () => Make(name));
    }

    public static SoundClip Make(string name)
    {
        var s = name switch
        {
            GameSounds.Move => Move(),
            GameSounds.Capture => Capture(),
            GameSounds.Death => Death(),
            GameSounds.Explosion => Explosion(),
            GameSounds.Promotion => Promotion(),
            GameSounds.Turn => Turn(),
            GameSounds.Tick => Tick(),
            GameSounds.MatchFound => Found(),
            GameSounds.Message => Message(),
            GameSounds.Victory => Victory(),
            GameSounds.Defeat => Defeat(),
            _ => throw new ArgumentException($"no sound '{name}'", nameof(name)),
        };
        Normalise(s);
        FadeEdges(s);
        return SoundClip.FromFloats(name, SampleRate, s);
    }

    // A wooden tock: a short low tone that drops a little, over a click of filtered noise.
    private static float[] Move()
    {
        var s = Buffer(0.14);
        Glide(s, 0, 0.12, 520, 380, 0.9f, attack: 0.002, decay: 0.035);
        Noise(s, 0, 0.012, 0.35f, cutoff: 3000, decay: 0.004, seed: 1);
        return s;
    }

    // A hit: a burst of noise on a thump that falls an octave.
    private static float[] Capture()
    {
        var s = Buffer(0.26);
        Noise(s, 0, 0.05, 0.8f, cutoff: 2500, decay: 0.015, seed: 2);
        Glide(s, 0, 0.24, 240, 110, 1f, attack: 0.002, decay: 0.07);
        Tone(s, 0.005, 0.1, 880, 0.25f, attack: 0.001, decay: 0.025);
        return s;
    }

    // A fall: a tone gliding two octaves down with a slow vibrato, fading out.
    private static float[] Death()
    {
        var s = Buffer(0.5);
        Glide(s, 0, 0.48, 440, 110, 0.8f, attack: 0.01, decay: 0.22, vibrato: 6);
        return s;
    }

    // A blast: low-passed noise with a long tail over a 55 Hz rumble.
    private static float[] Explosion()
    {
        var s = Buffer(1.0);
        Noise(s, 0, 0.98, 1f, cutoff: 900, decay: 0.25, seed: 3);
        Noise(s, 0, 0.08, 0.5f, cutoff: 4000, decay: 0.02, seed: 4);
        Glide(s, 0, 0.9, 70, 45, 0.7f, attack: 0.005, decay: 0.3);
        return s;
    }

    // A rising bell arpeggio: C5, E5, G5, C6.
    private static float[] Promotion()
    {
        var s = Buffer(0.62);
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        for (var i = 0; i < notes.Length; i++) Bell(s, i * 0.08, 0.3, notes[i], 0.6f);
        return s;
    }

    // Your turn: a soft two-note chime, G5 then C6.
    private static float[] Turn()
    {
        var s = Buffer(0.42);
        Bell(s, 0, 0.25, 783.99, 0.6f);
        Bell(s, 0.13, 0.28, 1046.5, 0.7f);
        return s;
    }

    // One clock tick: a very short high click.
    private static float[] Tick()
    {
        var s = Buffer(0.05);
        Tone(s, 0, 0.045, 1500, 1f, attack: 0.001, decay: 0.008);
        return s;
    }

    // A match found: a bright fanfare of C5, G5, C6 with odd harmonics.
    private static float[] Found()
    {
        var s = Buffer(0.7);
        double[] notes = { 523.25, 783.99, 1046.5 };
        for (var i = 0; i < notes.Length; i++)
        {
            var at = i * 0.12;
            var length = i == notes.Length - 1 ? 0.45 : 0.14;
            Brass(s, at, length, notes[i], 0.6f);
        }
        return s;
    }

    // A message: two quick pings, A5 then E6.
    private static float[] Message()
    {
        var s = Buffer(0.2);
        Tone(s, 0, 0.08, 880, 0.6f, attack: 0.002, decay: 0.03);
        Tone(s, 0.08, 0.11, 1318.5, 0.6f, attack: 0.002, decay: 0.04);
        return s;
    }

    // Victory: a rising C-major fanfare ending on a held C-major chord.
    private static float[] Victory()
    {
        var s = Buffer(1.3);
        double[] run = { 523.25, 659.25, 783.99 };
        for (var i = 0; i < run.Length; i++) Brass(s, i * 0.12, 0.16, run[i], 0.5f);
        foreach (var f in new[] { 1046.5, 1318.5, 1568.0 }) Brass(s, 0.38, 0.85, f, 0.35f, decay: 0.4);
        return s;
    }

    // Defeat: a slow fall through a C-minor triad, G4, E♭4, C4, the last held low.
    private static float[] Defeat()
    {
        var s = Buffer(1.3);
        double[] run = { 392.0, 311.13, 261.63 };
        for (var i = 0; i < run.Length; i++)
        {
            var last = i == run.Length - 1;
            Tone(s, i * 0.25, last ? 0.8 : 0.26, run[i], 0.6f, attack: 0.02, decay: last ? 0.35 : 0.15);
            Tone(s, i * 0.25, last ? 0.8 : 0.26, run[i] / 2, 0.35f, attack: 0.02, decay: last ? 0.35 : 0.15);
        }
        return s;
    }

    // ------------------------------------------------------------------ the synthesiser

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A sine of <paramref name="hz"/> from <paramref name="at"/> for <paramref name="length"/>
    /// seconds, rising over <paramref name="attack"/> and decaying with time constant <paramref name="decay"/>.</summary>
    private static void Tone(float[] s, double at, double length, double hz, float amp, double attack, double decay) =>
        Glide(s, at, length, hz, hz, amp, attack, decay);

    private static void Glide(float[] s, double at, double length, double fromHz, double toHz, float amp,
        double attack, double decay, double vibrato = 0)
    {
        var start = (int)(at * SampleRate);
        var n = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < n && start + i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var k = (double)i / n;
            // Exponential glide: equal steps of pitch, as the ear hears them.
            var hz = fromHz * Math.Pow(toHz / fromHz, k);
            if (vibrato > 0) hz *= 1 + 0.015 * Math.Sin(2 * Math.PI * vibrato * t);
            phase += 2 * Math.PI * hz / SampleRate;
            s[start + i] += (float)(amp * Envelope(t, length, attack, decay) * Math.Sin(phase));
        }
    }

    /// <summary>A bell: the fundamental with a quieter, faster-decaying partial at 2.76 times it.</summary>
    private static void Bell(float[] s, double at, double length, double hz, float amp)
    {
        Tone(s, at, length, hz, amp, attack: 0.003, decay: length / 3);
        Tone(s, at, length * 0.6, hz * 2.76, amp * 0.3f, attack: 0.002, decay: length / 8);
    }

    /// <summary>A brassy note: odd harmonics 1, 3, 5 falling off in loudness.</summary>
    private static void Brass(float[] s, double at, double length, double hz, float amp, double decay = 0.12)
    {
        Tone(s, at, length, hz, amp, attack: 0.015, decay: decay);
        Tone(s, at, length, hz * 3, amp / 4, attack: 0.015, decay: decay * 0.7);
        Tone(s, at, length, hz * 5, amp / 9, attack: 0.015, decay: decay * 0.5);
    }

    /// <summary>White noise from a fixed seed through a one-pole low-pass at <paramref name="cutoff"/> Hz.</summary>
    private static void Noise(float[] s, double at, double length, float amp, double cutoff, double decay, uint seed)
    {
        var start = (int)(at * SampleRate);
        var n = (int)(length * SampleRate);
        var alpha = 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);
        var state = seed * 2654435761u + 1;
        var y = 0.0;
        for (var i = 0; i < n && start + i < s.Length; i++)
        {
            // xorshift: the same noise on every run and every machine.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (double)uint.MaxValue * 2 - 1;
            y += alpha * (white - y);
            var t = (double)i / SampleRate;
            s[start + i] += (float)(amp * Envelope(t, length, 0.001, decay) * y * 2);
        }
    }

    private static double Envelope(double t, double length, double attack, double decay)
    {
        var rise = attack > 0 ? Math.Min(1, t / attack) : 1;
        var fall = Math.Exp(-t / decay);
        // The last 5 ms of a note go to zero so it never ends on a step.
        var end = Math.Min(1, (length - t) / 0.005);
        return rise * fall * Math.Max(0, end);
    }

    private static void Normalise(float[] s)
    {
        var max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        var gain = Peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
    }

    // A clip that starts or ends away from zero clicks as it plays.
    private static void FadeEdges(float[] s)
    {
        var n = Math.Min(s.Length / 2, SampleRate / 500);
        for (var i = 0; i < n; i++)
        {
            var g = (float)i / n;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
    }
}
