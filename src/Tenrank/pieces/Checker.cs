using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The draughts man: one step diagonally forward, jumps forward, and promotion to a
/// checker king on the far row. Its action byte is 1 when it was created in the middle of a chain.
/// Its given name is `checker`.</summary>
public class Checker : Draughts
{
    public int Forward => color == "White" ? 1 : -1;

    protected override (int Dc, int Dr, string Name)[] Steps =>
        new[] { (1, Forward, "Right"), (-1, Forward, "Left") };

    public override void ShouldMoveHandler()
    {
        var from = getClosestSquare()?.Name;
        if (from is { Length: 2 } && targetSquare.Length == 2
            && Math.Abs(CharToInt(targetSquare[1]) - CharToInt(from[1])) == 2)
        {
            RecogniseJump(from);
        }
    }

    protected override bool Promote()
    {
        if (!UpgradePiece()) return false;
        // The checker king created from the spawn message decides how the turn goes on (unless the
        // jump that brought it there took the king).
        if (!Player.hasWon) turn = color;
        return true;
    }

    protected override bool ShouldRestartCheck() => turn == color;

    public override void oonga()
    {
        if (dying || !hasAvailableAttack()) return;
        if (action == 1) EnterChain();
        else BeforeHasMovedHandler();
    }
}
