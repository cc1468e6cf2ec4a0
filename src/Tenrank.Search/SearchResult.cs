using Tenrank.Rules;
using Action = Tenrank.Rules.Action;

namespace Tenrank.Search;

/// <summary>The action chosen, its score for the side that plays it, how deep the search got and how
/// many positions it looked at.</summary>
public readonly record struct SearchResult(Action Action, int Score, int Depth, long Nodes, bool Found)
{
    public static readonly SearchResult None = new(default, 0, 0, 0, false);
}
