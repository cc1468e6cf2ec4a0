/*
 * Checks how the sound board keeps requests per frame, limits the volume and makes clips, and how
 * a clip is written as a wave file. Asker plays planned names from inside a tick, and WithSounds
 * registers short silent clips so that those names are known. The request test reads the result
 * both by polling FrameRequests after a frame and by listening to Requested. The remaining tests
 * use a SoundBoard or SoundClip without a stage.
 */
using System.Buffers.Binary;
using Tenrank.Engine.Audio;

namespace Tenrank.Engine.Tests;

/// <summary>The stage's sound requests, as a host and a headless test read them, and the clip format a host loads.</summary>
public sealed class SoundTests
{
    private sealed class Asker : Behaviour
    {
        /// <summary>
        /// Keyed by the stage's FrameCount as it reads during the tick; a frame without an entry
        /// asks for nothing.
        /// </summary>
        public Dictionary<long, string[]> Plan { get; } = new();

        protected override void Tick()
        {
            if (Plan.TryGetValue(Stage.FrameCount, out var names))
                foreach (var n in names) Stage.Sound.Play(n);
        }
    }

    private static Stage WithSounds(params string[] names)
    {
        var stage = new Stage();
        foreach (var n in names) stage.Sound.Register(n, () => new SoundClip(n, 8000, new short[80]));
        return stage;
    }

    [Fact]
    public void Each_frame_keeps_its_own_requests_in_order_once_each_and_drops_unknown_names()
    {
        var stage = WithSounds("move", "capture");
        var asker = stage.Create("asker").Add<Asker>();
        // The second "move" is folded into the first, and the unregistered name is dropped without
        // an exception.
        asker.Plan[2] = ["move", "capture", "move", "nonesuch"];
        asker.Plan[4] = ["capture"];
        var heard = new List<(long, string)>();
        stage.Sound.Requested += (frame, name) => heard.Add((frame, name));

        var perFrame = new List<string[]>();
        for (var i = 0; i < 5; i++)
        {
            stage.Frame(0.1f);
            // The requests are copied straight away, because the next Frame call replaces them
            // with its own.
            perFrame.Add(stage.Sound.FrameRequests.ToArray());
        }

        // The first frame counts as 1, so the plan for frame 2 shows up at index 1.
        Assert.Equal(new[] { new string[0], ["move", "capture"], [], ["capture"], [] }, perFrame);
        Assert.Equal(new[] { (2L, "move"), (2L, "capture"), (4L, "capture") }, heard);
    }

    /// <summary>
    /// NaN needs its own row: it fails both comparisons of an ordinary clamp and would pass through
    /// unchanged, whereas here it must become silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.5f, true, 0f)]
    [InlineData(1.7f, false, 1f)]
    [InlineData(-0.2f, false, 0f)]
    [InlineData(float.NaN, false, 0f)]
    public void The_volume_is_held_within_silence_and_full_and_mute_silences_it(float set, bool muted, float heard)
    {
        var board = new SoundBoard { Volume = set, Muted = muted };
        Assert.Equal(heard, board.EffectiveVolume);
    }

    [Fact]
    public void A_clip_is_made_once_on_first_use()
    {
        var board = new SoundBoard();
        var made = 0;
        board.Register("tick", () => { made++; return new SoundClip("tick", 8000, new short[4]); });
        Assert.Equal(0, made);
        // Both calls must return the same instance, which together with the count shows that the
        // factory's result is kept.
        Assert.Same(board.Clip("tick"), board.Clip("tick"));
        Assert.Equal(1, made);
        Assert.Null(board.Clip("nonesuch"));
    }

    [Fact]
    public void A_clip_becomes_a_mono_16_bit_wave_file_with_its_samples_in_order()
    {
        // The scale is 32767 both ways: 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767,
        // not -32768. The 2 is limited to 1 first, since a plain cast to 16 bits could wrap to a
        // wrong value.
        var clip = SoundClip.FromFloats("x", 22050, [0f, 0.5f, -1f, 2f]);
        var wav = clip.ToWav();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The size field counts only what follows it, hence 8 less than the file. With 44 bytes of
        // header and 4 samples of 2 bytes, the file has 52 bytes and the field says 44.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));   // PCM
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));   // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal((short)16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var samples = Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();
        // Values beyond full scale are clipped, not wrapped.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, samples);
    }
}
