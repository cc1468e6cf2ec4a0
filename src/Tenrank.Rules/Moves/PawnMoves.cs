namespace Tenrank.Rules;

/// <summary>
/// The pawn: one step forward, two on its first move, diagonal captures forward, and en passant
/// behind an enemy pawn that made its double step on the turn just before. A hidden enemy does not
/// block the forward steps (the pawn that steps onto it dies).
/// </summary>
internal sealed class PawnMoves : IKindMoves
{
    public void Add(Position p, int piece, ActionBuffer into)
    {
        ref readonly var pawn = ref p[piece];
        var side = pawn.Side;
        var f = side.Forward();
        int c = pawn.Square.Column, r = pawn.Square.Row, ahead = r + f;
        if (!Square.OnBoard(c, ahead)) return;

        for (var k = 1; k <= (pawn.Moved ? 1 : 2); k++)
        {
            var row = r + k * f;
            if (!Square.OnBoard(c, row)) break;
            var there = p.At(c, row);
            if (!Reach.IsOpen(p, there, side)) break;
            into.Add(Action.Move(piece, Square.At(c, row), false));
        }

        // Right first, then left.
        for (var dc = 1; dc >= -1; dc -= 2)
        {
            var col = c + dc;
            if (!Square.OnBoard(col, ahead)) continue;
            if (Reach.IsVisibleEnemy(p, p.At(col, ahead), side)) into.Add(Action.Move(piece, Square.At(col, ahead), true));
        }

        for (var dc = 1; dc >= -1; dc -= 2)
        {
            var col = c + dc;
            if (!Square.OnBoard(col, r) || PassedPawn(p, p.At(col, r), side) < 0) continue;
            var landing = Square.At(col, ahead);
            // Where a capture dot already stands the same drop takes both.
            if (Reach.IsVisibleEnemy(p, p.At(landing), side) || Reach.IsOwn(p, p.At(landing), side)) continue;
            into.Add(new Action((short)piece, ActionType.EnPassant, landing, Square.At(col, r), true));
        }
    }

    /// <summary>The occupant if it is an enemy pawn that may be taken en passant now, else −1.</summary>
    public static int PassedPawn(Position p, int occupant, Side side) =>
        occupant >= 0 && p[occupant].Kind == Kind.Pawn && p[occupant].Side != side && IsExposed(p, occupant) ? occupant : -1;

    /// <summary>A pawn is exposed during the one turn right after its double step.</summary>
    public static bool IsExposed(Position p, int pawn) =>
        p[pawn].DoubleStepTurn >= 0 && p[pawn].DoubleStepTurn + 1 == p.TurnCount;
}
