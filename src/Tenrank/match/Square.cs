using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>One square of the board; its object's name is the square name ("34": column 3, row 4).</summary>
public sealed class Square : Behaviour
{
    /// <summary>The piece standing here, or none.</summary>
    public SceneObject? PieceOnSquare;

    /// <summary>The dot the selected piece's preview put here; a removed dot reads as absent.</summary>
    public SceneObject? DotOnSquare;

    public bool HasDot => DotOnSquare.Exists();

    /// <summary>Bound to the square's button: a tap on a dotted square moves the selected piece there,
    /// a tap elsewhere drops its preview.</summary>
    public void onSquareClick()
    {
        var selected = Movement.lastPieceClicked.Exists() ? Movement.lastPieceClicked!.Get<Movement>() : null;
        if (selected is not null && selected.dotsPlaced)
        {
            if (HasDot)
            {
                if (selected is Tenrank.Pieces.Giant)
                {
                    var dotName = DotOnSquare!.Name;
                    var c = Movement.CharToInt(selected.targetSquare[0]);
                    var r = Movement.CharToInt(selected.targetSquare[1]);
                    var to = dotName switch
                    {
                        "down" => (c, r - 2),
                        "up" => (c, r + 2),
                        "left" => (c - 2, r),
                        "right" => (c + 2, r),
                        _ => (c, r),
                    };
                    selected.targetSquare = Board.SquareName(to.Item1, to.Item2);
                    Log.Write("DOT ON SQUARE = " + dotName);
                }
                else
                {
                    selected.targetSquare = Object.Name;
                }
                selected.doOnce = true;
            }
            else
            {
                selected.DestroyDots();
            }
        }
        Log.Write(Object.Name);
    }
}
