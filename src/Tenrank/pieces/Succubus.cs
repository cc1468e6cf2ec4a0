using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Net;
using DeathCause = Tenrank.Rules.DeathCause;
using EventType = Tenrank.Rules.EventType;

namespace Tenrank.Pieces;

/// <summary>
/// The succubus takes over whoever kills it in melee, and when it attacks it dies itself and its
/// target changes sides instead of dying. A shot converts nobody; a copycat pair comes over whole;
/// a king won over is a king taken. Both devices apply and report the side change; the server
/// counts the reports of both.
/// Its given name is `succubus`.
/// </summary>
public sealed class Succubus : Movement
{
    public override void AttackHandler()
    {
        if (RulesDecide)
        {
            // Goop cannot be won over: the succubus takes it as any piece would, and dies of it.
            if (Victims(take: false, DeathCause.Captured).Count > 0) base.AttackHandler();
            else if (MatchRules.TryTake(EventType.SideChanged, h => h.By == Object.Name, out var won, take: false) && Named(won.Piece) is { } target)
            {
                KillFeed(this, target);
                Kill(this);
            }
            return;
        }
        var there = PieceOn(targetSquare);
        if (there is null || ReferenceEquals(there, this)) return;
        if (there is Goop)
        {
            // Goop belongs to no player and cannot be won over: it kills whoever lands on it.
            base.AttackHandler();
            return;
        }
        if (there.color == color) return;
        KillFeed(this, there);
        Kill(this);
    }

    public override void Die()
    {
        base.Die();
        if (RulesDecide)
        {
            // Whoever the rules had it win over: its melee killer, or the target of its own attack.
            var attacked = MatchRules.TakeDeathOf(Object.Name, DeathCause.OwnAttack, out _);
            foreach (var won in MatchRules.TakeAll(EventType.SideChanged, h => h.By == Object.Name))
                if (Named(won.Piece) is { } piece) ChangeSide(piece);
            // The succubus died on its own attack and will not complete its move.
            if (attacked) ChangeTurn();
            return;
        }
        if (attacker.Exists() && attacker!.Get<Movement>() is { } killer && !ReferenceEquals(killer, this))
        {
            if (KindOf.IsBullet(killer) || killer is Goop) return;
            // The killer completes its move as usual, and that passes the turn.
            ChangeSide(killer);
            return;
        }
        if (PieceOn(targetSquare) is { } target && !ReferenceEquals(target, this) && !KindOf.IsBullet(target) && target is not Goop)
        {
            ChangeSide(target);
            // The succubus died on its own attack and will not complete its move.
            ChangeTurn();
        }
    }

    /// <summary>Brings a piece (and its pair, if it has one) over to the succubus's side.</summary>
    public void ChangeSide(Movement piece)
    {
        // One of its own side (a minion kills allies too) has nowhere to go, and nothing to report.
        if (piece.color == color) return;
        var formerSide = piece.color;
        piece.color = color;
        var partner = (piece as IPairedPiece)?.Partner;
        if (partner is not null && partner.Exists()) partner.color = color;
        var enemyMarker = color != Player.playerColor;
        ShowMarker(piece, enemyMarker);
        if (partner is not null && partner.Exists()) ShowMarker(partner, enemyMarker);
        // The server knows a copycat pair by its host only.
        var recorded = piece is CopyCatClone { Host: { } host } && host.Exists() ? host : piece;
        Client.Instance?.SendChangePieceOwner(recorded.Object.Name);
        // A king won over is a king taken: its former side has lost. A jester's conversion, like
        // its death, decides nothing.
        if (piece is King) ShowEnd(formerSide);
    }

    private static void ShowMarker(Movement piece, bool shown)
    {
        if (piece.EnemyIndicator.Exists()) piece.EnemyIndicator!.ActiveSelf = shown;
    }
}
