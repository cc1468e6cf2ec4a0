namespace Tenrank.Bot;

/// <summary>One of the bot's own armies: a name for the log and its army piece strings, as the
/// army screen saves them ("identifier square skin", a copycat followed by its "Clone" on the
/// mirror square).</summary>
public sealed record BotArmy(string Name, IReadOnlyList<string> Pieces);

/// <summary>
/// The armies the bot may field instead of the one the server gives a new account. Each holds a
/// king and stays under the 100-point cap; all are made of kinds that move by being dragged, the
/// only way the bot plays. Army n is kept in army slot n.
/// </summary>
public static class BotArmies
{
    public static readonly IReadOnlyList<BotArmy> All =
    [
        new("giants",
        [
            "Ki 40 1", "Gi1 00 2", "Gi2 60 2", "Pr3 30 1", "Be4 20 1", "Be5 50 1",
            "Pa6 21 1", "Pa7 31 1", "Pa8 41 1", "Pa9 51 1",
            "Ch10 02 2", "Ch11 12 2", "Kn12 22 1", "Ch13 32 2", "Ch14 42 2", "Kn15 52 1", "Ch16 62 2", "Ch17 72 2",
        ]),
        new("shadows",
        [
            "Ki 40 2", "R1 00 2", "Kn2 10 2", "Bo3 20 2", "Gh4 30 2", "Su5 50 2", "Kn6 60 2", "Sq7 70 2",
            "Pa8 01 2", "Pa9 11 2", "Pa10 21 2", "Pa11 31 2", "Pa12 41 2", "Pa13 51 2", "Pa14 61 2", "Pa15 71 2",
        ]),
        new("mirrors",
        [
            "Ki 40 1", "R1 00 1", "CC2 10 1", "Clone 60 1", "CC3 20 1", "Clone 50 1", "Q4 30 1", "R5 70 1",
            "Pa6 01 1", "Pa7 11 1", "Pa8 21 1", "Pa9 31 1", "Pa10 41 1", "Pa11 51 1", "Pa12 61 1", "Pa13 71 1",
            "J14 32 2", "Sq15 42 2",
        ]),
        new("checkers",
        [
            "Ki 40 2", "R1 00 1", "Kn2 10 1", "Bi3 20 1", "Sl4 30 1", "Sl5 50 1", "Kn6 60 1", "R7 70 1",
            "Ch8 01 2", "Ch9 11 2", "Ch10 21 2", "Ch11 31 2", "Ch12 41 2", "Ch13 51 2", "Ch14 61 2", "Ch15 71 2",
            "Ch16 02 1", "Ch17 12 1", "Ch18 22 1", "Ch19 32 1", "Ch20 42 1", "Ch21 52 1", "Ch22 62 1", "Ch23 72 1",
        ]),
        new("strike",
        [
            "Ki 40 1", "Sq1 00 2", "Kn2 10 2", "Q3 20 2", "Pc4 30 2", "Pr5 50 2", "Kn6 60 2", "Sq7 70 2",
            "Pa8 21 1", "Pa9 31 1", "Pa10 41 1", "Pa11 51 1",
        ]),
    ];

    /// <summary>The number of army slots an account has.</summary>
    public const int Slots = 5;

    /// <summary>The army a match is played with: the asked one, or one drawn from the bot's random source.</summary>
    public static int Pick(ArmyChoice choice, Random random) => choice.Number ?? random.Next(All.Count);

    /// <summary>How a board shows the army in the form of <see cref="BotPlayer.ArmyOnBoard"/>: White's
    /// as saved, Black's turned half a turn (a giant by the low corner of its block).</summary>
    public static string OnBoard(BotArmy army, string color) =>
        string.Join(' ', army.Pieces
            .Select(p => p.Split(' '))
            .Where(f => f[0] != "Clone")
            .Select(f =>
            {
                var code = Match.PieceKinds.FromIdentifier(f[0])?.Code;
                var (c, r) = (f[1][0] - '0', f[1][1] - '0');
                if (color == "Black") (c, r) = code == "Gi" ? (6 - c, 8 - r) : (7 - c, 9 - r);
                return $"{code}@{c}{r}";
            })
            .Order(StringComparer.Ordinal));

    /// <summary>The slot an army is kept in.</summary>
    public static byte SlotOf(int army) => (byte)(army % Slots);
}

/// <summary>The army asked for on the command line: a given one, or a fresh draw for every match (no number).</summary>
public sealed record ArmyChoice(int? Number)
{
    public static readonly ArmyChoice Random = new((int?)null);
}
