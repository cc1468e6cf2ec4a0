#pragma warning disable CS8981 // kinds keep the class names the match gives them
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The giant, which covers a 2×2 block. Its own rules are still to come; the match core already knows it by this class.</summary>
public class giant : Movement
{
}
