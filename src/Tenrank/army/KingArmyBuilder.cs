/*
 * Ends a drag of the king by snapping it to the closest square and recording it there, while a
 * drop off the board sends it back to its last square.
 */
using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>The king: moved and swapped like any placed piece, but never removed from the army.</summary>
public sealed class KingArmyBuilder : BuilderPiece
{
    public const string Identifier = "Ki";

    public override void MouseUpFunction()
    {
        if (!doOnce) return;
        doOnce = false;
        SetLastPieceClicked();
        SwapFunction();
        if (ClosestSquare is null) return;
        Object.Position = ClosestSquare.Position;
        OrginizePieceByLayer();
        if (ArmyBuilder.IsOffBoard(ClosestSquare))
        {
            Log.Write($"{Object.Name} is off the Board YOY CANNOT DELETE THE KING");
            ArmyNotice.Show(Stage, "The King cannot leave the army.");
            // Returning before setLastSquare keeps the off-board square from being recorded, so
            // only the position needs restoring.
            if (lastSquare is not null) Object.Position = lastSquare.Position;
            return;
        }
        setLastSquare(ClosestSquare);
        if (isClicked) getAvailableMoves();
    }
}
