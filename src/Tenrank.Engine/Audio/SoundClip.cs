using System.Buffers.Binary;

namespace Tenrank.Engine.Audio;

/// <summary>
/// A short sound as 16-bit mono samples. Made by code (the game synthesises its effects), so the
/// host needs no sample files; <see cref="ToWav"/> gives the bytes a host's audio loader reads, and
/// what a tool can measure.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, short[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }

    public double Seconds => (double)Samples.Length / SampleRate;

    /// <summary>Samples in −1…1, clipped, as a clip.</summary>
    public static SoundClip FromFloats(string name, int sampleRate, ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return new SoundClip(name, sampleRate, pcm);
    }

    /// <summary>The clip as a RIFF/WAVE file: PCM, one channel, 16 bits.</summary>
    public byte[] ToWav()
    {
        const int header = 44;
        var data = Samples.Length * 2;
        var bytes = new byte[header + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);   // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);   // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(header + i * 2)..], Samples[i]);
        return bytes;
    }
}
