using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// The sniper: shoots the first visible piece, of either colour, straight ahead along its column
/// without leaving its square, then cools down; otherwise it only steps sideways and never attacks
/// by moving. The shot is a bullet piece that flies to the target and ends the turn.
/// Its given name is `sniper`.
/// </summary>
public class Sniper : Movement
{
    public int Forward => color == "White" ? 1 : -1;

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        var (c, r) = StartPreview();
        for (var row = r + Forward; row >= 0 && row <= HEIGHT_OF_BOARD; row += Forward)
        {
            if (PieceAt(c, row) is { isVisable: true })
            {
                PlaceDot(c, row, capture: true);
                break;
            }
        }
        foreach (var col in new[] { c - 1, c + 1 })
        {
            if (!Board.OnBoard(col, r)) continue;
            var there = PieceAt(col, r);
            if (there is null || (!there.isVisable && there.color != color)) PlaceDot(col, r);
        }
    }

    /// <summary>A target on the sniper's own row is a step; any other is a shot made in place.</summary>
    private void ChooseStepOrShot()
    {
        if (lastSquare is { Name.Length: 2 } from && targetSquare.Length == 2)
            canMove = targetSquare[1] == from.Name[1];
    }

    public override void BeforeHasMovedHandler()
    {
        base.BeforeHasMovedHandler();
        ChooseStepOrShot();
    }

    public override void ShouldMoveHandler() => ChooseStepOrShot();

    public override void CantMoveHandler()
    {
        animator?.Play(IsLocal ? "upattack" : "downattack");
        lastPieceMoved = Object.Name;
        DestroyDots();
        pieceMoved = true;
        // The side is acting until the bullet hits: nothing else may be picked up meanwhile.
        Move();
        if (RulesDecide ? MatchRules.TryTake(Tenrank.Rules.EventType.Died, h => h.By == Object.Name && h.Cause == Tenrank.Rules.DeathCause.Shot, out _, take: false)
            : PieceOn(targetSquare) is { } there && !ReferenceEquals(there, this))
            AttackHandler();
    }

    public override void AttackHandler()
    {
        if (!canMove)
        {
            var from = getClosestSquare()?.Name ?? targetSquare;
            Player.Instance?.SpawnShot(from, color, Object.Name + "Bullet", targetSquare);
            cooldownCount = cooldown;
            return;
        }
        // A sideways step onto a hidden enemy: the hidden piece wins.
        if (RulesDecide)
        {
            LostToHidden();
            return;
        }
        if (PieceOn(targetSquare) is { } hidden && !ReferenceEquals(hidden, this) && hidden.color != color)
        {
            hidden.KillFeed(hidden, this);
            Kill(this);
            hidden.MakeVis(this);
            ChangeTurn();
        }
    }

    public override void HasMovedHandler()
    {
        lastPieceMoved = Object.Name;
        setLastSquare();
        DestroyDots();
        pieceMoved = true;
        if (getClosestSquare() is { } sq) targetSquare = sq.Name;
        if (cooldownCount == 0) ChangeTurn();
        canMove = true;
    }
}
