namespace Tenrank.Desktop.Rendering;

/// <summary>
/// Orders to draw a frame's items in that come out pixel for pixel as the given order, because an
/// item is moved earlier only past items whose bounds it does not touch: runs of one texture, so
/// that the batch hands each run to the driver as one call, and a layer drawn below everything else.
/// </summary>
public static class DrawOrder
{
    /// <summary>A key that never moves and that nothing moves past.</summary>
    public const uint Fixed = 0;

    /// <param name="keys">Each item's texture; items of one key can be drawn together.</param>
    /// <param name="bounds">Each item's bounds on the target, at least as large as what it may touch.</param>
    /// <param name="order">Filled with the items' indices in the order to draw them.</param>
    public static void Gather(ReadOnlySpan<uint> keys, ReadOnlySpan<Rect> bounds, List<int> order)
    {
        if (keys.Length != bounds.Length) throw new ArgumentException("One bound for each key.");
        order.Clear();
        for (var i = 0; i < keys.Length; i++)
        {
            var at = order.Count;
            if (keys[i] != Fixed)
                for (var j = order.Count - 1; j >= 0; j--)
                {
                    var k = order[j];
                    if (keys[k] == keys[i])
                    {
                        at = j + 1;
                        break;
                    }
                    if (keys[k] == Fixed || Touch(bounds[k], bounds[i])) break;
                }
            order.Insert(at, i);
        }
    }

    /// <summary>
    /// Which of the wanted items can be drawn first of all (into a layer below the rest) without a
    /// pixel changing: each, in order, unless an earlier item left out touches it.
    /// </summary>
    /// <returns>How many are in.</returns>
    public static int Below(ReadOnlySpan<bool> wanted, ReadOnlySpan<Rect> bounds, Span<bool> inBelow)
    {
        if (wanted.Length != bounds.Length || inBelow.Length < wanted.Length) throw new ArgumentException("One bound and one answer for each item.");
        var count = 0;
        var outs = 0;
        Span<int> left = wanted.Length <= 512 ? stackalloc int[wanted.Length] : new int[wanted.Length];
        for (var i = 0; i < wanted.Length; i++)
        {
            var take = wanted[i];
            for (var k = 0; take && k < outs; k++)
                if (Touch(bounds[left[k]], bounds[i])) take = false;
            inBelow[i] = take;
            if (take) count++;
            else left[outs++] = i;
        }
        return count;
    }

    private static bool Touch(Rect a, Rect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
