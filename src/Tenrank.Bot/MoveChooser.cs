namespace Tenrank.Bot;

/// <summary>One move the preview offered: a piece, a dotted square, and what the dot said.</summary>
public readonly record struct MoveOption(string Piece, string Square, bool Capture, bool TakesKing);

/// <summary>The bot's taste in moves: the king if it can be taken, else any capture, else any move,
/// each time drawn at random from its seeded source.</summary>
public static class MoveChooser
{
    public static MoveOption? Choose(IReadOnlyList<MoveOption> options, Random random)
    {
        if (options.Count == 0) return null;
        var pool = options.Where(o => o.TakesKing).ToList();
        if (pool.Count == 0) pool = options.Where(o => o.Capture).ToList();
        if (pool.Count == 0) pool = options.ToList();
        return pool[random.Next(pool.Count)];
    }
}
