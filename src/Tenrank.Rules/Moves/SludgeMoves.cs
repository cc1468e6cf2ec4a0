namespace Tenrank.Rules;

/// <summary>The sludge steps one square down, up, left or right onto an open square; it never
/// captures (goop, an enemy to all, is never open to it).</summary>
internal sealed class SludgeMoves : IKindMoves
{
    private static readonly (int Dc, int Dr)[] Steps = { (0, -1), (0, 1), (-1, 0), (1, 0) };

    public void Add(Position p, int piece, ActionBuffer into)
    {
        var side = p[piece].Side;
        var s = p[piece].Square;
        foreach (var (dc, dr) in Steps)
            if (s.TryOffset(dc, dr, out var to) && Reach.IsOpen(p, p.At(to), side))
                into.Add(Action.Move(piece, to, false));
    }
}
