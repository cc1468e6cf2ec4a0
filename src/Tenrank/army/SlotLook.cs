using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>A slot button shows the slot being edited (its button held not interactable) in its own look.</summary>
public sealed class SlotLook : Behaviour
{
    public Sprite? Normal;
    public Sprite? Current;

    protected override void Tick()
    {
        if (Object.Get<Button>() is not { } button || Object.Get<Picture>() is not { } picture) return;
        picture.Sprite = button.Interactable ? Normal : Current;
    }
}
