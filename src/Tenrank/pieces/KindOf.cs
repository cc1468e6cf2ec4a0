using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// Kind tests that several kinds share. The copycat halves are told apart by their class names so
/// that the rules that must treat them apart (the mage's swap, the succubus's conversion) do not
/// depend on how that pair is built.
/// </summary>
public static class KindOf
{
    /// <summary>Either half of a copycat pair.</summary>
    public static bool IsCopyCatHalf(Movement piece) =>
        piece is IPairedPiece || piece.GetType().Name is "copyCat" or "copyCatClone";

    /// <summary>The sniper's shot, which kills from afar.</summary>
    public static bool IsBullet(Movement piece) => piece is bullet;
}
