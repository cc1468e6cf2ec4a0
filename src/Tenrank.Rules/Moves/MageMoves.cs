namespace Tenrank.Rules;

/// <summary>The mage changes places with any ally on the board, however far, except a giant and a
/// copycat half (their squares are not theirs alone to give).</summary>
internal sealed class MageMoves : IKindMoves
{
    public void Add(Position p, int piece, ActionBuffer into)
    {
        var side = p[piece].Side;
        for (var i = 0; i < p.Count; i++)
        {
            ref readonly var ally = ref p[i];
            if (i == piece || !ally.Alive || ally.Side != side || ally.IsGiant || ally.IsCopyCatHalf) continue;
            into.Add(new Action((short)piece, ActionType.Swap, ally.Square, Square.None, false));
        }
    }
}
