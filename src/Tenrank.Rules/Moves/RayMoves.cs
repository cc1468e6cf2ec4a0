namespace Tenrank.Rules;

/// <summary>
/// The pieces that move along the eight rays, each as far as its range: a ray stops before an own
/// piece and at a visible enemy (a capture); a hidden enemy neither stops it nor is shown as a
/// capture. Rook, bishop, queen, squire, ghost, prince, bomb and succubus; the ninja's rays pass
/// over everything.
/// </summary>
internal sealed class RayMoves : IKindMoves
{
    // upright, downleft, upleft, downright, down, up, left, right
    private static readonly (int Dc, int Dr)[] Directions = { (1, 1), (-1, -1), (-1, 1), (1, -1), (0, -1), (0, 1), (-1, 0), (1, 0) };

    private readonly int[] ranges;
    private readonly bool throughPieces;

    public RayMoves(int orthogonal, int diagonal, bool throughPieces = false)
    {
        var sideways = Math.Min(orthogonal, Square.Columns - 1);
        ranges = new[] { diagonal, diagonal, diagonal, diagonal, orthogonal, orthogonal, sideways, sideways };
        this.throughPieces = throughPieces;
    }

    public void Add(Position p, int piece, ActionBuffer into)
    {
        var side = p[piece].Side;
        var c = p[piece].Square.Column;
        var r = p[piece].Square.Row;
        for (var d = 0; d < Directions.Length; d++)
        {
            var (dc, dr) = Directions[d];
            for (var k = 1; k <= ranges[d]; k++)
            {
                int nc = c + k * dc, nr = r + k * dr;
                if (!Square.OnBoard(nc, nr)) break;
                var there = p.At(nc, nr);
                if (Reach.IsOwn(p, there, side))
                {
                    if (throughPieces) continue;
                    break;
                }
                var capture = Reach.IsVisibleEnemy(p, there, side);
                into.Add(Action.Move(piece, Square.At(nc, nr), capture));
                if (capture && !throughPieces) break;
            }
        }
    }
}
