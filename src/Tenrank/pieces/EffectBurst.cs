using Tenrank.Engine;
using Tenrank.Engine.Animation;

namespace Tenrank.Pieces;

/// <summary>A one-off effect (the bomb's explosion): plays its state once and goes when it ends.</summary>
public sealed class EffectBurst : Behaviour
{
    public string State = "";

    protected override void Start()
    {
        var animator = Object.Get<Animator>();
        var length = 1f;
        if (animator is not null)
        {
            animator.Play(State);
            if (animator.Set?.Clip(State) is { } clip) length = clip.Length;
        }
        Stage.Remove(Object, length);
    }
}
