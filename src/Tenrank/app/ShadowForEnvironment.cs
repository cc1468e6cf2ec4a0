using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.App;

/// <summary>A scenery shadow: every frame it takes the size and sprite of its parent's picture.</summary>
public sealed class ShadowForEnvironment : Behaviour
{
    protected override void Tick() => Follow(Object);

    internal static void Follow(SceneObject shadow)
    {
        var parent = shadow.Parent;
        if (parent is null) return;
        shadow.Size = parent.Size;
        var own = shadow.Get<Picture>();
        var theirs = parent.Get<Picture>();
        if (own is not null && theirs is not null) own.Sprite = theirs.Sprite;
    }
}
