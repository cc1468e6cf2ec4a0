using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// A devil's minion. No player moves it: at the beginning of each of its side's turns the turn
/// change aims it one row forward (or kills it on the far row), its owner's device sends the step,
/// and it kills whatever it walks into, of either side. Its step never uses up the turn.
/// Its given name is `undead`.
/// </summary>
public sealed class Undead : Movement
{
    /// <summary>The minion is making its automatic step.</summary>
    private bool moving;

    public bool IsStepping => moving;

    public override void PlacedHandler()
    {
        base.PlacedHandler();
        animator?.Play(IsLocal ? "spawn1" : "spawn2");
    }

    public override void ShouldMoveHandler()
    {
        base.ShouldMoveHandler();
        moving = true;
    }

    /// <summary>The step keeps its side from acting while it walks, but only when the side was at
    /// rest: an action already under way (or begun meanwhile) owns the travelling mark, and its own
    /// turn change must find it there.</summary>
    public override void Move()
    {
        if (turn == color)
        {
            turn = color + "Moving";
            StepsHoldTurn = true;
        }
    }

    private void EndStep()
    {
        moving = false;
        foreach (var piece in Player.Pieces)
            if (piece is Undead { moving: true, dying: false } other && !ReferenceEquals(other, this) && other.Exists()) return;
        if (StepsHoldTurn)
        {
            StepsHoldTurn = false;
            UndeadChangeTurn();
        }
        Draughts.RecheckForcedCaptures(color);
    }

    public override void CanMoveHandler()
    {
        base.CanMoveHandler();
        // Free the square at once, so that a minion stepping in right behind finds it empty.
        if (lastSquare.Exists() && lastSquare!.Get<Square>() is { } sq && ReferenceEquals(sq.PieceOnSquare, Object))
            sq.PieceOnSquare = null;
    }

    public override void HasMovedHandler()
    {
        lastPieceMoved = Object.Name;
        DestroyDots();
        pieceMoved = true;
        if (getClosestSquare() is { } reached) targetSquare = reached.Name;
        EndStep();
    }

    public override void Die()
    {
        base.Die();
        if (moving) EndStep();
    }
}
