using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// A short scripted exchange for looking at what follows an action in a running match (developers
/// only): White's pawn reaches the far row and a queen takes its place, then Black's silencer
/// disables a White piece, and the turn change that gives White the turn shows both cooling down. Moves of the local side go in as a square click does, the other
/// side's as a relayed move does; the queen is made as the server's spawn message would make it.
/// </summary>
public sealed class TurnShowcase : Behaviour
{
    private int _step;
    private int _settle;

    protected override void Start() => Object.Get<Player>()?.spawnPlayersPieces();

    protected override void Tick()
    {
        if (_settle > 0)
        {
            _settle--;
            return;
        }
        if (Player.Pieces.Any(p => p.Exists() && (p.shouldMove || p.IsInvoking("ChangeTurn") || (p.dying && p is not Pawn)))) return;
        switch (_step)
        {
            case 0 when Movement.turn == "White" && On("18") is Pawn pawn:
                Act(pawn, "19", inPlace: false);
                _step++;
                break;
            case 1 when On("19") is null && Object.Get<Player>() is { } player:
                // What the server's spawn message brings on both devices.
                MatchRules.Spawned("Queen500", "19");
                player.SpawnQueen("19", "White", "Queen500");
                _step++;
                break;
            case 2 when Movement.turn == "Black" && On("29") is Silencer silencer && FirstDisable(silencer) is { } target:
                Act(silencer, target, inPlace: true);
                _step = Done;
                break;
        }
        if (_step is > 0 and < Done) _settle = 120;
    }

    private const int Done = 99;

    private static Movement? On(string square) => Movement.PieceOn(square) is { dying: false } p ? p : null;

    private static string? FirstDisable(Movement silencer)
    {
        foreach (ref readonly var a in MatchRules.LegalActions(silencer))
            if (a.Type == Tenrank.Rules.ActionType.Disable) return a.To.Name;
        return null;
    }

    private static void Act(Movement piece, string square, bool inPlace)
    {
        piece.targetSquare = square;
        if (piece.IsLocal)
        {
            piece.doOnce = true;
            return;
        }
        MatchRules.Opponent(piece.Object.Name + " " + square + " 0 1", inPlace);
        piece.shouldMove = true;
    }
}
