using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>Keeps its object across scene changes.</summary>
public sealed class DDOL : Behaviour
{
    protected override void Start()
    {
        Object.SurvivesSceneLoad = true;
        // Only whole trees survive: a child is removed with its parent.
        if (Object.Parent is not null) Log.Write($"DDOL on {Object.Name}: not a root object, it goes with its parent");
    }
}
