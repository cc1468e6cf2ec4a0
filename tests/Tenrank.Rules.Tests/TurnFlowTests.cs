/*
 * Follows state that outlives a single action. Tests play several turns in order, since a cooldown
 * or a pending move shows only when its owner is next to act, and filler moves by other pieces
 * bring that turn round. Some save the position with Write and load it again with Read to prove
 * that the text alone holds the unfinished turn. The later tests cover what ViewFor shows each
 * side, that playing leaves the source position untouched, and how TryFind turns an id and a
 * square into a legal action.
 */
using Tenrank.Rules;
using static Tenrank.Rules.Tests.Fixture;

namespace Tenrank.Rules.Tests;

/// <summary>What lasts across actions: second moves, chains, cooldowns, visibility, and the views.</summary>
public sealed class TurnFlowTests
{
    /// <summary>
    /// After the first move the prince is the only White piece that may act. Its stored action is 1
    /// while the second move is due and goes back to 0 once it is made, which is how a reload knows
    /// whose turn is unfinished.
    /// </summary>
    [Fact]
    public void A_prince_moves_twice_alone_and_a_rejoin_between_the_moves_resumes_the_second()
    {
        var p = Board("Pr1 44 W|R2 00 W|R9 79 B");
        Play(p, "Pr1", "45");
        Assert.Equal("Pr1:34 Pr1:35 Pr1:36 Pr1:44 Pr1:46 Pr1:54 Pr1:55 Pr1:56", SideActions(p));
        Assert.Equal("", Actions(p, "R2"));
        Assert.Contains("Pr1 45 1 W 0 1", GamePieceStrings.Write(p, White, Black));

        var rejoined = GamePieceStrings.Read(GamePieceStrings.Write(p, White, Black), White, Black, restoring: true, "White");
        Assert.Equal(SideActions(p), SideActions(rejoined));

        Assert.Equal("Pr1>46, turn Black #1", Play(p, "Pr1", "46"));
        Assert.Contains("Pr1 46 1 W 0 0", GamePieceStrings.Write(p, White, Black));
    }

    /// <summary>
    /// Two checkers can jump at first, but after Ch1 goes from 22 over 33 to 44, only its next jump
    /// over 55 to 66 is left, although Ch4 could still take on 61.
    /// </summary>
    [Fact]
    public void A_chain_goes_on_with_the_same_piece_only_and_a_rejoin_in_the_middle_keeps_it()
    {
        var p = Board("Ch1 22 W|Pa2 33 B|Pa3 55 B|Ch4 70 W|Pa5 61 B");
        Assert.Equal("Ch1:j44 Ch4:j52", SideActions(p));
        Play(p, "Ch1", "j44");
        Assert.Equal("Ch1:j66", SideActions(p));
        Assert.Contains("Ch1 44 1 W 0 1", GamePieceStrings.Write(p, White, Black));

        var rejoined = GamePieceStrings.Read(GamePieceStrings.Write(p, White, Black), White, Black, restoring: true, "White");
        Assert.Equal("Ch1:j66", SideActions(rejoined));

        Assert.Equal("Ch1>66, Pa3 died (jumped by Ch1), turn Black #1", Play(p, "Ch1", "j66"));
    }

    /// <summary>
    /// The order of moves is the point: shot, Black's reply, a White turn without the sniper,
    /// another reply, and only then is it free to step to 20 or 40.
    /// </summary>
    [Fact]
    public void A_sniper_skips_its_owners_next_turn_after_a_shot()
    {
        var p = Board("Sn1 30 W|Pa3 35 B|R2 00 W|R9 79 B");
        Play(p, "Sn1", "s35");
        Play(p, "R9", "78");
        Assert.Equal("", Actions(p, "Sn1"));
        Play(p, "R2", "01");
        Play(p, "R9", "77");
        Assert.Equal("20 40", Actions(p, "Sn1"));
    }

    /// <summary>
    /// The two waits differ: the disabled rook sits out Black's next turn, while the silencer can
    /// already use d44 again on White's next turn.
    /// </summary>
    [Fact]
    public void A_disabled_piece_misses_exactly_one_of_its_owners_turns_and_the_silencer_is_ready_on_its_next()
    {
        var p = Board("Si1 00 W|R2 44 B|R3 79 B|R4 70 W");
        Play(p, "Si1", "d44");
        Assert.Equal("", Actions(p, "R2"));
        Play(p, "R3", "78");
        Assert.Contains("d44", Actions(p, "Si1").Split(" "));
        Play(p, "R4", "71");
        Assert.NotEqual("", Actions(p, "R2"));
    }

    /// <summary>
    /// The kill reveals the ghost, and the opponent's reply does not hide it again; only its own
    /// quiet move to 03 does.
    /// </summary>
    [Fact]
    public void A_ghost_that_killed_stays_visible_until_its_next_move_without_a_kill()
    {
        var p = Board("Gh1 00 W 0 1|Pa2 02 B|R9 79 B");
        Play(p, "Gh1", "x02");
        Play(p, "R9", "78");
        Assert.False(p[p.Find("Gh1")].Hidden);
        Assert.Equal("Gh1>03, Gh1 hides, turn Black #3", Play(p, "Gh1", "03"));
    }

    [Fact]
    public void The_opponent_does_not_see_a_hidden_ghost_and_its_owner_does()
    {
        var p = Board("Gh1 02 B 0 1|Gh2 05 W 0 1|R3 00 W|Ki 77 B");
        var white = RuleBook.ViewFor(p, Side.White);
        Assert.Equal(-1, white.At(Square.Parse("02")));
        // The hidden ghost's slot stays in the count although its square reads as empty, so an
        // index taken from the full position still points at the same piece in the view.
        Assert.Equal(p.Count, white.Count);
        Assert.True(white.Find("Gh2") >= 0);
        Assert.Equal("01 02 03 04 10 20 30 40 50 60 70", Actions(white, "R3"));
        var black = RuleBook.ViewFor(p, Side.Black);
        Assert.True(black.Find("Gh1") >= 0);
        Assert.Equal(-1, black.Find("Gh2"));
    }

    [Fact]
    public void The_opponent_sees_a_jester_as_a_king_and_its_owner_sees_it_as_it_is()
    {
        var p = Board("J1 44 B|Ki 77 B|R3 00 W|J4 40 W|Ki2 07 W");
        Assert.Equal(Kind.King, RuleBook.ViewFor(p, Side.White)[p.Find("J1")].Kind);
        Assert.Equal(Kind.Jester, RuleBook.ViewFor(p, Side.White)[p.Find("J4")].Kind);
        var black = RuleBook.ViewFor(p, Side.Black);
        Assert.Equal(Kind.Jester, black[p.Find("J1")].Kind);
        Assert.Equal(Kind.King, black[p.Find("J4")].Kind);
        // Taken there, it seems to end the match, as the screen leads the opponent to expect.
        var view = RuleBook.ViewFor(p, Side.White);
        // The view is played as a position of its own: the rook goes to 04, Black's real king
        // steps aside, and the capture along that row reaches 44.
        view.ToMove = Side.White;
        Play(view, "R3", "04");
        Play(view, "Ki", "76");
        Assert.EndsWith("Black lost (king taken)", Play(view, "R3", "x44"));
    }

    /// <summary>
    /// Play returns a new position, so the copy taken beforehand must still equal the source, while
    /// the result differs from it.
    /// </summary>
    [Fact]
    public void Play_leaves_the_position_it_was_given_and_a_copy_is_equal_to_its_source()
    {
        var p = Board("R1 00 W|Pa2 03 B");
        var copy = new Position();
        p.CopyTo(copy);
        var next = RuleBook.Play(p, Find(p, "R1", "x03"), new EventList());
        Assert.True(p.SameAs(copy, out var why), why);
        Assert.False(next.SameAs(p, out _));
        Assert.Equal("R1 03 W|Pa2 -", Where(next, "R1", "Pa2"));
    }

    /// <summary>
    /// With inPlace true the piece acts without moving, as for a shot or a disable. The giant on 60
    /// also covers 71, so a disable aimed at 71 is found as d60.
    /// </summary>
    [Theory]
    [InlineData("R1 00 W|Pa2 03 B", "R1", "03", false, "x03")]
    [InlineData("CC1 23 W", "CC1", "14", false, "14")]
    [InlineData("Si1 00 W|Gi2 60 B", "Si1", "71", true, "d60")]
    [InlineData("Sn1 30 W|Pa2 35 B", "Sn1", "35", true, "s35")]
    [InlineData("M1 00 W|R2 77 W", "M1", "77", false, "m77")]
    public void A_device_update_names_its_legal_action(string pieces, string id, string square, bool inPlace, string token)
    {
        var p = Board(pieces);
        Assert.True(RuleBook.TryFind(p, id, Square.Parse(square), inPlace, out var action));
        Assert.Equal(token, Token(action));
        Assert.True(RuleBook.IsLegal(p, action));
    }

    /// <summary>
    /// The rows fail for different reasons: a square behind an enemy, an in-place action the rook
    /// does not have, a piece whose side is not to move, and an unknown id.
    /// </summary>
    [Theory]
    [InlineData("R1 00 W|Pa2 03 B", "R1", "04", false)]
    [InlineData("R1 00 W|Pa2 03 B", "R1", "03", true)]
    [InlineData("R1 00 W|Pa2 03 B", "Pa2", "02", false)]
    [InlineData("R1 00 W|Pa2 03 B", "Nobody", "01", false)]
    public void A_forged_update_finds_nothing(string pieces, string id, string square, bool inPlace)
    {
        Assert.False(RuleBook.TryFind(Board(pieces), id, Square.Parse(square), inPlace, out _));
    }
}
