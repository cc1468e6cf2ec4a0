using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Net;

namespace Tenrank.Pieces;

/// <summary>
/// The goop a sludge leaves: of neither side ("GOOP"), an enemy to both, never moving and worth
/// nothing. The first piece that moves onto it kills it and dies with it.
/// Its given name is `goop`.
/// </summary>
public sealed class Goop : Movement
{
    public const string Colour = "GOOP";

    public override void PlacedHandler()
    {
        // Of neither side from the start: a goop restored from the game piece list comes with its
        // recorder's colour, and must still be nobody's to press and an enemy marker to both.
        color = Colour;
        base.PlacedHandler();
        animator?.Play("spawn2");
    }

    /// <summary>The goop has no resting states of its own to return to.</summary>
    public override void StopDirection() { }

    public override void Die()
    {
        base.Die();
        // The mover that stepped on it, as the rules had it take the goop (and die of it).
        Movement? mover;
        if (RulesDecide)
        {
            var taken = MatchRules.TakeKills(Object.Name, Tenrank.Rules.DeathCause.Goop);
            mover = taken.Count > 0 && Named(taken[0].Piece) is { } m && !ReferenceEquals(m, this) ? m : null;
        }
        else mover = attacker.Exists() && attacker!.Get<Movement>() is { } m && !ReferenceEquals(m, this) ? m : null;
        // Nobody owns the goop, so the base death reports it from no device. The device of the side
        // that killed it does, once: the mover's that stepped on it, or the side of the blast, the
        // landing or the jump that took it. Otherwise the server keeps it and a rejoin brings it back.
        var side = mover?.color ?? (killer is { } k && !ReferenceEquals(k, this) ? k.CauseSide : null);
        if (side is not null && side == Player.playerColor) Client.Instance?.SendDeletePiece(Object.Name);
        if (mover is null) return;
        if (!mover.dying) Kill(mover);
        KillFeed(this, mover);
        // The mover will not complete its move, so its turn ends here; run on the mover, whose owner
        // reports it (no device owns the goop). A minion's advance never uses up a turn, and a shot
        // ends its turn itself once its hit is done: ending it here too would count every cooldown
        // down twice.
        if (mover is not Undead and not Bullet) mover.ChangeTurn();
    }
}
