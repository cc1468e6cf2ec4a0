using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

/// <summary>One kill-feed entry: who killed, who died, and how. Its given name is `killFeed`.</summary>
public sealed class KillFeed : Behaviour
{
    public Picture? killFeed1, killFeed2, _killFeedAction;
    public Sprite? s1, s2, s3;

    protected override void Start()
    {
        if (killFeed1 is not null) killFeed1.Sprite = s1;
        if (killFeed2 is not null) killFeed2.Sprite = s2;
        if (_killFeedAction is not null) _killFeedAction.Sprite = s3;
        // entry → content → viewport → scroll view
        var view = Object.Parent?.Parent?.Parent;
        if (view.Exists()) Player.ScrollToNewest(view!);
    }
}
