using Tenrank.Engine;
using Tenrank.Match;
using DeathCause = Tenrank.Rules.DeathCause;

namespace Tenrank.Pieces;

/// <summary>
/// The pawn: one step forward, two on its first move, diagonal captures, en passant and promotion
/// to a queen on the far row. Its action byte carries 0 (never moved), 1 (moved) or 2 (made the
/// double step and may still be taken en passant).
/// Its given name is `pawn`.
/// </summary>
public class Pawn : Movement
{
    /// <summary>Made the two-square first step and may be taken en passant.</summary>
    public bool enpassant;

    /// <summary>The enemy pawn this one would take en passant.</summary>
    public Movement? TargetEnpassant;

    /// <summary>The turn count at the double step; -1 for a pawn restored as exposed.</summary>
    public int turnMoved;

    /// <summary>Toward row 9 for White, toward row 0 for Black.</summary>
    public int Forward => color == "White" ? 1 : -1;

    /// <summary>Whether this pawn may be taken en passant at <paramref name="turnCount"/>: only during
    /// the one turn right after its double step. A pawn restored as exposed never qualifies, whatever
    /// the count reads after a restart.</summary>
    public bool ExposedAt(int turnCount) => enpassant && turnMoved >= 0 && turnMoved + 1 == turnCount;

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        var (c, r) = StartPreview();
        var f = Forward;

        var ahead = r + f;
        if (pieceMoved)
        {
            if (!Board.OnBoard(c, ahead)) return;
            var there = PieceAt(c, ahead);
            if (there is null || (!there.isVisable && there.color != color)) PlaceDot(c, ahead);
        }
        else
        {
            for (var k = 1; k <= 2; k++)
            {
                var row = r + k * f;
                if (!Board.OnBoard(c, row)) break;
                var there = PieceAt(c, row);
                if (there is not null && (there.isVisable || there.color == color)) break;
                PlaceDot(c, row);
            }
            if (!Board.OnBoard(c, ahead)) return;
        }

        foreach (var dc in Sides)
        {
            var col = c + dc;
            if (!Board.OnBoard(col, ahead)) continue;
            var there = PieceAt(col, ahead);
            if (there is not null && there.isVisable && there.color != color) PlaceDot(col, ahead, capture: true);
        }

        foreach (var dc in Sides)
        {
            var col = c + dc;
            if (!Board.OnBoard(col, r)) continue;
            if (PassedPawnAt(col, r) is { } passed)
            {
                TargetEnpassant = passed;
                PlaceDot(col, ahead, capture: true);
            }
        }
    }

    /// <summary>Right first, then left.</summary>
    private static readonly int[] Sides = { 1, -1 };

    /// <summary>The enemy pawn on (c, r) that may be taken en passant now, if any.</summary>
    private Pawn? PassedPawnAt(int c, int r) =>
        PieceAt(c, r) is Pawn p && p.color != color && p.ExposedAt(Player.turnCount) ? p : null;

    /// <summary>Looks beside the square the pawn stands on for an enemy pawn it may take en passant;
    /// sets <see cref="TargetEnpassant"/> at the first one and never clears it.</summary>
    public bool CheckForEnpassant()
    {
        if (lastSquare is null || lastSquare.Name.Length < 2) return false;
        var c = CharToInt(lastSquare.Name[0]);
        var r = CharToInt(lastSquare.Name[1]);
        if (!Board.OnBoard(c, r + Forward)) return false;
        foreach (var dc in Sides)
        {
            if (!Board.OnBoard(c + dc, r)) continue;
            if (PassedPawnAt(c + dc, r) is { } passed)
            {
                TargetEnpassant = passed;
                return true;
            }
        }
        return false;
    }

    public override void SetSpecialActionHandler()
    {
        if (pieceMoved) action = 1;
        if (enpassant) action = 2;
    }

    public override void GetSpecialActionHandler()
    {
        if (action == 1)
        {
            pieceMoved = true;
        }
        else if (action == 2)
        {
            enpassant = true;
            pieceMoved = true;
            turnMoved = -1;
        }
    }

    public override void BeforeHasMovedHandler()
    {
        base.BeforeHasMovedHandler();
        if (!pieceMoved && targetSquare.Length == 2 && startSquare.Length == 2
            && CharToInt(targetSquare[1]) - 2 * Forward == CharToInt(startSquare[1]))
        {
            enpassant = true;
            turnMoved = Player.turnCount;
            SendUpdatePieceCooldown();
        }
        else if (pieceMoved && enpassant && turnMoved + 1 < Player.turnCount)
        {
            enpassant = false;
            SendUpdatePieceCooldown();
        }
        CheckForEnpassant();
    }

    public override void HasMovedHandler()
    {
        // Whether the target may still be taken is decided now, on the turn of the capture: a target
        // noted on an earlier turn and left standing must not die when this pawn later lands behind it.
        var passed = TargetEnpassant as Pawn;
        if (passed is null || !passed.Exists() || passed.dying || !passed.ExposedAt(Player.turnCount)) passed = null;
        base.HasMovedHandler();
        if (RulesDecide)
        {
            // The rules decided whether the landing took a pawn en passant, and which.
            foreach (var taken in Victims(DeathCause.EnPassant))
            {
                KillFeed(this, taken);
                Kill(taken);
            }
        }
        else if (passed is not null && targetSquare.Length == 2 && passed.targetSquare.Length == 2)
        {
            var c = CharToInt(targetSquare[0]);
            var r = CharToInt(targetSquare[1]);
            var vc = CharToInt(passed.targetSquare[0]);
            var vr = CharToInt(passed.targetSquare[1]);
            if (c == vc && r == vr + Forward)
            {
                KillFeed(this, passed);
                Kill(passed);
            }
        }
        TargetEnpassant = null;
        UpgradePiece();
    }

    public override void AttackHandler()
    {
        if (RulesDecide)
        {
            if (!LostToHidden()) base.AttackHandler();
            return;
        }
        var victim = PieceOn(targetSquare);
        if (victim is null || ReferenceEquals(victim, this)) return;
        if (victim is Ghost && !victim.isVisable)
        {
            // A pawn that steps onto a hidden ghost dies there and never finishes its move, so the
            // turn passes here instead.
            victim.KillFeed(victim, this);
            Kill(this);
            victim.MakeVis(this);
            ChangeTurn();
            return;
        }
        if (victim.color == color) return;
        KillFeed(this, victim);
        Kill(victim);
    }
}
