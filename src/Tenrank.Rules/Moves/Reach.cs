namespace Tenrank.Rules;

/// <summary>How the square a piece looks at reads for it: its own piece, an enemy it can see,
/// an enemy hidden from it (a ghost), or empty. Goop is an enemy of both sides.</summary>
internal static class Reach
{
    public static bool IsOwn(Position p, int occupant, Side side) => occupant >= 0 && p[occupant].Side == side;

    public static bool IsVisibleEnemy(Position p, int occupant, Side side) =>
        occupant >= 0 && p[occupant].Side != side && !p[occupant].Hidden;

    /// <summary>Empty, or a hidden enemy that does not block: a step may end there.</summary>
    public static bool IsOpen(Position p, int occupant, Side side) =>
        occupant < 0 || (p[occupant].Hidden && p[occupant].Side != side);

    /// <summary>A square any piece may go to unless its own piece stands there: a move, or a capture
    /// of a visible enemy.</summary>
    public static void Offer(Position p, int piece, int column, int row, ActionBuffer into)
    {
        if (!Square.OnBoard(column, row)) return;
        var side = p[piece].Side;
        var there = p.At(column, row);
        if (IsOwn(p, there, side)) return;
        into.Add(Action.Move(piece, Square.At(column, row), IsVisibleEnemy(p, there, side)));
    }
}
