using Tenrank.Engine;
using Tenrank.Engine.Animation;

namespace Tenrank.App;

/// <summary>Starts a tree's sway half-way through, so neighbouring trees do not sway in step.
/// Its given name is `offsetTree1Animator`.</summary>
public sealed class TreeSwayOffset : Behaviour
{
    public Animator? animator;

    protected override void Awake()
    {
        animator ??= Object.Get<Animator>();
        animator?.Play("tree", 0.5f);
    }
}
