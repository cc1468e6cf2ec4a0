using Tenrank.Engine;
using Tenrank.Pieces;

namespace Tenrank.Scenes;

/// <summary>
/// The match screen playing a promotion, a silencer's disable and the turn changes that count the
/// cooldowns down (developers only): "turns-white" from White's side, "turns-black" from Black's.
/// </summary>
public static class TurnsScreen
{
    // Kind, square, cooldown and action; identifiers are numbered from 10 in this order.
    private static readonly string[] WhiteArmy =
    {
        "Ki 40 0 0", "R 00 0 0", "Bi 20 0 0", "Kn 60 0 0", "Pa 18 0 1", "Pa 31 0 0", "Pa 51 0 0",
    };

    private static readonly string[] BlackArmy =
    {
        "Ki 49 0 0", "R 79 0 0", "Si 29 0 0", "Kn 69 0 0", "Pa 58 0 0", "Pa 38 0 0",
    };

    public static void Register(Stage stage) =>
        SamplePosition.Register(stage, "turns", WhiteArmy, BlackArmy, _ => new TurnShowcase());
}
