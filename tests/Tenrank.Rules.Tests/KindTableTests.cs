/*
 * Checks how piece identifiers map to kinds and what the kinds cost. Identifiers are resolved
 * through KindTable.FromIdentifier, and costs are read from the shared KindTable.Ordered list and
 * by code.
 */
using Tenrank.Rules;

namespace Tenrank.Rules.Tests;

public sealed class KindTableTests
{
    /// <summary>
    /// Order of lookup matters: KCheck88 contains both KC and Ch and must give KingChecker. Text
    /// that matches no code, including empty text, gives None.
    /// </summary>
    [Theory]
    [InlineData("Ki", Kind.King)]
    [InlineData("Ki10", Kind.King)]
    [InlineData("Kn7", Kind.Knight)]
    [InlineData("Pc4", Kind.Ninja)]
    [InlineData("Pr4", Kind.Prince)]
    [InlineData("KCheck88", Kind.KingChecker)]
    [InlineData("Ch12", Kind.Checker)]
    [InlineData("Undead5", Kind.Undead)]
    [InlineData("GOOP9", Kind.Goop)]
    [InlineData("Queen417", Kind.Queen)]
    [InlineData("CC14", Kind.CopyCat)]
    [InlineData("Su3", Kind.Succubus)]
    [InlineData("X12", Kind.None)]
    [InlineData("", Kind.None)]
    public void An_identifier_names_the_first_kind_whose_code_it_contains(string id, Kind kind)
    {
        Assert.Equal(kind, KindTable.FromIdentifier(id));
    }

    [Fact]
    public void Only_bought_kinds_cost_points_and_the_army_kinds_fit_the_cap_one_at_a_time()
    {
        foreach (var k in KindTable.Ordered)
        {
            if (!k.InArmies) Assert.True(k.Points is 0 or 1, $"{k.Name} is not bought but costs {k.Points}");
            else Assert.InRange(k.Points, 1, KindTable.PointCap);
        }
        // This count is fixed, so adding or removing an army kind means updating it.
        Assert.Equal(21, KindTable.Ordered.Count(k => k.InArmies));
        Assert.Equal(17, KindTable.ByCode("Q")!.Points);
        Assert.Equal(1, KindTable.ByCode("KC")!.Points);
    }
}
