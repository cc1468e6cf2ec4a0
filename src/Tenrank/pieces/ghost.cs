#pragma warning disable CS8981 // kinds keep the class names the match gives them
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The ghost, the one piece that can be invisible. Its own rules are still to come; until then it moves as a plain piece with its template's ranges.</summary>
public class ghost : Movement
{
}
