using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The jester, a decoy: it moves and castles like a king (looking one column less far for
/// its rook) and wears the king's look on the opponent's screen; its death ends nothing and, there,
/// gives the decoy away. Its given name is `jester`.</summary>
public sealed class Jester : Royal
{
    protected override int CastleScanLimit => 5;

    public override void PlacedHandler()
    {
        base.PlacedHandler();
        if (!IsLocal && animator is not null && WhiteKingAnimation is not null)
        {
            animator.Set = WhiteKingAnimation;
            // The kill feed would give the decoy away as soon as it takes something.
            if (WhiteKingAnimation.Sprite is { } look) KillFeedImage = look;
        }
        StopDirection();
    }

    public override void Die()
    {
        base.Die();
        // The removal keeps the delay of the ordinary death; only the look changes.
        if (!IsLocal) animator?.Play("jesterdeath");
    }
}
