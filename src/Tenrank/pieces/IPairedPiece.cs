using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>A piece that is one half of a pair sharing one fate and one side (the copycat and its
/// clone): whatever changes the side of one half changes its partner's too.</summary>
public interface IPairedPiece
{
    /// <summary>The other half, while it exists.</summary>
    Movement? Partner { get; }
}
