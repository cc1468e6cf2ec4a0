using Tenrank.Engine;
using Tenrank.Pieces;

namespace Tenrank.Scenes;

/// <summary>
/// The match screen on armies that wear their second skin (developers only): White's army all in
/// skin 2, Black's half and half, so both looks stand side by side. "skins-white" opens the White
/// queen's preview, "skins-black" Black's.
/// </summary>
public static class SkinsScreen
{
    // Kind, square, cooldown, action and skin; identifiers are numbered from 10 in this order.
    private static readonly string[] WhiteArmy =
    {
        "Ki 40 0 0 2", "Q 30 0 0 2", "R 00 0 0 2", "R 70 0 0 2", "Kn 10 0 0 2", "Bi 20 0 0 2", "J 50 0 0 2", "Sn 60 0 0 2",
        "Pa 01 0 0 2", "Pa 11 0 0 2", "Pa 21 0 0 2", "Ch 31 0 0 2", "Sl 41 0 0 2", "Pr 51 0 0 2", "Pa 61 0 0 2", "Pa 71 0 0 2",
        "Gh 23 0 0 2", "Be 53 0 1 2",
    };

    private static readonly string[] BlackArmy =
    {
        "Ki 49 0 0 2", "Q 39 0 0 1", "R 09 0 0 2", "Sq 66 0 0 1", "Kn 19 0 0 1", "Bi 29 0 0 2", "Su 59 0 0 1", "Gi 68 0 0 2",
        "Pa 08 0 0 1", "Pa 18 0 0 2", "Ch 28 0 0 1", "Sl 38 0 0 2", "Pr 48 0 0 1", "Bo 58 0 0 2", "M 17 0 0 1", "CC 26 0 0 2",
    };

    public static void Register(Stage stage) =>
        SamplePosition.Register(stage, "skins", WhiteArmy, BlackArmy, color => new KindsPreview { Square = color == "White" ? "30" : "39" });
}
