/*
 * Sets the turn word before calling TurnChange, which reads it for the label, then gives the
 * remaining pieces pointer input and sets their doOnce.
 */
using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>A developer's button that hands the turn to White.</summary>
public sealed class TestButtonChangeTurn : Behaviour
{
    public void ChangeTurnToWhite()
    {
        Movement.turn = "White";
        TurnText.Instance?.TurnChange();
        // Walks a copy, so the list itself may change meanwhile.
        foreach (var piece in Player.Pieces.ToArray())
        {
            if (!piece.Exists()) continue;
            if (piece.picture is { } pic) pic.AcceptsPointer = true;
            piece.doOnce = true;
        }
    }
}
