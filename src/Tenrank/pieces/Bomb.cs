using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// The bomb dies when it attacks, and when it is removed after its death it explodes: its capturer,
/// wherever it stands by then, and every piece on the eight squares around it die, of either side.
/// Its given name is `bomb`.
/// </summary>
public sealed class Bomb : Movement
{
    /// <summary>The side that set the blast off, fixed as the bomb dies.</summary>
    private string? blastSide;

    /// <summary>The blast has gone off (or never will: the screen closed).</summary>
    private bool exploded;

    /// <summary>A turn change the action that set this blast off owes, run once the blast has gone
    /// off.</summary>
    private Movement? heldTurn;

    /// <summary>Dead and not yet gone off.</summary>
    private bool Pending => dying && !exploded && Object is { IsGone: false };

    /// <summary>
    /// Holds a turn change while a blast is still to come: the blast belongs to the action that set
    /// it off, so the turn passes (and the next side's minions step) only after the last blast. Left
    /// to the delay of a death, the next side could already be acting when the blast lands.
    /// </summary>
    public static bool HoldsTurn(Movement piece)
    {
        Bomb? last = null;
        foreach (var p in Player.Pieces)
            if (p is Bomb { Pending: true } b && b.Exists()) last = b;
        if (last is null) return false;
        last.heldTurn ??= piece;
        return true;
    }

    /// <summary>The blast answers to whoever set it off: the capturer, the shooter, the crushing giant,
    /// the bomb's own side when it attacked, or the side of the blast that took it in turn. A goop
    /// that kills it leaves it to the bomb's own side (the goop is nobody's).</summary>
    public override string CauseSide => blastSide ?? color;

    public override void Die()
    {
        if (!dying)
        {
            var by = killer is { } k && !ReferenceEquals(k, this) ? k.CauseSide : null;
            blastSide = by is "White" or "Black" ? by : color;
        }
        base.Die();
    }

    public override void AttackHandler()
    {
        base.AttackHandler();
        Kill(this);
        KillFeed(this, this);
        // The dying bomb will not complete its move.
        ChangeTurn();
    }

    public override void RemovedHandler()
    {
        var goesOff = dying && !exploded && !LeavesWithTheScreen();
        exploded = true;
        if (goesOff) Explode();
        base.RemovedHandler();
        if (goesOff && heldTurn is { } owed)
        {
            heldTurn = null;
            owed.ChangeTurn();
        }
    }

    private void Explode()
    {
        lastPieceClicked = null;
        if (RulesDecide) BlastAsDecided();
        else BlastAround();
        if (ExplosionAnimation is not null)
        {
            var layer = Player.Instance?.SelectedPiece;
            var blast = Stage.Instantiate(ExplosionAnimation, Object.Position, layer.Exists() ? layer : null);
            blast.Position = Object.Position;
        }
    }

    /// <summary>The blast as the rules had it: the pieces it took, capturer first, then those around
    /// it, minions last (wherever the board shows them stepping).</summary>
    private void BlastAsDecided()
    {
        var victims = Victims(Tenrank.Rules.DeathCause.Blast);
        var capturer = attacker.Exists() ? attacker!.Get<Movement>() : null;
        Movement? owesTurn = null;
        if (capturer is not null && victims.Remove(capturer))
        {
            // As below: a capturer still under way never completes its move, so its turn ends here.
            var underWay = capturer.shouldMove || capturer.hasMoved;
            Kill(capturer);
            KillFeed(this, capturer);
            if (underWay && capturer is not Bullet and not Undead) owesTurn = capturer;
        }
        foreach (var piece in victims.Where(v => v is not Undead).Concat(victims.Where(v => v is Undead)))
        {
            if (piece.dying) continue;
            Kill(piece);
            KillFeed(this, piece);
        }
        owesTurn?.ChangeTurn();
    }

    /// <summary>The blast judged from the board, for a match the rules no longer follow.</summary>
    private void BlastAround()
    {
        Movement? owesTurn = null;
        if (attacker.Exists() && attacker!.Get<Movement>() is { } capturer && !ReferenceEquals(capturer, this) && !capturer.dying)
        {
            // A capturer that has completed its move has passed the turn already; one still on
            // its way (or about to settle) never will, so its turn ends here, reported by its owner,
            // once the blast is over (a bomb it sets off holds it further). A minion's advance uses
            // up no turn, and a shot's sniper ends its turn itself.
            var underWay = capturer.shouldMove || capturer.hasMoved;
            Kill(capturer);
            KillFeed(this, capturer);
            if (underWay && capturer is not Bullet and not Undead) owesTurn = capturer;
        }
        if (targetSquare.Length == 2)
        {
            var c = CharToInt(targetSquare[0]);
            var r = CharToInt(targetSquare[1]);
            for (var i = -1; i <= 1; i++)
            for (var j = -1; j <= 1; j++)
            {
                if (!Board.OnBoard(c + i, r + j)) continue;
                var there = PieceAt(c + i, r + j);
                // A piece already dying (the one the bomb took, say) dies only once. Minions are
                // found by the square they are stepping to, below.
                if (there is null || ReferenceEquals(there, this) || there.dying || there is Undead) continue;
                Kill(there);
                KillFeed(this, there);
            }
            // Minions step together at the start of their side's turn: the blast finds each on the
            // square it steps to, whether it is there yet, still striking, or still to set off.
            foreach (var piece in Player.Pieces.ToArray())
            {
                if (piece is not Undead || piece.dying || !piece.Exists() || piece.targetSquare.Length != 2) continue;
                if (Math.Abs(CharToInt(piece.targetSquare[0]) - c) > 1 || Math.Abs(CharToInt(piece.targetSquare[1]) - r) > 1) continue;
                Kill(piece);
                KillFeed(this, piece);
            }
        }
        owesTurn?.ChangeTurn();
    }

    /// <summary>The bomb goes together with the screen around it (the match screen is closing): no
    /// explosion then, or the pieces it took would be reported dead to the server.</summary>
    private bool LeavesWithTheScreen()
    {
        for (var o = Object.Parent; o is not null; o = o.Parent)
            if (o.IsRemovalPending || o.IsGone) return true;
        return false;
    }
}
