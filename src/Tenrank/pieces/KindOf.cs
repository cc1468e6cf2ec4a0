using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// Kind tests that several kinds share.
/// </summary>
public static class KindOf
{
    /// <summary>Either half of a copycat pair.</summary>
    public static bool IsCopyCatHalf(Movement piece) =>
        piece is IPairedPiece;

    /// <summary>The sniper's shot, which kills from afar.</summary>
    public static bool IsBullet(Movement piece) => piece is Bullet;
}
