namespace Tenrank.Rules;

/// <summary>The berserker jumps to any square within its level of its own (in columns and rows
/// alike), over anything between.</summary>
internal sealed class BerserkerMoves : IKindMoves
{
    public void Add(Position p, int piece, ActionBuffer into)
    {
        var s = p[piece].Square;
        int level = Math.Max((byte)1, p[piece].Level);
        for (var j = -level; j <= level; j++)
        for (var i = -level; i <= level; i++)
            if (j != 0 || i != 0) Reach.Offer(p, piece, s.Column + j, s.Row + i, into);
    }
}
