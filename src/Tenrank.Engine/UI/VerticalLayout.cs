using System.Numerics;

namespace Tenrank.Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top edge down, each by its rectangle's height,
/// with <see cref="Spacing"/> between them; with <see cref="FitHeight"/> the object's own height
/// follows the stack while its top edge stays put (a scroll view's list content). Runs every frame
/// and on <see cref="Arrange"/>.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    public float Spacing { get; set; } = 10f;
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }

    /// <summary>Where the entries stand across: centred, or against the left edge past <see cref="PaddingLeft"/>.</summary>
    public bool AlignLeft { get; set; }

    public bool FitHeight { get; set; } = true;

    protected internal override void Tick() => Arrange();

    public void Arrange()
    {
        if (!this.Exists()) return;
        var o = Object;
        // Arranged every frame: the list is kept, not made anew.
        var entries = _entries;
        entries.Clear();
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsGone: false, IsRemovalPending: false } c) entries.Add(c);
        var total = PaddingTop + PaddingBottom;
        foreach (var c in entries) total += c.Size.Y * c.LocalScale.Y;
        if (entries.Count > 1) total += Spacing * (entries.Count - 1);

        if (FitHeight && Math.Abs(total - o.Size.Y) > 1e-3f)
        {
            // Keep the top edge where it is while the height changes.
            var top = o.LocalPosition.Y + o.Size.Y * o.LocalScale.Y / 2f;
            o.Size = o.Size with { Y = total };
            o.LocalPosition = o.LocalPosition with { Y = top - total * o.LocalScale.Y / 2f };
        }

        var y = o.Size.Y / 2f - PaddingTop;
        foreach (var c in entries)
        {
            var h = c.Size.Y * c.LocalScale.Y;
            var x = AlignLeft ? -o.Size.X / 2f + PaddingLeft + c.Size.X * c.LocalScale.X / 2f : 0f;
            c.LocalPosition = new Vector3(x, y - h / 2f, c.LocalPosition.Z);
            y -= h + Spacing;
        }
        entries.Clear();
    }

    private readonly List<SceneObject> _entries = new();
}
