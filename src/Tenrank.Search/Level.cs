namespace Tenrank.Search;

/// <summary>
/// A strength of the computer player: how far it looks (plies and positions), how many guesses it
/// makes at hidden pieces, and how far below its best it may still pick a move (its flaws). The
/// budgets are counts, not times, so a match between two levels plays the same every run; the
/// clock only caps them.
/// </summary>
public sealed record Level(int Number, string Name, string Description, int MaxDepth, int NodeBudget, int Quiescence, int Samples, int Slack)
{
    public static readonly Level Beginner = new(1, "Beginner", "Sees one move ahead and often misses what you threaten.", 1, 2_000, 0, 1, 250);
    public static readonly Level Casual = new(2, "Casual", "Looks two moves ahead; takes what you leave hanging.", 2, 20_000, 2, 1, 90);
    public static readonly Level Club = new(3, "Club", "Plans three moves ahead and rarely blunders.", 3, 120_000, 4, 2, 20);
    public static readonly Level Expert = new(4, "Expert", "Searches deep and punishes every slip.", 6, 600_000, 6, 3, 0);

    public static IReadOnlyList<Level> All { get; } = [Beginner, Casual, Club, Expert];

    public static Level Of(int number) => All[Math.Clamp(number, 1, All.Count) - 1];

    public override string ToString() => $"{Number} {Name}";
}
