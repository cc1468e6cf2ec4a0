namespace Tenrank.Rules;

/// <summary>Who a piece belongs to. Goop belongs to neither player and is an enemy of both.</summary>
public enum Side : byte
{
    White,
    Black,
    Goop,
}

public static class Sides
{
    public static Side Opponent(this Side side) => side == Side.White ? Side.Black : Side.White;

    /// <summary>+1 (toward row 9) for White, −1 for Black.</summary>
    public static int Forward(this Side side) => side == Side.White ? 1 : -1;

    /// <summary>The colour word the devices use: "White", "Black" or "GOOP".</summary>
    public static string Word(this Side side) => side switch
    {
        Side.White => "White",
        Side.Black => "Black",
        _ => "GOOP",
    };
}
