/*
 * Checks how a VideoPlayer fetches its frames, steps through them on stage time and shows them on
 * the Picture of the same object. Make wires the three together and counts calls to the source.
 * Prepare and Play only ask for work: the next stage frame fetches the clip, and playing time
 * counts from the frame after that.
 */
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

public sealed class VideoPlayerTests
{
    /// <summary>
    /// Half of one clip frame at the default rate of 10, so two steps move playback on by one
    /// picture.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>
    /// The key carries the index, so a test can tell which frame the picture shows.
    /// </summary>
    private static Sprite[] Frames(int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite($"frame{i}", 10, 10, _ => { })).ToArray();

    private static (Stage, VideoPlayer, Picture, Func<int>) Make(int frames, float rate = 10f)
    {
        var stage = new Stage();
        var o = stage.Create("display");
        var picture = o.Add<Picture>();
        var asked = 0;
        var source = Frames(frames);
        var player = o.Add<VideoPlayer>();
        player.FrameRate = rate;
        // The count shows when the source is called, and how often.
        player.Source = () => { asked++; return source; };
        return (stage, player, picture, () => asked);
    }

    [Fact]
    public void A_clip_is_prepared_on_the_frame_after_it_was_asked_for_and_reports_it_once()
    {
        var (stage, player, picture, asked) = Make(4);
        var reports = 0;
        player.PrepareCompleted += _ => reports++;
        stage.Frame(Dt);
        Assert.False(player.IsPrepared); // nothing asked for yet
        Assert.Equal(0, asked());

        player.Prepare();
        Assert.False(player.IsPrepared);
        Assert.Null(picture.Sprite);
        stage.Frame(Dt);
        Assert.True(player.IsPrepared);
        Assert.Equal(1, reports);
        Assert.Equal(1, asked());
        Assert.Equal("frame0", picture.Sprite!.Key);

        // A further frame must not report the same preparation again.
        stage.Frame(Dt);
        Assert.Equal(1, reports);
    }

    [Theory]
    // seconds played at 10 frames a second over 4 frames → frame shown
    [InlineData(0.0, 0)]
    [InlineData(0.1, 1)]
    [InlineData(0.35, 3)]
    [InlineData(0.4, 0)] // loops
    [InlineData(0.55, 1)]
    public void Playback_walks_the_frames_on_frame_time_and_loops(double seconds, int expected)
    {
        var (stage, player, picture, _) = Make(4);
        player.Play();
        stage.Frame(Dt); // prepares, then plays
        // The margin keeps rounding in t from adding a step. For 0.35 this runs 7 steps, or 3.5
        // clip frames, and shows frame 3; 0.55 gives 5.5, which wraps to frame 1. Had the
        // preparing frame counted as playing time, 0.35 would already have looped to 0.
        for (var t = 0.0; t < seconds - 1e-6; t += Dt) stage.Frame(Dt);
        Assert.True(player.IsPlaying);
        Assert.Equal(expected, player.Frame);
        Assert.Equal($"frame{expected}", picture.Sprite!.Key);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_on_its_last_frame()
    {
        var (stage, player, picture, _) = Make(3);
        player.IsLooping = false;
        player.Play();
        // Three frames last 0.3 seconds and this runs about one second, well past the end.
        for (var i = 0; i < 20; i++) stage.Frame(Dt);
        Assert.False(player.IsPlaying);
        Assert.Equal(2, player.Frame);
        Assert.Equal("frame2", picture.Sprite!.Key);
    }

    [Fact]
    public void Preparing_again_unprepares_until_the_next_frame_and_starts_over()
    {
        var (stage, player, _, asked) = Make(4);
        player.Play();
        // One step prepares and four play 0.2 seconds, so playback has left frame 0.
        for (var i = 0; i < 5; i++) stage.Frame(Dt);
        Assert.NotEqual(0, player.Frame);

        player.Prepare();
        Assert.False(player.IsPrepared);
        // A player with no clip ready reports frame -1.
        Assert.Equal(-1, player.Frame);
        stage.Frame(Dt);
        Assert.True(player.IsPrepared);
        Assert.False(player.IsPlaying); // a fresh prepare does not play by itself
        Assert.Equal(0, player.Frame);
        // The source is called anew for each preparation, so the earlier frames are not reused.
        Assert.Equal(2, asked());
    }

    [Fact]
    public void An_empty_source_prepares_and_leaves_the_picture_alone()
    {
        var stage = new Stage();
        var o = stage.Create("display");
        var still = new Sprite("still", 1, 1, _ => { });
        var picture = o.Add(new Picture { Sprite = still });
        var player = o.Add(new VideoPlayer { Source = Array.Empty<Sprite> });
        player.Play();
        stage.Frame(Dt);
        // The second frame steps a playing clip that has no frames, which must neither fail nor
        // clear the sprite.
        stage.Frame(Dt);
        Assert.True(player.IsPrepared);
        Assert.Equal(-1, player.Frame);
        Assert.Same(still, picture.Sprite);
    }
}
