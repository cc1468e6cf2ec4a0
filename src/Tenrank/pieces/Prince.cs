using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// The prince moves twice a turn; a kill ends the turn at once. Its action byte is 1 on the update
/// of its first move, so that a match restored between the two moves resumes the second.
/// Its given name is `prince`.
/// </summary>
public class Prince : Movement
{
    /// <summary>1 while a second move is due: on the update of the first move, and on any other
    /// report between the two. A swap or a countdown at rest is no move of its own.</summary>
    public override void SetSpecialActionHandler() =>
        action = (shouldMove ? moveCount == 0 : moveCount == 1) ? (byte)1 : (byte)0;

    public override void GetSpecialActionHandler()
    {
        if (action != 1 || turn != color) return;
        moveCount = 1;
        OnlyThisClickable();
        addShine();
    }

    public override void AttackHandler()
    {
        if (RulesDecide)
        {
            foreach (var taken in Victims(Tenrank.Rules.DeathCause.Captured))
            {
                moveCount = 2;
                KillFeed(this, taken);
                Kill(taken);
            }
            return;
        }
        var victim = PieceOn(targetSquare);
        if (victim is null || ReferenceEquals(victim, this) || victim.color == color) return;
        moveCount = 2;
        KillFeed(this, victim);
        Kill(victim);
    }

    public override void HasMovedHandler()
    {
        addShine();
        moveCount += 1;
        lastPieceMoved = Object.Name;
        DestroyDots();
        pieceMoved = true;
        OnlyThisClickable();
        // The rules say whether the second move is due (a kill ends the turn at once); a board they
        // no longer follow counts the moves itself.
        var outcome = MatchRules.TurnOf(this);
        if (outcome is null ? moveCount > 1 : !outcome.Keeps)
        {
            RemoveShine();
            // A kill on the first move ends the turn after an update that said a second was due.
            var markedMidTurn = action == 1;
            ChangeTurn();
            moveCount = 0;
            if (markedMidTurn && IsLocal) SendUpdatePieceCooldown();
            return;
        }
        // Its side moves again, with the prince alone: no turn change and no message.
        if (outcome is not null) MatchRules.ShowTurn(outcome);
        moveCount = 1;
        turn = color;
    }

    private void OnlyThisClickable()
    {
        foreach (var piece in Player.Pieces.ToArray())
        {
            if (!piece.Exists() || piece.picture is not { } pic) continue;
            pic.AcceptsPointer = ReferenceEquals(piece, this) && IsLocal && !dying;
        }
    }
}
