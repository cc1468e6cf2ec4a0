/*
 * Asks its stage for 30 frames a second once, at start.
 */
using Tenrank.Engine;

namespace Tenrank.App;

public sealed class FrameRate : Behaviour
{
    public const int Target = 30;

    protected override void Start() => Stage.TargetFrameRate = Target;
}
