/*
 * Lists what a piece may do on a given board without playing anything. Most checks go through
 * Fixture.Actions, which collects the legal actions, turns them into tokens and sorts them, so a
 * row compares one string. Kinds with a long reach are checked by the number of actions instead,
 * and the devil's list is also probed for single squares.
 */
using static Tenrank.Rules.Tests.Fixture;

namespace Tenrank.Rules.Tests;

/// <summary>What each kind's preview offers, from the position alone.</summary>
public sealed class PreviewTests
{
    /// <summary>
    /// Expected tokens must be in ordinal order, digits before letters, as in "10 11 x01". A hidden
    /// enemy on a target square shows up as a plain move, with no x. Several rows follow from the
    /// board's size of columns 0 to 7 and rows 0 to 9: a checker on 62 would land on column 8 when
    /// jumping right, and one on 38 would land on row 10. The giant's target is its lowest corner,
    /// so x20 from 00 covers 20, 30, 21 and 31 and catches the pawn on 31.
    /// </summary>
    [Theory]
    // checker and checker king
    [InlineData("checker: a jump is all it is shown", "Ch1 22 W|Pa2 33 B", "White", "Ch1", "j44")]
    [InlineData("checker: landing held, only the free step", "Ch1 22 W|Pa2 33 B|Pa3 44 B", "White", "Ch1", "13")]
    [InlineData("checker: a hidden ghost on the landing stops the jump", "Ch1 22 W|Pa2 33 B|Gh3 44 B 0 1", "White", "Ch1", "13")]
    [InlineData("checker: a hidden enemy on a step square is open", "Ch1 22 W|Gh2 33 B 0 1", "White", "Ch1", "13 33")]
    [InlineData("checker: column 6 never jumps right", "Ch1 62 W|Pa2 73 B", "White", "Ch1", "53")]
    [InlineData("checker: row 8 never jumps", "Ch1 38 W|Pa2 49 B", "White", "Ch1", "29")]
    [InlineData("checker: an own piece is never jumped", "Ch1 22 W|Pa2 33 W", "White", "Ch1", "13")]
    [InlineData("checker: goop is jumped like an enemy", "Ch1 22 W|GOOP2 33 W", "White", "Ch1", "j44")]
    [InlineData("black checker steps toward row 0", "Ch1 57 B", "Black", "Ch1", "46 66")]
    [InlineData("checker king: four ways", "KC1 44 W", "White", "KC1", "33 35 53 55")]
    [InlineData("checker king: jumps backward too", "KC1 44 W|Pa2 33 B", "White", "KC1", "j22")]
    // giant
    [InlineData("giant in the corner: up and right", "Gi1 00 W", "White", "Gi1", "02 20")]
    [InlineData("giant: an own piece on the block refuses it", "Gi1 00 W|Pa2 21 W", "White", "Gi1", "02")]
    [InlineData("giant: enemies on the block make it a capture", "Gi1 00 W|Pa2 31 B", "White", "Gi1", "02 x20")]
    [InlineData("giant: a hidden enemy alone is no capture", "Gi1 00 W|Gh2 31 B 0 1", "White", "Gi1", "02 20")]
    // ghost, prince, ninja, squire, bomb, succubus
    [InlineData("ghost: three in every direction", "Gh1 00 W", "White", "Gh1", "01 02 03 10 11 20 22 30 33")]
    [InlineData("prince: one in every direction", "Pr1 00 W", "White", "Pr1", "01 10 11")]
    [InlineData("ninja: passes over every piece", "Pc1 00 W|Pa2 10 W|Pa3 20 B", "White", "Pc1", "01 02 03 11 22 30 33 x20")]
    [InlineData("squire: two straight, one diagonal", "Sq1 44 W", "White", "Sq1", "24 33 34 35 42 43 45 46 53 54 55 64")]
    [InlineData("bomb: one in every direction", "Bo1 00 W|Pa2 01 B", "White", "Bo1", "10 11 x01")]
    [InlineData("succubus: one in every direction", "Su1 00 W|Pa2 01 B", "White", "Su1", "10 11 x01")]
    // copycat
    [InlineData("copycat host: four diagonals", "CC1 23 W", "White", "CC1", "12 14 32 34")]
    [InlineData("copycat clone: its own four", "CC1 23 W", "White", "CC1Clone", "42 44 62 64")]
    [InlineData("copycat: an own piece on the mirrored step refuses it", "CC1 23 W|Pa2 44 W", "White", "CC1", "12 14 32")]
    [InlineData("copycat: an enemy on the mirrored step makes it a capture", "CC1 23 W|Pa2 44 B", "White", "CC1", "12 14 32 x34")]
    [InlineData("copycat: halves in the middle may cross", "CC1 30 W", "White", "CC1", "21 41")]
    // sniper
    [InlineData("sniper: shoots the first visible piece, even its own", "Sn1 30 W|Pa2 32 W|Pa3 35 B", "White", "Sn1", "20 40 s32")]
    [InlineData("sniper: a hidden ghost is not seen", "Sn1 30 W|Gh2 32 B 0 1|Pa3 35 B", "White", "Sn1", "20 40 s35")]
    [InlineData("sniper: nothing ahead, only the steps", "Sn1 30 W", "White", "Sn1", "20 40")]
    [InlineData("sniper: on column 0 one step", "Sn1 00 W|Pa2 09 B", "White", "Sn1", "10 s09")]
    [InlineData("sniper: black shoots toward row 0", "Sn1 39 B|Pa2 31 W", "Black", "Sn1", "29 49 s31")]
    [InlineData("sniper: a step onto a hidden enemy is offered", "Sn1 30 W|Gh2 40 B 0 1|Pa3 20 B", "White", "Sn1", "40")]
    // mage
    [InlineData("mage: any ally but a giant or a copycat half", "M1 00 W|Gi2 20 W|CC3 23 W|Pa4 44 W|R5 77 B", "White", "M1", "m44")]
    [InlineData("mage: only a giant and a copycat", "M1 00 W|Gi2 20 W|CC3 23 W", "White", "M1", "")]
    // silencer
    [InlineData("silencer: visible ready enemies, a giant by its anchor",
        "Si1 00 W|R2 44 B|Gh3 45 B 0 1|R4 46 B 2|Undead5 47 B|GOOP6 48 W|Gi7 60 B|Pa8 01 W", "White", "Si1", "d44 d60")]
    // sludge
    [InlineData("sludge: in the corner", "Sl1 00 W", "White", "Sl1", "01 10")]
    [InlineData("sludge: never a capture, never onto goop", "Sl1 44 W|R2 45 B|GOOP3 43 W", "White", "Sl1", "34 54")]
    [InlineData("sludge: onto a hidden enemy", "Sl1 44 W|Gh2 45 B 0 1", "White", "Sl1", "34 43 45 54")]
    // berserker
    [InlineData("berserker level 1: its eight neighbours", "Be1 44 W", "White", "Be1", "33 34 35 43 45 53 54 55")]
    [InlineData("berserker: nothing between blocks, own squares get nothing", "Be1 00 W 0 2|Pa2 01 W|Pa3 11 B", "White", "Be1",
        "02 10 12 20 21 22 x11")]
    // cooldowns and minions
    [InlineData("a piece cooling down has nothing", "R1 00 W 1", "White", "R1", "")]
    [InlineData("a minion is never moved by a player", "Undead1 44 W", "White", "Undead1", "")]
    public void A_kind_offers(string _, string pieces, string turn, string id, string expected)
    {
        Assert.Equal(expected, Actions(Board(pieces, turn), id));
    }

    /// <summary>
    /// A berserker reaches as many squares each way as its level. Level 2 on 44 gives 5 x 5 - 1 =
    /// 24, level 3 in the corner gives 4 x 4 - 1 = 15, and level 9 covers the whole board, 8 x 10 -
    /// 1 = 79. The devil gets 80 squares less its own and the one with the visible rook, 78, so the
    /// hidden ghost's square is counted.
    /// </summary>
    [Theory]
    [InlineData("Be1 44 W 0 2", 24)]
    [InlineData("Be1 00 W 0 3", 15)]
    [InlineData("Be1 44 W 0 9", 79)]
    [InlineData("D1 00 W|R2 44 B|Gh3 45 B 0 1", 78)]
    public void Reach_by_count(string pieces, int count)
    {
        var p = Board(pieces);
        // The piece under test must come first, as its identifier is cut from the start of the
        // text. Splitting an empty list still yields one element, so a count of 0 cannot be
        // expressed here and belongs in the rows that compare text.
        Assert.Equal(count, Actions(p, pieces.Split(' ')[0]).Split(' ').Length);
    }

    /// <summary>
    /// The count of 78 alone would not show which squares are left out. This names them: the
    /// ghost's 45 is offered, while the rook's 44 and the devil's own 00 are not.
    /// </summary>
    [Fact]
    public void The_devil_offers_a_square_with_a_hidden_piece_but_none_with_a_visible_one()
    {
        // Splitting into whole tokens makes the checks below compare complete entries instead of
        // searching for a substring.
        var actions = Actions(Board("D1 00 W|R2 44 B|Gh3 45 B 0 1"), "D1").Split(' ');
        Assert.Contains("u45", actions);
        Assert.DoesNotContain("u44", actions);
        Assert.DoesNotContain("u00", actions);
    }
}
