namespace Tenrank.Rules;

/// <summary>
/// Checker and checker king: a step diagonally (the checker forward only, the king all four ways)
/// onto an open square, or a jump over an adjacent visible enemy onto the empty square beyond. A
/// piece that can jump is offered only its jumps; the side-wide forced capture is applied on top.
/// </summary>
internal sealed class DraughtsMoves : IKindMoves
{
    private readonly bool crowned;

    public DraughtsMoves(bool crowned) => this.crowned = crowned;

    private static readonly (int Dc, int Dr)[] KingSteps = { (1, 1), (-1, 1), (1, -1), (-1, -1) };

    public void Add(Position p, int piece, ActionBuffer into)
    {
        var start = into.Count;
        var side = p[piece].Side;
        var s = p[piece].Square;
        var steps = StepCount(crowned);
        for (var i = 0; i < steps; i++)
        {
            var (dc, dr) = Step(crowned, side, i);
            if (!s.TryOffset(dc, dr, out var over)) continue;
            if (CanJumpOver(p, side, over, s, dc, dr, out var landing))
                into.Add(new Action((short)piece, ActionType.Jump, landing, over, true));
        }
        if (into.Count > start) return;
        for (var i = 0; i < steps; i++)
        {
            var (dc, dr) = Step(crowned, side, i);
            if (s.TryOffset(dc, dr, out var to) && Reach.IsOpen(p, p.At(to), side))
                into.Add(Action.Move(piece, to, false));
        }
    }

    private static int StepCount(bool crowned) => crowned ? 4 : 2;

    // Right, then left (the checker king: forward pair, then the backward pair).
    private static (int Dc, int Dr) Step(bool crowned, Side side, int i) =>
        crowned ? KingSteps[i] : (i == 0 ? 1 : -1, side.Forward());

    /// <summary>A visible enemy on <paramref name="over"/> with an empty landing beyond it.</summary>
    private static bool CanJumpOver(Position p, Side side, Square over, Square from, int dc, int dr, out Square landing)
    {
        landing = Square.None;
        if (!Reach.IsVisibleEnemy(p, p.At(over), side)) return false;
        return from.TryOffset(2 * dc, 2 * dr, out landing) && p.At(landing) < 0;
    }

    /// <summary>Whether the draughts piece can jump from where it stands.</summary>
    public static bool CanJump(Position p, int piece)
    {
        ref readonly var d = ref p[piece];
        var crowned = d.Kind == Kind.KingChecker;
        for (var i = 0; i < StepCount(crowned); i++)
        {
            var (dc, dr) = Step(crowned, d.Side, i);
            if (d.Square.TryOffset(dc, dr, out var over) && CanJumpOver(p, d.Side, over, d.Square, dc, dr, out _)) return true;
        }
        return false;
    }
}
