namespace Tenrank.Rules;

/// <summary>The knight's eight L squares; nothing between blocks it.</summary>
internal sealed class KnightMoves : IKindMoves
{
    private static readonly (int Dc, int Dr)[] Jumps = { (1, 2), (-1, 2), (2, 1), (2, -1), (1, -2), (-1, -2), (-2, 1), (-2, -1) };

    public void Add(Position p, int piece, ActionBuffer into)
    {
        var s = p[piece].Square;
        foreach (var (dc, dr) in Jumps) Reach.Offer(p, piece, s.Column + dc, s.Row + dr, into);
    }
}
