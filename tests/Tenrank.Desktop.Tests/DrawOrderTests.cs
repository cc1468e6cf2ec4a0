using Tenrank.Desktop.Rendering;

namespace Tenrank.Desktop.Tests;

public sealed class DrawOrderTests
{
    private static readonly Rect Left = new(0, 0, 10, 10);
    private static readonly Rect Right = new(20, 0, 10, 10);
    private static readonly Rect Far = new(40, 0, 10, 10);
    private static readonly Rect Touching = new(5, 5, 10, 10);

    private const uint A = 7, B = 8;

    public static TheoryData<uint[], Rect[], int[]> Cases => new()
    {
        // Apart: each texture's items are drawn together.
        { [A, B, A, B], [Left, Right, Far, new Rect(60, 0, 10, 10)], [0, 2, 1, 3] },
        // An item never passes one it overlaps.
        { [A, B, A], [Left, Touching, Left], [0, 1, 2] },
        // Text (a fixed item) is passed by nothing, wherever it is.
        { [A, DrawOrder.Fixed, A], [Left, default, Far], [0, 1, 2] },
        // Items of one texture keep their order among themselves.
        { [A, B, A, A], [Left, Right, Far, new Rect(60, 0, 10, 10)], [0, 2, 3, 1] },
        // Overlapping the item of its own texture it joins is no hindrance.
        { [A, B, A], [Left, Right, Touching], [0, 2, 1] },
        // Blocked on the way back: it stays after the item it overlaps.
        { [A, B, B, A], [Left, Right, Far, new Rect(42, 2, 5, 5)], [0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Items_of_one_texture_gather_without_passing_what_they_overlap(uint[] keys, Rect[] bounds, int[] expected)
    {
        var order = new List<int>();
        DrawOrder.Gather(keys, bounds, order);
        Assert.Equal(expected, order);
    }

    // Whatever the frame, the order draws every pixel as the given one: any two items that overlap,
    // or of which either is fixed, keep their order, and every item is drawn once.
    [Fact]
    public void Overlapping_items_keep_their_order_in_crowded_frames()
    {
        var random = new Random(18);
        var order = new List<int>();
        for (var round = 0; round < 300; round++)
        {
            var n = random.Next(1, 60);
            var keys = new uint[n];
            var bounds = new Rect[n];
            for (var i = 0; i < n; i++)
            {
                keys[i] = (uint)random.Next(0, 5); // 0 is the fixed key
                bounds[i] = new Rect(random.Next(0, 200), random.Next(0, 200), random.Next(1, 40), random.Next(1, 40));
            }
            DrawOrder.Gather(keys, bounds, order);
            Assert.Equal(Enumerable.Range(0, n), order.Order());
            var at = new int[n];
            for (var p = 0; p < n; p++) at[order[p]] = p;
            for (var i = 0; i < n; i++)
                for (var j = i + 1; j < n; j++)
                {
                    if (Touch(bounds[i], bounds[j]) || keys[i] == DrawOrder.Fixed || keys[j] == DrawOrder.Fixed || keys[i] == keys[j])
                        Assert.True(at[i] < at[j], $"round {round}: item {j} was moved before item {i}");
                }
        }
    }

    public static TheoryData<bool[], Rect[], bool[]> Layers => new()
    {
        // What stays goes below, wherever it was, as long as nothing left out lies under it.
        { [true, false, true], [Left, Right, Far], [true, false, true] },
        // Over something that moves, it must stay over it.
        { [true, false, true], [Left, Right, new Rect(22, 2, 4, 4)], [true, false, false] },
        // And what lies over that in turn, though it touches only the one kept out.
        { [false, true, true], [Left, Touching, new Rect(12, 12, 6, 6)], [false, false, false] },
        // Under what moves is no hindrance.
        { [true, true, false], [Left, Touching, Touching], [true, true, false] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_below_takes_what_nothing_left_out_lies_under(bool[] wanted, Rect[] bounds, bool[] expected)
    {
        var taken = new bool[wanted.Length];
        var count = DrawOrder.Below(wanted, bounds, taken);
        Assert.Equal(expected, taken);
        Assert.Equal(expected.Count(t => t), count);
    }

    // Drawing the layer first and the rest after it, in order, draws every pixel as the given
    // order: no item left out comes before an item of the layer it touches, and only wanted ones are in.
    [Fact]
    public void Nothing_in_the_layer_lies_over_an_earlier_item_left_out()
    {
        var random = new Random(180);
        for (var round = 0; round < 300; round++)
        {
            var n = random.Next(1, 80);
            var wanted = new bool[n];
            var bounds = new Rect[n];
            for (var i = 0; i < n; i++)
            {
                wanted[i] = random.Next(4) > 0;
                bounds[i] = new Rect(random.Next(0, 300), random.Next(0, 300), random.Next(1, 50), random.Next(1, 50));
            }
            var taken = new bool[n];
            DrawOrder.Below(wanted, bounds, taken);
            for (var i = 0; i < n; i++)
            {
                Assert.True(wanted[i] || !taken[i], $"round {round}: item {i} was not wanted");
                if (!taken[i]) continue;
                for (var j = 0; j < i; j++)
                    Assert.False(!taken[j] && Touch(bounds[i], bounds[j]), $"round {round}: item {i} would be drawn under item {j}");
            }
        }
    }

    private static bool Touch(Rect a, Rect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
