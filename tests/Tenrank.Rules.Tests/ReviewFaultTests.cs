/*
 * Covers cases where one action touches more than one piece or rule: paired copycats, blasts,
 * conversions, disables, forced captures and stored armies. Most tests build a position with
 * Board, act through Play with a piece id and an action token, then compare the event text and
 * what is still legal. Others go through GamePieceStrings, whose lines hold id, square, a number,
 * owner, cooldown and action, to check what a save and a load keep.
 */
using Tenrank.Rules;
using static Tenrank.Rules.Tests.Fixture;

namespace Tenrank.Rules.Tests;

/// <summary>The rule faults found in review, each decided the sound way.</summary>
public sealed class ReviewFaultTests
{
    /// <summary>
    /// The clone stands at the host's square with the first digit taken from 7, so a host on 23 has
    /// its clone on 53. When the clone takes on 64, the host therefore lands on 14. Whichever half
    /// meets the succubus, both change sides.
    /// </summary>
    [Theory]
    [InlineData("the host takes a succubus", "CC1 23 W|Su2 34 B", "White", "CC1", "x34",
        "CC1>34, CC1Clone>44, Su2 died (captured by CC1), CC1 joins Black, CC1Clone joins Black, turn Black #1")]
    [InlineData("the clone takes a succubus", "CC1 23 W|Su2 64 B", "White", "CC1Clone", "x64",
        "CC1Clone>64, CC1>14, Su2 died (captured by CC1Clone), CC1Clone joins Black, CC1 joins Black, turn Black #1")]
    [InlineData("a succubus attacks the clone", "CC1 23 W|Su2 54 B", "Black", "Su2", "x53",
        "Su2>53, Su2 died (own attack), CC1Clone joins Black, CC1 joins Black, turn White #1")]
    public void A_succubus_wins_both_halves_of_a_copycat_and_the_host_is_written_under_its_new_side(
        string _, string pieces, string turn, string id, string target, string expected)
    {
        var p = Board(pieces, turn);
        Assert.Equal(expected, Play(p, id, target));
        Assert.Equal(Side.Black, p[p.Find("CC1")].Side);
        Assert.Equal(Side.Black, p[p.Find("CC1Clone")].Side);
        // The space after CC1 matters: without it the prefix would match a CC1Clone line too. Only
        // the host is stored, so its line alone must carry the pair's new owner.
        var host = Assert.Single(GamePieceStrings.Write(p, White, Black), l => l.StartsWith("CC1 ", StringComparison.Ordinal));
        Assert.Equal("B", host.Split(' ')[3]);
        Assert.DoesNotContain(GamePieceStrings.Write(p, White, Black), l => l.StartsWith("CC1Clone", StringComparison.Ordinal));
    }

    /// <summary>
    /// A blast can end an action that would otherwise go on, such as the prince's first move of
    /// two, so the rows differ in how the bomb goes off but expect the same single change of turn.
    /// </summary>
    [Theory]
    [InlineData("a rook takes it", "R1 00 W|Bo2 03 B", "White", "R1", "x03")]
    [InlineData("a prince takes it on its first move", "Pr1 02 W|Bo2 03 B", "White", "Pr1", "x03")]
    [InlineData("a copycat half takes it", "CC1 23 W|Bo2 34 B", "White", "CC1", "x34")]
    [InlineData("a ninja takes it", "Pc1 00 W|Bo2 03 B", "White", "Pc1", "x03")]
    [InlineData("a sniper shoots it", "Sn1 00 W|Bo2 03 B", "White", "Sn1", "s03")]
    [InlineData("a bomb takes goop", "Bo1 00 W|GOOP2 01 W", "White", "Bo1", "x01")]
    [InlineData("a bomb takes a bomb", "Bo1 00 W|Bo2 01 B", "White", "Bo1", "x01")]
    public void Whatever_a_bomb_does_the_turn_passes_once(string _, string pieces, string turn, string id, string target)
    {
        // The two added rooks give both sides a piece away from the fight, even in rows that name
        // one side only.
        var p = Board(pieces + "|R9 79 B|R8 70 W", turn);
        var events = Play(p, id, target);
        // Counting the turn events catches a second pass that the event text would show, and
        // TurnCount confirms it in the position itself.
        Assert.Single(events.Split(", "), e => e.StartsWith("turn ", StringComparison.Ordinal));
        Assert.Contains("blasts", events);
        Assert.Equal(1, p.TurnCount);
    }

    /// <summary>
    /// White loses in both rows, whether its king captured or was attacked, and the event text ends
    /// with the loss instead of a turn.
    /// </summary>
    [Theory]
    [InlineData("the king takes a succubus", "Ki 44 W|Su2 45 B", "White", "Ki", "x45",
        "Ki>45, Su2 died (captured by Ki), Ki joins Black, White lost (king converted)")]
    [InlineData("a succubus attacks the king", "Ki 44 W|Su2 45 B", "Black", "Su2", "x44",
        "Su2>44, Su2 died (own attack), Ki joins Black, White lost (king converted)")]
    public void A_king_won_over_by_a_succubus_loses_the_match_for_its_former_side(
        string _, string pieces, string turn, string id, string target, string expected)
    {
        var p = Board(pieces, turn);
        Assert.Equal(expected, Play(p, id, target));
        Assert.True(p.IsDecided);
        Assert.Equal(Side.White, p.Loser);
        Assert.Equal(EndReason.KingConverted, p.EndReason);
        Assert.Equal("", SideActions(p));
    }

    /// <summary>
    /// The targets 23 and 53 are the two halves of one pair, so both rows must give the same
    /// result.
    /// </summary>
    [Theory]
    [InlineData("CC1Clone", "d53")]
    [InlineData("CC1", "d23")]
    public void A_disable_of_either_copycat_half_holds_the_pair(string _, string target)
    {
        var p = Board("Si1 00 B|CC1 23 W|R2 77 W|R3 79 B", "Black");
        Play(p, "Si1", target);
        Assert.Equal("", Actions(p, "CC1"));
        Assert.Equal("", Actions(p, "CC1Clone"));
        Assert.DoesNotContain("CC1", SideActions(p));
        // One move by each side brings White's next turn, when the pair is free again: it missed
        // one turn, not two.
        Play(p, "R2", "76");
        Play(p, "R3", "78");
        Assert.Equal("12 14 32 34", Actions(p, "CC1"));
    }

    /// <summary>
    /// The first line takes its square and the second then fails to fit: the copycat on 21 needs 51
    /// for its mirror, and the giant on 30 also covers 41. The load drops the piece that clashes
    /// and does not fail.
    /// </summary>
    [Theory]
    [InlineData("a copycat whose mirror is taken", new[] { "R1 51 1 W 0 0", "CC2 21 1 W 0 0" }, "R1")]
    [InlineData("a giant over another piece", new[] { "R1 41 1 W 0 0", "Gi2 30 1 W 0 0" }, "R1")]
    [InlineData("a second king on the same square", new[] { "Ki 40 1 W 0 0", "Ki 40 1 W 0 0" }, "Ki")]
    public void A_stored_army_that_cannot_be_placed_loads_what_can(string _, string[] lines, string kept)
    {
        var p = GamePieceStrings.Read(lines, White, Black);
        Assert.Equal(1, Enumerable.Range(0, p.Count).Count(i => p[i].Alive));
        Assert.True(p.Find(kept) >= 0);
    }

    /// <summary>
    /// A stored action of 1 on a prince means its second move is still due. The swap moves the
    /// prince without starting its own pair of moves, so it must be stored with 0; otherwise the
    /// reload would make it pending and the mage could not act.
    /// </summary>
    [Fact]
    public void A_prince_swapped_by_the_mage_is_not_left_between_its_moves()
    {
        var p = Board("M1 00 W|Pr2 44 W|R9 79 B");
        Play(p, "M1", "m44");
        Assert.Contains("Pr2 00 1 W 0 0", GamePieceStrings.Write(p, White, Black));
        var back = GamePieceStrings.Read(GamePieceStrings.Write(p, White, Black), White, Black, restoring: true, "White");
        Assert.Equal(-1, back.Pending);
        Assert.Contains("M1:", SideActions(back));
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_rejoin_starts_on_the_turn_it_is_given(string turn)
    {
        var p = GamePieceStrings.Read(new[] { "R1 00 1 W 0 0", "R2 79 1 B 0 0" }, White, Black, restoring: true, turn, turnCount: 7);
        Assert.Equal(turn, p.TurnWord);
        Assert.Equal(7, p.TurnCount);
    }

    /// <summary>
    /// The checker on 22 can jump 33 and land on 44, which bars the rook from moving at all while
    /// that jump is there.
    /// </summary>
    [Fact]
    public void When_a_capture_is_forced_only_captures_are_legal_and_the_obligation_ends_with_it()
    {
        var p = Board("Ch1 22 W|Pa2 33 B|R5 00 W|R6 79 B");
        Assert.Equal("Ch1:j44", SideActions(p));
        Assert.Equal("", Actions(p, "R5"));
        Play(p, "Ch1", "j44");
        Play(p, "R6", "78");
        // The checker captured last turn; nothing to capture now, so every piece may move again.
        Assert.Equal("35 55", Actions(p, "Ch1"));
        Assert.NotEqual("", Actions(p, "R5"));
    }

    /// <summary>
    /// The jump over 33 is still open on the board, but a checker with a cooldown cannot make it,
    /// so it must not hold back the rest of its side.
    /// </summary>
    [Fact]
    public void A_disabled_checker_forces_nothing()
    {
        var p = Board("Ch1 22 W|Pa2 33 B|R5 00 W|Si6 79 B", "Black");
        Play(p, "Si6", "d22");
        Assert.Equal(1, p[p.Find("Ch1")].Cooldown);
        Assert.NotEqual("", Actions(p, "R5"));
        Assert.DoesNotContain("Ch1", SideActions(p));
    }

    [Fact]
    public void A_decided_match_offers_nothing_and_a_device_update_finds_no_action()
    {
        var p = Board("R1 40 W|Ki 47 B|R2 79 B");
        Play(p, "R1", "x47");
        Assert.Equal("", SideActions(p));
        // A step from 79 to 78 is an ordinary rook move, so it is the decided match that makes the
        // lookup fail.
        Assert.False(RuleBook.TryFind(p, "R2", Square.Parse("78"), inPlace: false, out _));
    }
}
