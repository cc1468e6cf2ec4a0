using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// A short scripted opening for looking at the pawn, knight, king and jester in a running match
/// (developers only). White castles, Black answers with a double step beside a White pawn; White's
/// side then shows that pawn's preview with its en passant capture, Black's side lets a White knight
/// take a pawn and shows the Black jester's preview with its castling square. Moves of the local
/// side go in as a square click does, the other side's as a relayed move does, so both devices'
/// paths run.
/// </summary>
public sealed class PieceShowcase : Behaviour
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
        var white = Player.playerColor == "White";
        switch (_step)
        {
            case 0 when Movement.turn == "White" && On("40") is King k:
                Act(k, "60");
                _step++;
                break;
            case 1 when white:
                _step++;
                break;
            case 1 when On("70") is { shouldMove: false, targetSquare: "50" } rook:
                // On Black's screen the rook waits for its own relayed move.
                Act(rook, "50");
                _step++;
                break;
            case 2 when Movement.turn == "Black" && On("56") is Pawn p:
                Act(p, "54");
                _step++;
                break;
            case 3 when Movement.turn == "White" && white:
                Show(On("44"));
                _step = Done;
                break;
            case 3 when Movement.turn == "White" && On("22") is Knight n:
                Act(n, "34");
                _step++;
                break;
            case 4 when Movement.turn == "Black":
                Show(On("39"));
                _step = Done;
                break;
        }
        // Let every piece run its settle step after each action before the next one starts.
        if (_step is > 0 and < Done) _settle = 2;
    }

    private const int Done = 99;

    /// <summary>The live piece standing on a square.</summary>
    private static Movement? On(string square) => Movement.PieceOn(square) is { dying: false } p ? p : null;

    /// <summary>A move of the local side as a click on a dotted square makes it, of the other side as
    /// the relayed update does.</summary>
    private static void Act(Movement piece, string square)
    {
        piece.targetSquare = square;
        if (piece.IsLocal)
        {
            piece.doOnce = true;
            return;
        }
        MatchRules.Opponent(piece.Object.Name + " " + square + " 0 1", inPlace: false);
        piece.shouldMove = true;
    }

    /// <summary>Opens a piece's preview as a tap on it does.</summary>
    private static void Show(Movement? piece)
    {
        if (piece is null) return;
        Movement.lastPieceClicked = piece.Object;
        piece.getAvailableMoves();
        piece.isClicked = true;
    }
}
