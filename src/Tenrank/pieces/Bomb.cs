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
        if (dying && !LeavesWithTheScreen()) Explode();
        base.RemovedHandler();
    }

    private void Explode()
    {
        lastPieceClicked = null;
        if (attacker.Exists() && attacker!.Get<Movement>() is { } capturer && !ReferenceEquals(capturer, this) && !capturer.dying)
        {
            // A capturer that has completed its move has passed the turn already; one still on
            // its way (or about to settle) never will, so its turn ends here, reported by its owner.
            // A minion's advance uses up no turn, and a shot's sniper ends its turn itself.
            var underWay = capturer.shouldMove || capturer.hasMoved;
            Kill(capturer);
            KillFeed(this, capturer);
            if (underWay && capturer is not Bullet and not Undead) capturer.ChangeTurn();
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
                // A piece already dying (the one the bomb took, say) dies only once.
                if (there is null || ReferenceEquals(there, this) || there.dying) continue;
                Kill(there);
                KillFeed(this, there);
            }
        }
        if (ExplosionAnimation is not null)
        {
            var layer = Player.Instance?.SelectedPiece;
            var blast = Stage.Instantiate(ExplosionAnimation, Object.Position, layer.Exists() ? layer : null);
            blast.Position = Object.Position;
        }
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
