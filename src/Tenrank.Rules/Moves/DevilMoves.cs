namespace Tenrank.Rules;

/// <summary>The devil raises a minion on any square that holds no visible piece, column by
/// column; a square with a hidden piece is offered too (the summon shows it instead).</summary>
internal sealed class DevilMoves : IKindMoves
{
    public void Add(Position p, int piece, ActionBuffer into)
    {
        for (var i = 0; i < Square.Count; i++)
        {
            var there = p.At(new Square((byte)i));
            if (there >= 0 && !p[there].Hidden) continue;
            into.Add(new Action((short)piece, ActionType.Summon, new Square((byte)i), Square.None, false));
        }
    }
}
