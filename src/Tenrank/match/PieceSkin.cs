using Tenrank.Engine;
using Tenrank.Engine.Animation;

namespace Tenrank.Match;

/// <summary>
/// Gives a piece the look of its colour and skin once the spawner has told it both: its animation set
/// (and with it its kill-feed picture), and the king's look a jester wears. Added to a piece before
/// its <see cref="Movement"/>, so that the piece's creation step already plays in its own look.
/// </summary>
public sealed class PieceSkin : Behaviour
{
    /// <summary>The piece's animation set for a skin (1 or 2) and White (true) or Black (false).</summary>
    public Func<int, bool, AnimationSet>? Look;

    /// <summary>The king's set in the same skin and colour, for a piece that disguises itself as a king.</summary>
    public Func<int, bool, AnimationSet>? KingLook;

    /// <summary>Skin "1" is the first look; any other text the second, as the builder reads it.</summary>
    public static int SkinNumber(string? skin) => skin is "1" or null or "" ? 1 : 2;

    protected override void Start()
    {
        var piece = Object.Get<Movement>();
        if (piece is null) return;
        var white = piece.color != "Black";
        var skin = SkinNumber(piece.skin);
        if (Look is not null && piece.animator is not null)
        {
            piece.animator.Set = Look(skin, white);
            piece.KillFeedImage = piece.animator.Set.Sprite;
        }
        if (KingLook is not null) piece.WhiteKingAnimation = KingLook(skin, white);
    }
}
