/*
 * Checks the bot's built-in armies against the server's own ArmyRules, then how BotArmies picks an
 * army and lays it out for a colour. The per-army theories take an index from Armies and look it
 * up in BotArmies.All, so an army added there is tested too. A piece is a string of
 * space-separated fields, kind first and square second.
 */
using Tenrank.Server.Armies;

namespace Tenrank.Bot.Tests;

/// <summary>The bot's own armies, judged by the rules the server saves and plays armies by.</summary>
public sealed class BotArmiesTests
{
    public static TheoryData<int> Armies => new(Enumerable.Range(0, BotArmies.All.Count));

    [Theory]
    [MemberData(nameof(Armies))]
    public void Each_army_is_one_the_server_saves_and_plays_with_its_king_under_the_cap(int number)
    {
        var army = BotArmies.All[number];
        Assert.Null(ArmyRules.Validate(army.Pieces.ToList()));
        Assert.Single(army.Pieces, p => p.StartsWith("Ki ", StringComparison.Ordinal));
        // A kind without an entry in PointValues counts as 0 instead of throwing.
        var points = army.Pieces.Select(p => ArmyRules.KindCode(p.Split(' ')[0])!)
            .Sum(code => ArmyRules.PointValues.GetValueOrDefault(code));
        Assert.InRange(points, 60, ArmyRules.PointCap);
    }

    [Theory]
    [MemberData(nameof(Armies))]
    public void A_copycats_clone_stands_on_the_mirror_square_as_the_army_screen_writes_it(int number)
    {
        var pieces = BotArmies.All[number].Pieces.Select(p => p.Split(' ')).ToList();
        // A square is column then row; the mirror flips the column only, so a host on 10 needs its
        // clone on 60.
        var hosts = pieces.Where(f => ArmyRules.KindCode(f[0]) == ArmyRules.CopyCat).Select(f => $"{7 - (f[1][0] - '0')}{f[1][1]}").Order();
        var clones = pieces.Where(f => f[0] == ArmyRules.Clone).Select(f => f[1]).Order();
        Assert.Equal(hosts, clones);
    }

    [Fact]
    public void The_armies_differ_and_each_has_a_slot_of_its_own()
    {
        // Pieces are sorted before joining, so the same army listed in another order counts as a
        // duplicate.
        Assert.Equal(BotArmies.All.Count, BotArmies.All.Select(a => string.Join(',', a.Pieces.Order())).Distinct().Count());
        Assert.Equal(BotArmies.All.Count, Enumerable.Range(0, BotArmies.All.Count).Select(BotArmies.SlotOf).Distinct().Count());
        Assert.All(Enumerable.Range(0, BotArmies.All.Count), n => Assert.True(ArmyRules.IsSlot(BotArmies.SlotOf(n))));
    }

    [Fact]
    public void A_drawn_army_follows_the_seed_and_seeds_vary_it()
    {
        static List<int> Draws(int seed)
        {
            var random = new Random(seed);
            return Enumerable.Range(0, 10).Select(_ => BotArmies.Pick(ArmyChoice.Random, random)).ToList();
        }
        Assert.Equal(Draws(7), Draws(7));
        Assert.True(Draws(7).Distinct().Count() > 1, "one seed's matches vary their army");
        // The first draws of seeds 0 to 49 must between them reach every army.
        Assert.Equal(BotArmies.All.Count, Enumerable.Range(0, 50).Select(s => Draws(s)[0]).Distinct().Count());
        Assert.Equal(3, BotArmies.Pick(new ArmyChoice(3), new Random(1)));
    }

    [Fact]
    public void A_board_shows_white_as_saved_and_black_turned_half_a_turn()
    {
        var army = new BotArmy("t", ["Ki 40 1", "Gi1 00 1", "CC2 10 1", "Clone 60 1"]);
        Assert.Equal("CC@10 Gi@00 Ki@40", BotArmies.OnBoard(army, "White"));
        // Black's squares become 7 - column and 9 - row, so 10 turns into 69; the clone is left
        // out for both colours.
        Assert.Equal("CC@69 Gi@68 Ki@39", BotArmies.OnBoard(army, "Black"));
    }
}
