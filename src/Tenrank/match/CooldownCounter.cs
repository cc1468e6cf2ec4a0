using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

/// <summary>Shows the badge animator's "turns" parameter as the number on the cooldown badge.</summary>
public sealed class CooldownCounter : Behaviour
{
    private Animator? _animator;
    private Label? _label;

    protected override void Awake()
    {
        _animator = Object.Get<Animator>();
        _label = Object.Get<Label>();
        Show();
    }

    protected override void Tick() => Show();

    private void Show()
    {
        if (_animator is null || _label is null) return;
        var turns = _animator.GetInteger("turns");
        _label.Text = turns > 0 ? turns.ToString() : "";
    }
}
