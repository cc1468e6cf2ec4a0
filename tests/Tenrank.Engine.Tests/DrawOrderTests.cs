/*
 * Checks the order in which DrawList puts a parent and its two children: negative Order values
 * come before the parent, the others after it, lowest first, and equal values keep creation order.
 */
using Tenrank.Engine;

namespace Tenrank.Engine.Tests;

public sealed class DrawOrderTests
{
    /// <summary>
    /// In the third row shadow at -2 comes before badge at -1, and both before piece.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "shadow,piece,badge")]
    [InlineData(0, 0, "piece,shadow,badge")]
    [InlineData(-2, -1, "shadow,badge,piece")]
    [InlineData(-1, -2, "badge,shadow,piece")]
    [InlineData(2, 1, "piece,badge,shadow")]
    public void Children_with_a_negative_order_draw_beneath_their_parent(int shadowOrder, int badgeOrder, string expected)
    {
        var stage = new Stage();
        var piece = stage.Create("piece");
        var shadow = stage.Create("shadow", piece);
        var badge = stage.Create("badge", piece);
        shadow.Order = shadowOrder;
        badge.Order = badgeOrder;

        var names = stage.DrawList().Select(o => o.Name);

        Assert.Equal(expected, string.Join(",", names));
    }
}
