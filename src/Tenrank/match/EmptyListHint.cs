using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>Shows its object only while a list (the kill feed's content) has no entries.</summary>
public sealed class EmptyListHint : Behaviour
{
    public SceneObject? List;

    protected override void Tick()
    {
        if (!List.Exists()) return;
        var empty = !List!.Children.Any(c => !c.IsGone && !c.IsRemovalPending);
        foreach (var c in Object.Children) c.ActiveSelf = empty;
    }
}
