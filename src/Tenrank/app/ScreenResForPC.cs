using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>Asks the host for the phone-shaped window: 450 × 800, not full screen.</summary>
public sealed class ScreenResForPC : Behaviour
{
    protected override void Awake() => Stage.WindowRequest = (450, 800, false);
}
