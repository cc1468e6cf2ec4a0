using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>
/// A square of the army area: it records the builder piece standing on it and places the selected
/// piece when it is tapped.
/// Its given name is `armySquareClick`.
/// </summary>
public sealed class ArmySquareClick : Behaviour
{
    private SceneObject? _pieceOnSquare;

    /// <summary>The builder piece recorded on this square; a removed piece reads as none.</summary>
    public SceneObject? PieceOnSquare
    {
        get => _pieceOnSquare.Exists() ? _pieceOnSquare : null;
        set => _pieceOnSquare = value;
    }

    /// <summary>Tap-to-place: the selected piece goes onto this square.</summary>
    public void onSquareClick()
    {
        var selection = BuilderPiece.Selection;
        if (selection is { isClicked: true })
        {
            if (PieceOnSquare is not null)
            {
                // A tap that reaches an occupied square (past the edge of the piece on it) is a drop
                // there, so the swap and replace rules decide instead of two pieces sharing a square.
                selection.DropOn(Object);
            }
            else
            {
                if (selection.justSpawned)
                {
                    selection.PlacePieceSetAnimator();
                    if (selection.Object.IsRemovalPending) { Log.Write(Object.Name); return; }
                }
                selection.Object.Position = Object.Position;
                selection.dragged = true;
                selection.ClosestSquare = Object;
                selection.setLastSquare(Object);
                selection.isClicked = false;
                selection.OrginizePieceByLayer();
                selection.DestroyDots();
                selection.justSpawned = false;
            }
        }
        Log.Write(Object.Name);
    }
}
