using Tenrank.Engine;
using Tenrank.Pieces;

namespace Tenrank.Scenes;

/// <summary>
/// The match screen on a middle-game position with pawns, knights, both kings and both jesters,
/// playing a short scripted opening (developers only): "pieces-white" from White's side,
/// "pieces-black" from Black's.
/// </summary>
public static class PiecesScreen
{
    // Kind, square, cooldown and action (1: the piece has moved); identifiers are numbered from 10 in this order.
    private static readonly string[] WhiteArmy =
    {
        "Ki 40 0 0", "R 70 0 0", "R 00 0 0", "Kn 22 0 1", "Bi 20 0 0", "J 30 0 0", "Kn 52 0 1", "Q 31 0 1",
        "Pa 01 0 0", "Pa 11 0 0", "Pa 23 0 1", "Pa 33 0 1", "Pa 44 0 1", "Pa 61 0 0", "Pa 71 0 0",
    };

    private static readonly string[] BlackArmy =
    {
        "Ki 49 0 0", "R 79 0 0", "R 09 0 0", "Kn 57 0 1", "Bi 47 0 1", "J 39 0 0", "Q 66 0 1",
        "Pa 08 0 0", "Pa 18 0 0", "Pa 34 0 1", "Pa 35 0 1", "Pa 56 0 0", "Pa 68 0 0", "Pa 78 0 0",
    };

    public static void Register(Stage stage) =>
        SamplePosition.Register(stage, "pieces", WhiteArmy, BlackArmy, _ => new PieceShowcase());
}
