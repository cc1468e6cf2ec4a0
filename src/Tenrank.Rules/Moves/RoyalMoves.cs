namespace Tenrank.Rules;

/// <summary>
/// King and jester: one step in any direction and, while unmoved, castling with an own unmoved
/// rook: the scan along the row stops at the first piece; an unmoved rook there gives the square
/// next to it, and the rook then jumps over to the other side of the royal piece. The king scans
/// the whole row, the jester one square less.
/// </summary>
internal sealed class RoyalMoves : IKindMoves
{
    private readonly int castleScan;

    public RoyalMoves(int castleScan) => this.castleScan = castleScan;

    public void Add(Position p, int piece, ActionBuffer into)
    {
        ref readonly var royal = ref p[piece];
        int c = royal.Square.Column, r = royal.Square.Row;
        for (var dc = -1; dc <= 1; dc++)
        for (var dr = -1; dr <= 1; dr++)
            if (dc != 0 || dr != 0) Reach.Offer(p, piece, c + dc, r + dr, into);
        if (royal.Moved) return;
        Castle(p, piece, c, r, +1, into);
        Castle(p, piece, c, r, -1, into);
    }

    private void Castle(Position p, int piece, int c, int r, int way, ActionBuffer into)
    {
        for (var j = 0; j <= castleScan; j++)
        {
            var col = c + way * (j + 1);
            if (!Square.OnBoard(col, r)) continue;
            var there = p.At(col, r);
            if (there < 0) continue;
            // The rook must be the mover's own: a castle with an enemy rook would move the
            // opponent's piece. A rook right beside the piece gives no move; one a square further
            // gives the plain step already listed.
            ref readonly var rook = ref p[there];
            if (rook.Kind == Kind.Rook && !rook.Moved && rook.Side == p[piece].Side && j >= 2)
                into.Add(new Action((short)piece, ActionType.Castle, Square.At(c + way * j, r), Square.At(col, r), false));
            return;
        }
    }
}
