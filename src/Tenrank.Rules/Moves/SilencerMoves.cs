namespace Tenrank.Rules;

/// <summary>The silencer disables any visible, ready enemy on the board (no minion, no goop), from
/// where it stands.</summary>
internal sealed class SilencerMoves : IKindMoves
{
    public void Add(Position p, int piece, ActionBuffer into)
    {
        var side = p[piece].Side;
        for (var i = 0; i < p.Count; i++)
        {
            ref readonly var enemy = ref p[i];
            if (!enemy.Alive || enemy.Side == side || enemy.Side == Side.Goop || enemy.Kind == Kind.Undead
                || enemy.Hidden || enemy.Cooldown != 0) continue;
            into.Add(new Action((short)piece, ActionType.Disable, enemy.Square, Square.None, true));
        }
    }
}
