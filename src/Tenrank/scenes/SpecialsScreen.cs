using Tenrank.Engine;
using Tenrank.Pieces;

namespace Tenrank.Scenes;

/// <summary>
/// The match screen on a position with the checkers, giant, ghost, copycat pair, ninja, prince and
/// sniper of both sides (developers only): "specials-white" opens the White sniper's line of fire,
/// "specials-black" the Black copycat's mirrored steps.
/// </summary>
public static class SpecialsScreen
{
    // Kind, square, cooldown and action; identifiers are numbered from 10 in this order.
    private static readonly string[] WhiteArmy =
    {
        "Ki 40 0 0", "Gi 00 0 0", "Sn 30 0 0", "Pr 60 0 0", "Pc 70 0 0", "Ch 22 0 0", "Ch 52 0 0",
        "Gh 43 0 1", "CC 24 0 0",
    };

    private static readonly string[] BlackArmy =
    {
        "Ki 49 0 0", "Gi 68 0 0", "Sn 39 2 0", "Pr 19 0 0", "Pc 09 0 0", "Ch 57 0 0", "Ch 35 0 0",
        "Gh 46 0 1", "CC 26 0 0",
    };

    public static void Register(Stage stage) =>
        SamplePosition.Register(stage, "specials", WhiteArmy, BlackArmy, color => new KindsPreview { Square = color == "White" ? "30" : "26" });
}
