using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>Only one pointer is tracked.</summary>
public sealed class DisableMultiTouch : Behaviour
{
    protected override void Awake() => Stage.MultiTouch = false;
}
