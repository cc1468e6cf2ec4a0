namespace Tenrank.Rules;

/// <summary>
/// Either copycat half steps one square diagonally while the other makes the mirrored step (the
/// column step reversed). A step is offered when neither destination holds a piece of the pair's
/// side, and shown as a capture when either holds a visible enemy.
/// </summary>
internal sealed class CopyCatMoves : IKindMoves
{
    private static readonly (int Dc, int Dr)[] Diagonals = { (1, 1), (-1, -1), (-1, 1), (1, -1) };

    public void Add(Position p, int piece, ActionBuffer into)
    {
        ref readonly var half = ref p[piece];
        var partner = half.Partner;
        var other = partner >= 0 && p[partner].Alive ? p[partner].Square : half.Square.Mirror;
        foreach (var (dc, dr) in Diagonals)
        {
            if (!half.Square.TryOffset(dc, dr, out var d)) continue;
            other.TryOffset(-dc, dr, out var m);
            var atD = p.At(d);
            var atM = m.IsNone ? -1 : p.At(m);
            if (IsOwn(p, atD, piece, partner) || IsOwn(p, atM, piece, partner)) continue;
            var side = half.Side;
            into.Add(Action.Move(piece, d, Reach.IsVisibleEnemy(p, atD, side) || Reach.IsVisibleEnemy(p, atM, side)));
        }
    }

    private static bool IsOwn(Position p, int there, int piece, int partner) =>
        there >= 0 && there != piece && there != partner && p[there].Side == p[piece].Side;
}
