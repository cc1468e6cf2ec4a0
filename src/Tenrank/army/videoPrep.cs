using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>
/// The sheet's video display: while a page has just been shown it stays hidden until its player
/// reports the video prepared, then it shows and plays.
/// </summary>
public sealed class videoPrep : Behaviour
{
    public VideoPlayer? vp;

    /// <summary>A page has just been shown and the display waits for its video.</summary>
    public static bool PREP;

    /// <summary>Where a kind's demonstration comes from (the screen's art).</summary>
    public Func<string, IReadOnlyList<Engine.Graphics.Sprite>>? Clips;

    /// <summary>Starts preparing the demonstration of a kind.</summary>
    public void Begin(string? kind)
    {
        if (vp is null) return;
        var clips = Clips;
        vp.Source = kind is null || clips is null ? Array.Empty<Engine.Graphics.Sprite> : () => clips(kind);
        vp.Play();
    }

    /// <summary>A new page plays its video from the start, prepared again.</summary>
    public void Restart()
    {
        if (vp is null) return;
        vp.Prepare();
        vp.Play();
    }

    protected override void Tick()
    {
        if (!PREP) return;
        var picture = Object.Get<Picture>();
        if (vp is null || !vp.IsPrepared)
        {
            if (picture is not null) picture.Enabled = false;
            return;
        }
        if (picture is not null) picture.Enabled = true;
        PREP = false;
    }
}
