#pragma warning disable CS8981 // kinds keep the class names the match gives them
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The squire: a ranged piece like the rook, its ranges on its template.</summary>
public sealed class squire : Movement
{
}
