using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The crowned draughts piece: steps and jumps in all four diagonal directions. Made by a
/// checker's promotion, it ends the promoting turn unless it can capture at once.
/// Its given name is `checkerKing`.</summary>
public class CheckerKing : Draughts
{
    private static readonly (int Dc, int Dr, string Name)[] FourWays =
    {
        (1, 1, "Right"), (-1, 1, "Left"), (1, -1, "Right2"), (-1, -1, "Left2"),
    };

    protected override (int Dc, int Dr, string Name)[] Steps => FourWays;

    /// <summary>Made from a restored game list rather than by a promotion in this match screen.</summary>
    private bool restored;

    public override void ShouldMoveHandler()
    {
        if (lastSquare is { Name.Length: 2 } from && targetSquare.Length == 2
            && Math.Abs(CharToInt(targetSquare[1]) - CharToInt(from.Name[1])) == 2)
        {
            RecogniseJump(from.Name);
        }
    }

    protected override bool ShouldRestartCheck()
    {
        restored = Player.reconnect;
        return true;
    }

    public override void oonga()
    {
        if (dying) return;
        // Crowned in this match screen: whether the turn goes on with it is the rules' to say.
        var crowned = restored ? null : MatchRules.MadeIn(this);
        if (crowned is null ? !hasAvailableAttack() : !MatchRules.KeepsWith(crowned, this))
        {
            // The hand-over after a promotion ends the promoting turn. A king restored with the game
            // has no pending turn to end: passing one here would flip the turn on this device alone.
            if (restored) return;
            Move();
            ChangeTurn();
            return;
        }
        if (action == 1 && turn == color) EnterChain();
        else BeforeHasMovedHandler();
    }
}
