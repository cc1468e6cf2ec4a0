using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The squire: a ranged piece like the rook, its ranges on its template.
/// Its given name is `squire`.</summary>
public sealed class Squire : Movement
{
}
