#pragma warning disable CS8981 // kinds keep the class names the match gives them
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>A devil's minion, advanced by the turn change. Its own move rules are still to come; until then it walks as a plain piece.</summary>
public class undead : Movement
{
}
