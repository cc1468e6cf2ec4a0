namespace Tenrank.Rules;

/// <summary>Minions and goop: no player moves them.</summary>
internal sealed class NoMoves : IKindMoves
{
    public static readonly NoMoves Instance = new();

    public void Add(Position p, int piece, ActionBuffer into) { }
}
