using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>Places the armies of a developer position, then opens one piece's preview as a tap on it
/// does (on Black's screen it is Black's turn).</summary>
public sealed class KindsPreview : Behaviour
{
    public string Square = "";

    protected override void Start()
    {
        Object.Get<Player>()?.spawnPlayersPieces();
        if (Player.playerColor == "Black") Movement.turn = "Black";
        Invoke("OpenPreview", 0.1f, () =>
        {
            if (Movement.PieceOn(Square) is not { } piece) return;
            Movement.lastPieceClicked = piece.Object;
            piece.getAvailableMoves();
            piece.isClicked = true;
        });
    }
}
