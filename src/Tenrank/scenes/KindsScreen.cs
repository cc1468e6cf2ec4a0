using Tenrank.Engine;
using Tenrank.Pieces;

namespace Tenrank.Scenes;

/// <summary>
/// The match screen on a position with the mage, silencer, sludge and its goop, devil and minions,
/// succubus, bomb, berserker and squire (developers only): "kinds-white" opens the White mage's swap
/// preview, "kinds-black" the Black silencer's targets.
/// </summary>
public static class KindsScreen
{
    // Kind, square, cooldown and action; identifiers are numbered from 10 in this order.
    private static readonly string[] WhiteArmy =
    {
        "Ki 40 0 0", "M 31 0 0", "Si 20 1 0", "Sl 24 0 1", "GOOP 23 0 0", "D 60 1 0", "Undead 44 0 1",
        "Su 52 0 1", "Bo 33 0 1", "Be 35 0 3", "Sq 70 0 0", "Pa 11 0 0", "Pa 61 0 0",
    };

    private static readonly string[] BlackArmy =
    {
        "Ki 49 0 0", "M 38 0 0", "Si 69 0 0", "Sl 57 0 1", "GOOP 58 0 0", "D 29 0 0", "Undead 46 0 1",
        "Su 47 0 1", "Bo 66 0 0", "Be 55 0 2", "Sq 79 2 0", "Pa 18 0 0", "Pa 68 0 0",
    };

    public static void Register(Stage stage) =>
        SamplePosition.Register(stage, "kinds", WhiteArmy, BlackArmy, color => new KindsPreview { Square = color == "White" ? "31" : "69" });
}
