namespace Tenrank.Rules;

/// <summary>The sniper shoots the first visible piece, of either side, straight ahead along its
/// column, without moving; otherwise it steps one square sideways onto an open square.</summary>
internal sealed class SniperMoves : IKindMoves
{
    public void Add(Position p, int piece, ActionBuffer into)
    {
        var side = p[piece].Side;
        var s = p[piece].Square;
        var f = side.Forward();
        for (var row = s.Row + f; row >= 0 && row < Square.Rows; row += f)
        {
            var there = p.At(s.Column, row);
            if (there < 0 || p[there].Hidden) continue;
            into.Add(new Action((short)piece, ActionType.Shot, Square.At(s.Column, row), Square.None, true));
            break;
        }
        for (var dc = -1; dc <= 1; dc += 2)
            if (s.TryOffset(dc, 0, out var to) && Reach.IsOpen(p, p.At(to), side))
                into.Add(Action.Move(piece, to, false));
    }
}
