/*
 * Runs single actions through the rules engine and compares the full event text with the expected
 * one. Each row supplies a board, the side to move, a piece, a target and the expected events.
 * Board builds a new Position from the notation, then Play looks the target up among the piece's
 * legal actions, applies the match and describes the events it produced. Play asserts that exactly
 * one legal action matches, so a row also fails when the action is not offered or is ambiguous.
 * The test method holds no logic of its own, and the rows carry the rules.
 */
using static Tenrank.Rules.Tests.Fixture;

namespace Tenrank.Rules.Tests;

/// <summary>What one action makes happen, event by event, for each kind and where two kinds meet.</summary>
public sealed class ActionTests
{
    /// <summary>
    /// Events read left to right in the order they happen, and what follows the "turn" event
    /// belongs to the turn change. For "Sn1 30 W|Pa3 35 B" with s35, the shot sets cooldown 3, Pa3
    /// dies, the turn passes to Black, and the change itself lowers the cooldown to 2. Minions also
    /// advance there: with Undead6 on 47, Undead3 on 55 and Undead5 on 44, the steps come in that
    /// order, and the blast on 56 is worked out only after them, so it reaches Undead5 on 45. A row
    /// without a "turn" event either keeps the turn ("again") or ends the match ("lost").
    /// </summary>
    [Theory]
    // draughts
    [InlineData("a jump that can go on keeps the turn", "Ch1 22 W|Pa2 33 B|Pa3 55 B", "White", "Ch1", "j44",
        "Ch1>44, Pa2 died (jumped by Ch1), again Ch1")]
    [InlineData("a step passes the turn", "Ch1 22 W|R9 79 B", "White", "Ch1", "33", "Ch1>33, turn Black #1")]
    [InlineData("a checker on the far row is crowned", "Ch1 18 W|R9 79 B", "White", "Ch1", "29",
        "Ch1>29, Ch1 died (promoted), KCheck5 on 29, Ch1 becomes KCheck5, turn Black #1")]
    [InlineData("a new checker king that can capture keeps the turn", "Ch1 18 W|Pa2 38 B", "White", "Ch1", "29",
        "Ch1>29, Ch1 died (promoted), KCheck5 on 29, Ch1 becomes KCheck5, again KCheck5")]
    [InlineData("a checker stepping onto a hidden ghost dies", "Ch1 22 W|Gh2 33 B 0 1", "White", "Ch1", "33",
        "Ch1>33, Ch1 died (stepped on hidden by Gh2), Gh2 shows, turn Black #1")]
    [InlineData("a jump onto the far row that takes the king crowns nobody", "Ch1 27 W|Ki 38 B", "White", "Ch1", "j49",
        "Ch1>49, Ki died (jumped by Ch1), Ch1 died (promoted), Black lost (king taken)")]
    [InlineData("a checker that jumps a bomb lands in its blast", "Ch1 22 W|Bo2 33 B|R9 79 B", "White", "Ch1", "j44",
        "Ch1>44, Bo2 died (jumped by Ch1), Bo2 blasts 33, Ch1 died (blast by Bo2), turn Black #1")]
    [InlineData("a jumped succubus wins nobody", "Ch1 22 W|Su2 33 B", "White", "Ch1", "j44",
        "Ch1>44, Su2 died (jumped by Ch1), turn Black #1")]
    // giant
    [InlineData("a giant crushes all it lands on", "Gi1 00 W|Pa2 31 B|Gh3 20 B 0 1", "White", "Gi1", "x20",
        "Gi1>20, Gh3 died (crushed by Gi1), Pa2 died (crushed by Gi1), turn Black #1")]
    [InlineData("a crushed succubus wins nobody", "Gi1 00 W|Su2 21 B", "White", "Gi1", "x20",
        "Gi1>20, Su2 died (crushed by Gi1), turn Black #1")]
    [InlineData("a crushed bomb takes the giant along", "Gi1 00 W|Bo2 31 B", "White", "Gi1", "x20",
        "Gi1>20, Bo2 died (crushed by Gi1), Bo2 blasts 31, Gi1 died (blast by Bo2), turn Black #1")]
    [InlineData("a giant crushing goop survives it", "Gi1 00 W|GOOP2 30 W", "White", "Gi1", "x20",
        "Gi1>20, GOOP2 died (crushed by Gi1), turn Black #1")]
    [InlineData("a piece moving onto any of a giant's squares kills it", "Gi1 20 W|R4 39 B", "Black", "R4", "x31",
        "R4>31, Gi1 died (captured by R4), turn White #1")]
    // ghost
    [InlineData("a visible ghost that moves without a kill hides", "Gh1 00 W", "White", "Gh1", "01", "Gh1>01, Gh1 hides, turn Black #1")]
    [InlineData("a hidden ghost that kills shows itself", "Gh1 00 W 0 1|Pa2 02 B", "White", "Gh1", "x02",
        "Gh1>02, Pa2 died (captured by Gh1), Gh1 shows, turn Black #1")]
    [InlineData("a visible ghost that kills stays visible", "Gh1 00 W|Pa2 02 B", "White", "Gh1", "x02",
        "Gh1>02, Pa2 died (captured by Gh1), turn Black #1")]
    [InlineData("a ghost moving next to the enemy king shows itself first", "Gh1 00 W 0 1|Ki 22 B", "White", "Gh1", "11",
        "Gh1 shows, Gh1>11, turn Black #1")]
    [InlineData("next to the enemy jester too", "Gh1 00 W 0 1|J2 22 B", "White", "Gh1", "11", "Gh1 shows, Gh1>11, turn Black #1")]
    [InlineData("next to its own king it stays hidden", "Gh1 00 W 0 1|Ki 22 W", "White", "Gh1", "11", "Gh1>11, turn Black #1")]
    [InlineData("an enemy king stepping beside a hidden ghost shows it at the turn change", "Gh1 00 W 0 1|Ki 22 B", "Black", "Ki", "11",
        "Ki>11, turn White #1, Gh1 shows")]
    [InlineData("a king may step onto a hidden ghost and kill it", "Gh1 00 W 0 1|Ki 11 B", "Black", "Ki", "00",
        "Ki>00, Gh1 died (captured by Ki), turn White #1")]
    // copycat
    [InlineData("the clone makes the mirrored step", "CC1 23 W|R9 79 B", "White", "CC1", "34", "CC1>34, CC1Clone>44, turn Black #1")]
    [InlineData("moving the clone moves the host", "CC1 23 W|R9 79 B", "White", "CC1Clone", "64", "CC1Clone>64, CC1>14, turn Black #1")]
    [InlineData("an enemy on the mirrored step dies", "CC1 23 W|Pa2 44 B", "White", "CC1", "x34",
        "CC1>34, CC1Clone>44, Pa2 died (captured by CC1Clone), turn Black #1")]
    [InlineData("enemies on both steps die", "CC1 23 W|Pa2 44 B|Pa3 34 B", "White", "CC1", "x34",
        "CC1>34, CC1Clone>44, Pa3 died (captured by CC1), Pa2 died (captured by CC1Clone), turn Black #1")]
    [InlineData("killing one half kills both", "CC1 23 W|R5 50 B", "Black", "R5", "x53",
        "R5>53, CC1Clone died (captured by R5), CC1 died (pair fell by R5), turn White #1")]
    [InlineData("halves crossing in the middle", "CC1 30 W|R9 79 B", "White", "CC1", "41", "CC1>41, CC1Clone>31, turn Black #1")]
    [InlineData("a half stepping onto goop takes the pair with it", "CC1 23 W|GOOP2 34 W", "White", "CC1", "x34",
        "CC1>34, CC1Clone>44, GOOP2 died (captured by CC1), CC1 died (goop by GOOP2), CC1Clone died (pair fell by GOOP2), turn Black #1")]
    // prince and ninja
    [InlineData("a prince's first move keeps the turn", "Pr1 44 W|R9 79 B", "White", "Pr1", "45", "Pr1>45, again Pr1")]
    [InlineData("a prince's kill ends the turn", "Pr1 44 W|Pa2 45 B", "White", "Pr1", "x45", "Pr1>45, Pa2 died (captured by Pr1), turn Black #1")]
    [InlineData("a prince that kills a bomb dies in its blast", "Pr1 44 W|Bo2 45 B|R9 79 B", "White", "Pr1", "x45",
        "Pr1>45, Bo2 died (captured by Pr1), Bo2 blasts 45, Pr1 died (blast by Bo2), turn Black #1")]
    [InlineData("a ninja takes only the piece it lands on", "Pc1 00 W|Pa2 10 B|Pa3 20 B", "White", "Pc1", "x20",
        "Pc1>20, Pa3 died (captured by Pc1), turn Black #1")]
    // sniper
    [InlineData("a shot kills, cools the sniper, and passes the turn once", "Sn1 30 W|Pa3 35 B", "White", "Sn1", "s35",
        "Sn1 cooldown 3, Pa3 died (shot by Sn1), turn Black #1, Sn1 cooldown 2")]
    [InlineData("a shot may kill its own side", "Sn1 30 W|Pa2 32 W", "White", "Sn1", "s32",
        "Sn1 cooldown 3, Pa2 died (shot by Sn1), turn Black #1, Sn1 cooldown 2")]
    [InlineData("a shot succubus wins nobody", "Sn1 30 W|Su2 35 B", "White", "Sn1", "s35",
        "Sn1 cooldown 3, Su2 died (shot by Sn1), turn Black #1, Sn1 cooldown 2")]
    [InlineData("a shot bomb goes off around itself and the turn passes once", "Sn1 30 W|Bo2 35 B|Pa3 46 B", "White", "Sn1", "s35",
        "Sn1 cooldown 3, Bo2 died (shot by Sn1), Bo2 blasts 35, Pa3 died (blast by Bo2), turn Black #1, Sn1 cooldown 2")]
    [InlineData("a shot goop dies alone", "Sn1 30 W|GOOP2 35 W", "White", "Sn1", "s35",
        "Sn1 cooldown 3, GOOP2 died (shot by Sn1), turn Black #1, Sn1 cooldown 2")]
    [InlineData("a sniper stepping onto a hidden ghost dies", "Sn1 30 W|Gh2 40 B 0 1", "White", "Sn1", "40",
        "Sn1>40, Sn1 died (stepped on hidden by Gh2), Gh2 shows, turn Black #1")]
    // mage
    [InlineData("the mage swaps with an ally", "M1 00 W|R2 77 W", "White", "M1", "m77", "M1>77, R2>00, turn Black #1")]
    [InlineData("a pawn swapped onto its far row is promoted", "M1 09 W|Pa2 11 W 0 1", "White", "M1", "m11",
        "M1>11, Pa2>09, Pa2 died (promoted), Queen5 on 09, Pa2 becomes Queen5, turn Black #1")]
    [InlineData("a checker swapped onto its far row is crowned and the turn passes once", "M1 09 W|Ch2 11 W|Pa3 18 B", "White", "M1", "m11",
        "M1>11, Ch2>09, Ch2 died (promoted), KCheck5 on 09, Ch2 becomes KCheck5, turn Black #1")]
    // silencer
    [InlineData("a disable cools both the victim and the silencer", "Si1 00 W|R2 44 B", "White", "Si1", "d44",
        "R2 cooldown 2, Si1 cooldown 2, turn Black #1, Si1 cooldown 1, R2 cooldown 1")]
    // sludge and goop
    [InlineData("every sludge move leaves goop", "Sl1 44 W", "White", "Sl1", "45", "Sl1>45, GOOP5 on 44, turn Black #1")]
    [InlineData("a sludge stepping onto a hidden ghost dies and still leaves goop", "Sl1 44 W|Gh2 45 B 0 1", "White", "Sl1", "45",
        "Sl1>45, Sl1 died (stepped on hidden by Gh2), Gh2 shows, GOOP5 on 44, turn Black #1")]
    [InlineData("a rook onto goop dies with it, and the turn passes once", "R1 00 W|GOOP2 03 W", "White", "R1", "x03",
        "R1>03, GOOP2 died (captured by R1), R1 died (goop by GOOP2), turn Black #1")]
    [InlineData("a succubus onto goop dies with it", "Su1 00 W|GOOP2 01 W", "White", "Su1", "x01",
        "Su1>01, GOOP2 died (captured by Su1), Su1 died (goop by GOOP2), turn Black #1")]
    [InlineData("a king onto goop loses the match", "Ki 00 W|GOOP2 01 W", "White", "Ki", "x01",
        "Ki>01, GOOP2 died (captured by Ki), Ki died (goop by GOOP2), White lost (king taken)")]
    // devil and minions
    [InlineData("a summon raises a minion", "D1 00 W", "White", "D1", "u55", "Undead5 on 55, D1 cooldown 1, turn Black #1, D1 cooldown 0")]
    [InlineData("a summon onto a hidden ghost shows it and raises nothing", "D1 00 W|Gh2 55 B 0 1", "White", "D1", "u55",
        "Gh2 shows, D1 cooldown 1, turn Black #1, D1 cooldown 0")]
    [InlineData("minions advance when their side's turn begins", "Undead3 55 W|R2 77 B", "Black", "R2", "78", "R2>78, turn White #1, Undead3>56")]
    [InlineData("a minion kills its own side's piece", "Undead3 55 W|Pa4 56 W|R2 77 B", "Black", "R2", "78",
        "R2>78, turn White #1, Undead3>56, Pa4 died (captured by Undead3)")]
    [InlineData("a minion on its far row dies", "Undead3 59 W|R2 77 B", "Black", "R2", "78", "R2>78, turn White #1, Undead3 died (far row)")]
    [InlineData("a minion into goop dies with it", "Undead3 55 W|GOOP4 56 W|R2 77 B", "Black", "R2", "78",
        "R2>78, turn White #1, Undead3>56, GOOP4 died (captured by Undead3), Undead3 died (goop by GOOP4)")]
    [InlineData("minions in one column follow each other", "Undead3 55 W|Undead4 54 W|R2 77 B", "Black", "R2", "78",
        "R2>78, turn White #1, Undead3>56, Undead4>55")]
    [InlineData("black minions step toward row 0", "Undead3 55 B|R2 77 W", "White", "R2", "78", "R2>78, turn Black #1, Undead3>54")]
    [InlineData("a minion that takes the king ends the match", "Undead3 55 W|Ki 56 B|R2 77 B", "Black", "R2", "78",
        "R2>78, turn White #1, Undead3>56, Ki died (captured by Undead3), Black lost (king taken)")]
    [InlineData("a minion into a bomb", "Undead3 55 W|Bo4 56 B|Pa5 57 B|R2 77 B", "Black", "R2", "78",
        "R2>78, turn White #1, Undead3>56, Bo4 died (captured by Undead3), Bo4 blasts 56, Undead3 died (blast by Bo4), Pa5 died (blast by Bo4)")]
    [InlineData("minions step together: the blast of a bomb one takes finds the others where they stepped", "Undead3 55 W|Bo4 56 B|Undead5 44 W|Undead6 47 W|R2 77 B", "Black", "R2", "78",
        "R2>78, turn White #1, Undead6>48, Undead3>56, Bo4 died (captured by Undead3), Undead5>45, Bo4 blasts 56, Undead3 died (blast by Bo4), Undead5 died (blast by Bo4)")]
    [InlineData("a minion taking a succubus goes over", "Undead3 55 W|Su4 56 B|R2 77 B", "Black", "R2", "78",
        "R2>78, turn White #1, Undead3>56, Su4 died (captured by Undead3), Undead3 joins Black")]
    // succubus and bomb
    [InlineData("a rook that takes a succubus goes over", "R1 00 W|Su2 03 B", "White", "R1", "x03",
        "R1>03, Su2 died (captured by R1), R1 joins Black, turn Black #1")]
    [InlineData("a succubus that attacks dies and wins its target", "Su2 03 B|R1 04 W", "Black", "Su2", "x04",
        "Su2>04, Su2 died (own attack), R1 joins Black, turn White #1")]
    [InlineData("a jester that takes a succubus goes over, and nothing ends", "J1 44 W|Su2 45 B|Ki 00 W", "White", "J1", "x45",
        "J1>45, Su2 died (captured by J1), J1 joins Black, turn Black #1")]
    [InlineData("a bomb that attacks dies and goes off where it struck", "Bo2 04 B|R1 03 W|Pa5 12 W|Pa6 05 B", "Black", "Bo2", "x03",
        "Bo2>03, R1 died (captured by Bo2), Bo2 died (own attack), Bo2 blasts 03, Pa5 died (blast by Bo2), turn White #1")]
    [InlineData("a blast sets off the next bomb", "R1 00 W|Bo2 03 B|Bo3 14 B|Pa4 25 W", "White", "R1", "x03",
        "R1>03, Bo2 died (captured by R1), Bo2 blasts 03, R1 died (blast by Bo2), Bo3 died (blast by Bo2), Bo3 blasts 14, Pa4 died (blast by Bo3), turn Black #1")]
    // berserker
    [InlineData("a kill raises the level", "Be1 44 W|Pa2 55 B", "White", "Be1", "x55", "Be1>55, Pa2 died (captured by Be1), Be1 level 2, turn Black #1")]
    [InlineData("level 9 is the top", "Be1 44 W 0 9|Pa2 55 B", "White", "Be1", "x55", "Be1>55, Pa2 died (captured by Be1), turn Black #1")]
    [InlineData("a move without a kill keeps the level", "Be1 44 W 0 3", "White", "Be1", "77", "Be1>77, turn Black #1")]
    public void An_action_makes_happen(string _, string pieces, string turn, string id, string target, string expected)
    {
        // Board reads the pieces as a rejoin, so the optional cooldown and action byte are kept:
        // "Gh1 00 W 0 1" is a hidden ghost and "Be1 44 W 0 9" a berserker at level 9. Read as a
        // new match, that berserker would fall back to level 1 and the level 9 row would test
        // nothing. Pieces without these values get 0 for both. The turn count starts at 0, which
        // is why the first change of turn prints #1. Play changes the position, so each row needs
        // its own.
        var p = Board(pieces, turn);
        // The spawn number 5 becomes the suffix of a piece created by the action, which is how
        // KCheck5, Queen5, GOOP5 and Undead5 get their names in the expected text. A target with a
        // letter must match the action's type, or its capture flag for x, while a bare square
        // matches any single action that ends there. In the copycat row x34 is a capture although
        // 34 is empty, because the clone's mirrored step lands on an enemy at 44. The whole string
        // is compared, so a missing, extra or reordered event fails the row.
        Assert.Equal(expected, Play(p, id, target, spawnNumber: 5));
    }
}
