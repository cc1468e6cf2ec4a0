using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>Shows its object only while a list (the kill feed's content) has no entries.</summary>
public sealed class EmptyListHint : Behaviour
{
    public SceneObject? List;

    // Indexed loops: every frame, and enumerating the children through their interface allocates.
    protected override void Tick()
    {
        if (!List.Exists()) return;
        var entries = List!.Children;
        var empty = true;
        for (var i = 0; i < entries.Count && empty; i++)
            if (!entries[i].IsGone && !entries[i].IsRemovalPending) empty = false;
        var own = Object.Children;
        for (var i = 0; i < own.Count; i++) own[i].ActiveSelf = empty;
    }
}
