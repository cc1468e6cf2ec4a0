using Tenrank.Engine;
using Tenrank.Engine.Animation;

namespace Tenrank.Match;

/// <summary>The cooldown badge's counter: plays "turns0" … "turns5" as the animator's integer
/// "turns" changes, so that the badge shows the turns left.</summary>
public sealed class CooldownCounter : Behaviour
{
    private Animator? _animator;
    private int _shown = -1;

    protected override void Awake() => _animator = Object.Get<Animator>();

    protected override void Tick()
    {
        if (_animator is null) return;
        var turns = Math.Clamp(_animator.GetInteger("turns"), 0, 5);
        if (turns == _shown) return;
        _shown = turns;
        _animator.Play("turns" + turns);
    }
}
