using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>
/// The sheet's video display: while a page has just been shown it stays hidden until its player
/// reports the video prepared, then it shows and plays.
/// Its given name is `videoPrep`.
/// </summary>
public sealed class VideoPrep : Behaviour
{
    public VideoPlayer? vp;

    /// <summary>A page has just been shown and the display waits for its video.</summary>
    public static bool PREP { get => ArmyState.Current.VideoPrepared; set => ArmyState.Current.VideoPrepared = value; }

    /// <summary>Where a page's demonstration comes from (the screen's art), by the page's name.</summary>
    public Func<string, IReadOnlyList<Engine.Graphics.Sprite>>? Clips;

    /// <summary>The page whose demonstration is playing.</summary>
    public string? Page { get; private set; }

    /// <summary>Starts preparing the demonstration of a page, from its start.</summary>
    public void Begin(string? page)
    {
        if (vp is null) return;
        Page = page;
        var clips = Clips;
        vp.Source = page is null || clips is null ? Array.Empty<Engine.Graphics.Sprite> : () => clips(page);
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
