using Tenrank.Rules;
using RuleAction = Tenrank.Rules.Action;

namespace Tenrank.Army;

/// <summary>
/// One info page's demonstration: a small position on the match's board and the actions played on
/// it, in order. Only the window of the board from (<see cref="Column"/>, <see cref="Row"/>) on is
/// shown. Pieces are game piece strings owned by "w" (White, the reader's side) or "b", read as a
/// stored match is (action bytes carry moved pawns, revealed ghosts, a berserker's level). A step is
/// "identifier square", with " !" for an action in place.
/// </summary>
public sealed record PageDemo(int Column, int Row, int Columns, int Rows, string[] Pieces, string[] Steps,
    string Turn = "White", Side Viewer = Side.White);

/// <summary>One step of a demonstration as the rules played it.</summary>
public sealed record DemoStep(RuleAction Action, Position Before, Position After, Event[] Events);

/// <summary>A demonstration played through: where it started and every step.</summary>
public sealed record DemoRun(PageDemo Demo, Position Start, IReadOnlyList<DemoStep> Steps);

/// <summary>
/// The demonstrations of the info pages, one per page, each played by the match's own rules: a
/// step the rules do not allow stops the demonstration (<see cref="Play"/> throws), so a sheet can
/// never show a move the game would not let a player make.
/// </summary>
public static class PageDemos
{
    public const string White = "w";
    public const string Black = "b";

    /// <summary>Every page's demonstration by the page's picture name.</summary>
    public static readonly IReadOnlyDictionary<string, PageDemo> ByPage = new Dictionary<string, PageDemo>(StringComparer.Ordinal)
    {
        ["rook1"] = At(0, 0, ["R1 20 1 w 0 0", "Kn2 24 1 b 0 0"], "R1 24"),
        ["rook2"] = new(3, 0, 5, 3, ["Ki1 40 1 w 0 0", "R2 70 1 w 0 0", "Pa3 41 1 w 0 0", "Pa4 61 1 w 0 0"], ["Ki1 60"]),
        ["sludge1"] = At(0, 0, ["Sl1 21 1 w 0 0"], "Sl1 22"),
        ["sludge2"] = At(0, 0, ["Sl1 22 1 w 0 0", "Kn2 32 1 b 0 0"], "Sl1 23"),
        ["sludge3"] = At(0, 0, ["Sl1 21 1 w 0 0", "Kn2 33 1 b 0 0"], "Sl1 22", "Kn2 21"),
        ["copycat1"] = new(0, 0, 8, 3, ["CC1 21 1 w 0 0"], ["CC1 32"]),
        ["copycat2"] = new(0, 0, 8, 3, ["CC1 20 1 w 0 0", "Pa2 31 1 b 0 0"], ["CC1 31"]),
        ["berserker1"] = At(0, 0, ["Be1 22 1 w 0 1", "Pa2 33 1 b 0 0"], "Be1 33"),
        ["berserker2"] = At(0, 0, ["Be1 22 1 w 0 2", "Pa2 44 1 b 0 0"], "Be1 44"),
        ["succubus1"] = At(0, 0, ["Su1 22 1 w 0 0", "Kn2 34 1 b 0 0"], Turn("Black"), "Kn2 22"),
        ["succubus2"] = At(0, 0, ["Su1 22 1 w 0 0", "Kn2 23 1 b 0 0"], "Su1 23"),
        ["succubus3"] = At(0, 0, ["Su1 22 1 w 0 0", "Kn2 23 1 b 0 0", "Pa3 44 1 b 0 1"], "Su1 23", "Pa3 43", "Kn2 44"),
        ["silencer1"] = At(0, 0, ["Si1 11 1 w 0 0", "Q2 33 1 b 0 0"], "Si1 33 !"),
        ["giant1"] = new(0, 0, 4, 4, ["Gi1 10 1 w 0 0"], ["Gi1 12"]),
        ["sniper1"] = At(0, 0, ["Sn1 20 1 w 0 0", "R2 23 1 b 0 0"], "Sn1 23 !"),
        ["sniper2"] = At(0, 0, ["Sn1 20 1 w 0 0", "Pa2 21 1 b 0 0"], "Sn1 30"),
        ["checker1"] = At(0, 0, ["Ch1 21 1 w 0 0"], "Ch1 32"),
        ["checker2"] = At(0, 0, ["Ch1 11 1 w 0 0", "Ch2 22 1 b 0 0", "Pa3 10 1 w 0 0"], "Ch1 33"),
        ["checker3"] = At(0, 0, ["Ch1 00 1 w 0 0", "Ch2 11 1 b 0 0", "Ch3 33 1 b 0 0"], "Ch1 22", "Ch1 44"),
        ["checker4"] = At(0, 5, ["Ch1 38 1 w 0 0"], "Ch1 49"),
        ["checker5"] = At(0, 0, ["KC1 33 1 w 0 0"], "KC1 22"),
        ["squire1"] = At(0, 0, ["Sq1 22 1 w 0 0"], "Sq1 24"),
        ["mage1"] = At(0, 0, ["M1 11 1 w 0 0", "R2 33 1 w 0 0"], "M1 33"),
        ["mage2"] = At(0, 0, ["M1 10 1 w 0 0", "Kn2 44 1 w 0 0"], "M1 44"),
        ["devil1"] = At(0, 0, ["D1 20 1 w 0 0"], "D1 32 !"),
        ["devil2"] = At(0, 0, ["Undead1 22 1 w 0 0", "Pa2 23 1 b 0 1", "Kn3 44 1 b 0 0"], Turn("Black"), "Kn3 32"),
        ["bomb1"] = At(0, 0, ["Bo1 22 1 w 0 0", "Pa2 12 1 w 0 0", "Kn3 34 1 b 0 0", "Pa4 33 1 b 0 1"], Turn("Black"), "Kn3 22"),
        ["bomb2"] = At(0, 0, ["Bo1 22 1 w 0 0", "Q2 23 1 b 0 0", "Kn3 33 1 b 0 0"], "Bo1 23"),
        ["prince1"] = At(0, 0, ["Pr1 11 1 w 0 0"], "Pr1 22", "Pr1 33"),
        ["prince2"] = At(0, 0, ["Pr1 11 1 w 0 0", "Bi2 22 1 b 0 0"], "Pr1 22"),
        ["ninja1"] = At(0, 0, ["Pc1 02 1 w 0 0", "Pa2 12 1 w 0 1", "R3 32 1 b 0 0"], "Pc1 32"),
        ["jester1"] = At(0, 0, ["J1 22 1 w 0 0"], "J1 33"),
        ["jester2"] = new(0, 0, 5, 5, ["J1 22 1 w 0 0"], ["J1 23"], Viewer: Side.Black),
        ["ghost1"] = At(0, 0, ["Gh1 22 1 w 0 1", "R2 24 1 b 0 0"], Turn("Black"), "R2 20"),
        ["ghost2"] = At(0, 0, ["Gh1 21 1 w 0 1", "Pa2 23 1 b 0 1"], "Gh1 23"),
        ["ghost3"] = At(0, 0, ["Gh1 11 1 w 0 0"], "Gh1 33"),
        ["ghost4"] = At(0, 0, ["Gh1 10 1 w 0 1", "Ki2 43 1 b 0 0"], "Gh1 32"),
        ["queen1"] = At(0, 0, ["Q1 00 1 w 0 0"], "Q1 44"),
        ["pawn1"] = At(0, 0, ["Pa1 20 1 w 0 0"], "Pa1 22"),
        ["pawn2"] = At(0, 0, ["Pa1 22 1 w 0 1"], "Pa1 23"),
        ["pawn5"] = At(0, 0, ["Pa1 22 1 w 0 1", "Kn2 13 1 b 0 0", "Bi3 33 1 b 0 0"], "Pa1 13"),
        ["pawn6"] = At(0, 0, ["Pa1 22 1 w 0 1", "R2 23 1 b 0 0", "Bi3 33 1 b 0 0"], "Pa1 33"),
        ["pawn3"] = At(0, 5, ["Pa1 28 1 w 0 1"], "Pa1 29"),
        ["pawn4"] = At(0, 4, ["Pa1 26 1 w 0 1", "Pa2 38 1 b 0 0"], Turn("Black"), "Pa2 36", "Pa1 37"),
        ["knight1"] = At(0, 0, ["Kn1 22 1 w 0 0", "Pa2 43 1 b 0 0"], "Kn1 43"),
        ["bishop1"] = At(0, 0, ["Bi1 00 1 w 0 0"], "Bi1 44"),
    };

    // A 5 × 5 window; a leading "turn:Black" step says who starts.
    private static PageDemo At(int column, int row, string[] pieces, params string[] steps)
    {
        var turn = "White";
        if (steps.Length > 0 && steps[0].StartsWith("turn:", StringComparison.Ordinal))
        {
            turn = steps[0]["turn:".Length..];
            steps = steps[1..];
        }
        return new PageDemo(column, row, 5, 5, pieces, steps, turn);
    }

    private static string Turn(string side) => "turn:" + side;

    /// <summary>Plays a demonstration through the rules, step by step. A step that names no piece or
    /// no legal action of it throws, naming the step and what the piece could do.</summary>
    public static DemoRun Play(PageDemo demo)
    {
        var start = GamePieceStrings.Read(demo.Pieces, White, Black, restoring: true, turn: demo.Turn);
        start.NextSpawnNumber = 100;
        var position = start.Clone();
        var steps = new List<DemoStep>();
        var events = new EventList();
        foreach (var step in demo.Steps)
        {
            var t = step.Split(' ');
            var inPlace = t.Length > 2 && t[2] == "!";
            if (t.Length < 2 || !Square.TryParse(t[1], out var square) || !RuleBook.TryFind(position, t[0], square, inPlace, out var action))
                throw new InvalidOperationException($"not a legal step: \"{step}\" ({Legal(position, t[0])})");
            var before = position.Clone();
            RuleBook.Apply(position, action, events);
            position.NextSpawnNumber++;
            steps.Add(new DemoStep(action, before, position.Clone(), events.AsSpan().ToArray()));
        }
        return new DemoRun(demo, start, steps);
    }

    /// <summary>The demonstration of a page played through, or null for a page without one.</summary>
    public static DemoRun? ForPage(string page) => ByPage.TryGetValue(page, out var demo) ? Play(demo) : null;

    private static string Legal(Position position, string id)
    {
        var piece = position.Find(id);
        if (piece < 0) return "no such piece";
        var actions = new ActionBuffer();
        RuleBook.LegalActions(position, piece, actions);
        var list = new List<string>();
        foreach (ref readonly var a in actions.AsSpan()) list.Add(a.Type + " " + a.To.Name);
        return $"{position.ToMove} to move; {id} can: " + (list.Count == 0 ? "nothing" : string.Join(", ", list));
    }
}
