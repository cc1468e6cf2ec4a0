namespace Tenrank.Desktop.Rendering;

/// <summary>
/// An order to draw a frame's items in that gathers items of one texture into runs, so that the
/// batch hands each run to the driver as one call, while every pixel comes out exactly as in the
/// given order: an item is moved earlier only past items whose bounds it does not touch.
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

    private static bool Touch(Rect a, Rect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
