/*
 * Checks that MoveChooser.Choose draws from the highest tier present among the offered moves. The
 * theory gathers the choices of many seeds and compares them as a set, which shows both that
 * nothing outside the tier is picked and that nothing inside it is left out. The two facts cover
 * repeatability under equal seeds and the null answer to an empty offer.
 */
namespace Tenrank.Bot.Tests;

public sealed class MoveChooserTests
{
    private static MoveOption Plain(string piece, string square) => new(piece, square, Capture: false, TakesKing: false);
    private static MoveOption Takes(string piece, string square) => new(piece, square, Capture: true, TakesKing: false);
    private static MoveOption TakesKing(string piece, string square) => new(piece, square, Capture: true, TakesKing: true);

    public static TheoryData<MoveOption[], MoveOption[]> Tiers => new()
    {
        // offered, the only choices the bot may make
        { new[] { Plain("R0", "01"), Takes("R0", "05"), TakesKing("Q3", "37"), Plain("Ki", "41") }, new[] { TakesKing("Q3", "37") } },
        { new[] { Takes("R0", "05"), TakesKing("Q3", "37"), TakesKing("Kn1", "22") }, new[] { TakesKing("Q3", "37"), TakesKing("Kn1", "22") } },
        { new[] { Plain("R0", "01"), Takes("R0", "05"), Plain("Ki", "41"), Takes("Pa7", "12") }, new[] { Takes("R0", "05"), Takes("Pa7", "12") } },
        { new[] { Plain("R0", "01"), Plain("Ki", "41") }, new[] { Plain("R0", "01"), Plain("Ki", "41") } },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void The_king_comes_first_then_any_capture_then_any_move(MoveOption[] offered, MoveOption[] allowed)
    {
        var chosen = new HashSet<MoveOption>();
        for (var seed = 0; seed < 200; seed++)
        {
            // A new generator for each seed keeps the rounds independent, so one failing seed can
            // be replayed alone.
            var choice = MoveChooser.Choose(offered, new Random(seed));
            Assert.NotNull(choice);
            Assert.Contains(choice!.Value, allowed);
            chosen.Add(choice.Value);
        }
        // Over many seeds every allowed move comes up: the draw is not stuck on one of them.
        Assert.Equal(allowed.ToHashSet(), chosen);
    }

    [Fact]
    public void The_same_seed_makes_the_same_choices()
    {
        var offered = Enumerable.Range(0, 10).Select(i => Plain("Pa" + i, i + "2")).ToArray();
        // Both generators carry their state through twenty calls, so the sequences stay equal only
        // if each call uses up the same number of draws from each.
        var a = new Random(99);
        var b = new Random(99);
        for (var i = 0; i < 20; i++) Assert.Equal(MoveChooser.Choose(offered, a), MoveChooser.Choose(offered, b));
    }

    [Fact]
    public void Nothing_offered_is_no_move() => Assert.Null(MoveChooser.Choose(Array.Empty<MoveOption>(), new Random(1)));
}
