using Tenrank.Engine;
using Tenrank.Engine.Animation;

namespace Tenrank.Match;

/// <summary>
/// Gives a piece the look of its colour once the spawner has told it its colour: its animation set
/// (and with it its kill-feed picture), and the king's look a jester wears. Added to a piece before
/// its <see cref="Movement"/>, so that the piece's creation step already plays in its own look.
/// </summary>
public sealed class PieceSkin : Behaviour
{
    /// <summary>The piece's animation set for White (true) or Black (false).</summary>
    public Func<bool, AnimationSet>? Look;

    /// <summary>The king's set in the same colour, for a piece that disguises itself as a king.</summary>
    public Func<bool, AnimationSet>? KingLook;

    protected override void Start()
    {
        var piece = Object.Get<Movement>();
        if (piece is null) return;
        var white = piece.color != "Black";
        if (Look is not null && piece.animator is not null)
        {
            piece.animator.Set = Look(white);
            piece.KillFeedImage = piece.animator.Set.Sprite;
        }
        if (KingLook is not null) piece.WhiteKingAnimation = KingLook(white);
    }
}
