/*
 * Holds the fixed table of buyable kinds and answers lookups in it by code. ByCode finds a kind's
 * name and info pages, while PointValue goes to the match's table instead and gives 0 for a code
 * unknown there. ArmyFootprint uses both to check an army: it strips the number from an
 * identifier, looks the rest up here and adds up the prices. The three order lists hold the same
 * 21 codes as Kinds, each in its own sequence, so a new kind has to be entered in all of them.
 * Nothing here changes after start-up.
 */
namespace Tenrank.Army;

/// <summary>One kind on the palette: the name shown, its code, its info pages (picture names and
/// captions, in page order).</summary>
public sealed record CatalogueKind(string Name, string Code, IReadOnlyList<string> Pages, IReadOnlyList<string> Captions);

/// <summary>
/// The palette's catalogue: every kind a player can buy, with the game's own description of its
/// rules. Point values come from the match's kind table, so both always agree.
/// </summary>
public static class ArmyCatalogue
{
    /// <summary>
    /// Shared by all three of the kind's pages, so one edit here changes the caption on each of
    /// them.
    /// </summary>
    private const string Succubus = "Takes control of attacking melee range enemy piece on death.\nDies on attack.";
    private const string Bomb = "On death explodes killing every piece within a 1 unit radius.\nDies on attack.";
    /// <summary>
    /// Captions only the first two of this kind's four pages; the other two have texts of their
    /// own.
    /// </summary>
    private const string Ghost = "Cannot be seen by your opponent unless it attacks one of their pieces and reveals itself.\nEnemy pieces can pass through while invisible.\nCan be killed while it's invisible.";
    private const string Berserker = "Attack radius increases by 1 each time it gets a kill.";

    /// <summary>
    /// Pages and Captions are matched by position, so both lists of an entry must stay equally
    /// long; an empty string holds the place of a page without text, as on the Rook's first page.
    /// Position decides, not the number in the picture name: the Pawn's third page is "pawn5", with
    /// the third caption, about attacking diagonally. Codes must be unique and must not end in a
    /// digit, because saved identifiers append a number to them. They need not resemble the name:
    /// the Ninja's is "Pc".
    /// </summary>
    public static readonly IReadOnlyList<CatalogueKind> Kinds = new CatalogueKind[]
    {
        new("Rook", "R", ["rook1", "rook2"],
            ["", "Can \"Castle\" with a King if neither of them have moved, are at least 2 squares between them and all squares between them are empty."]),
        new("Sludge", "Sl", ["sludge1", "sludge2", "sludge3"],
            ["Leaves toxic goop on its last square after moving.", "Cannot attack by moving.",
             "The goop kills anyone who lands on that square and is treated as an enemy piece for both players."]),
        new("CopyCat", "CC", ["copycat1", "copycat2"], ["Two pieces in one.", "Two pieces in one."]),
        new("Berserker", "Be", ["berserker1", "berserker2"], [Berserker, Berserker]),
        new("Succubus", "Su", ["succubus1", "succubus2", "succubus3"], [Succubus, Succubus, Succubus]),
        new("Silencer", "Si", ["silencer1"], ["Can't move.\nDisables an enemy from being used for 2 turns.\n2 turn cooldown."]),
        new("Giant", "Gi", ["giant1"], ["Takes up 4 squares."]),
        new("Sniper", "Sn", ["sniper1", "sniper2"],
            ["Can shoot at the first piece (ally or enemy) it sees in a straight line to kill it.\nDoesn't change position when it shoots.\n1 turn cooldown after shooting.",
             "Can only move from side to side.\nCannot attack by moving."]),
        new("Checker", "Ch", ["checker1", "checker2", "checker3", "checker4", "checker5"],
            ["Cannot move backwards.",
             "Must attack if an attack is available.\nAttacks diagonally by jumping over an enemy piece if that square is available.",
             "After killing an enemy, if another attack is available it must make that move.",
             "Reaching the end of the board (Promotes) it into a King Checker!",
             "King Checkers may move backward or forward."]),
        new("Squire", "Sq", ["squire1"], [""]),
        new("Mage", "M", ["mage1", "mage2"], ["Swaps locations with an ally.", ""]),
        new("Devil", "D", ["devil1", "devil2"],
            ["Can't move.\nSpawns minions.\n1 turn cooldown.",
             "(Minions)\nMove up 1 at the beginning of every one of your turns until they reach the end of the board and die.\nKill enemies and allies when they move into them."]),
        new("Bomb", "Bo", ["bomb1", "bomb2"], [Bomb, Bomb]),
        new("Prince", "Pr", ["prince1", "prince2"], ["Moves 2 times.", "Killing an enemy ends your turn."]),
        new("Ninja", "Pc", ["ninja1"], ["Can move through pieces."]),
        new("Jester", "J", ["jester1", "jester2"], ["Decieves its opponent and appears as a King to them.", "Opponent's perspective."]),
        new("Ghost", "Gh", ["ghost1", "ghost2", "ghost3", "ghost4"],
            [Ghost, Ghost, "Vanishes again the next time it moves.", "Reveals itself when it's within one unit of a King or Jester."]),
        new("Queen", "Q", ["queen1"], [""]),
        new("Pawn", "Pa", ["pawn1", "pawn2", "pawn5", "pawn6", "pawn3", "pawn4"],
            ["May move 2 squares on its first move.", "Moves 1 square normally.", "Attacks one square foward diagonally left or right",
             "Doesn't attack the same direction as it moves.", "Reaching the end of the board (Promotes) it to a queen.",
             "(En passant)If your opponents Pawn just made a double Pawn move your pawn may attack the square it would've moved to instead to attack it."]),
        new("Knight", "Kn", ["knight1"], [""]),
        new("Bishop", "Bi", ["bishop1"], [""]),
    };

    /// <summary>The order the palette is first built in.</summary>
    public static readonly IReadOnlyList<string> PaletteOrder =
        ["Pa", "CC", "Sl", "Kn", "Bi", "Q", "R", "Be", "Gh", "Su", "D", "Si", "Sq", "Ch", "Bo", "J", "Gi", "M", "Pc", "Sn", "Pr"];

    /// <summary>The order a refill looks for a code inside an identifier.</summary>
    public static readonly IReadOnlyList<string> RefillOrder =
        ["Be", "Bi", "Bo", "CC", "Ch", "D", "Gh", "Gi", "J", "Kn", "M", "Pa", "Pr", "Pc", "Q", "R", "Si", "Sn", "Sq", "Su", "Sl"];

    /// <summary>The order a load looks for codes inside a saved identifier.</summary>
    public static readonly IReadOnlyList<string> LoadOrder =
        ["Q", "R", "Kn", "Bi", "Pa", "Sq", "Gh", "J", "Pr", "Pc", "Bo", "D", "M", "CC", "Ch", "Sn", "Gi", "Si", "Su", "Sl", "Be"];

    /// <summary>
    /// Compares the whole code, case included, so "Pa" finds the Pawn but "pa" and "Pa7" find
    /// nothing; ArmyFootprint trims "Pa7" to "Pa" before asking. The first match in table order
    /// wins.
    /// </summary>
    public static CatalogueKind? ByCode(string code)
    {
        foreach (var k in Kinds)
            if (k.Code == code) return k;
        // The king ends up here too, since "Ki" is not in the table; ArmyFootprint therefore tests
        // for the king's identifier before it looks up a code or a name.
        return null;
    }

    /// <summary>The kind's price from the match's kind table.</summary>
    public static float PointValue(string code) => Match.PieceKinds.ByCode(code)?.PointValue ?? 0f;
}
