#pragma warning disable CS8981 // kinds keep the class names the match gives them
using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Net;

namespace Tenrank.Pieces;

/// <summary>
/// The goop a sludge leaves: of neither side ("GOOP"), an enemy to both, never moving and worth
/// nothing. The first piece that moves onto it kills it and dies with it.
/// </summary>
public sealed class goop : Movement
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
        if (!attacker.Exists() || attacker!.Get<Movement>() is not { } mover || ReferenceEquals(mover, this)) return;
        // Nobody owns the goop, so the base death reports it from no device: the mover's device
        // does, once, or the server keeps it and a rejoining player gets it back.
        if (mover.IsLocal) Client.Instance?.SendDeletePiece(Object.Name);
        if (!mover.dying) Kill(mover);
        KillFeed(this, mover);
        // The mover will not complete its move, so its turn ends here; run on the mover, whose owner
        // reports it (no device owns the goop). A minion's advance never uses up a turn.
        if (mover is not undead) mover.ChangeTurn();
    }
}
