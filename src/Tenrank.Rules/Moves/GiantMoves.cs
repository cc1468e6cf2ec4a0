namespace Tenrank.Rules;

/// <summary>The giant moves its 2 × 2 block two squares down, up, left or right, onto any block
/// of the board that holds none of its own side's pieces; enemies there are crushed.</summary>
internal sealed class GiantMoves : IKindMoves
{
    private static readonly (int Dc, int Dr)[] Shifts = { (0, -2), (0, 2), (-2, 0), (2, 0) };

    public void Add(Position p, int piece, ActionBuffer into)
    {
        var side = p[piece].Side;
        var anchor = p[piece].Square;
        foreach (var (dc, dr) in Shifts)
        {
            int c = anchor.Column + dc, r = anchor.Row + dr;
            if (!Square.OnBoard(c, r) || !Square.OnBoard(c + 1, r + 1)) continue;
            var blocked = false;
            var capture = false;
            for (var i = 0; i < 4 && !blocked; i++)
            {
                var there = p.At(c + (i is 1 or 2 ? 1 : 0), r + (i >= 2 ? 1 : 0));
                if (there == piece) continue;
                blocked = Reach.IsOwn(p, there, side);
                capture |= Reach.IsVisibleEnemy(p, there, side);
            }
            if (!blocked) into.Add(Action.Move(piece, Square.At(c, r), capture));
        }
    }
}
