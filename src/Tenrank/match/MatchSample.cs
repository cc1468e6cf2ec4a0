using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>
/// A sample position for looking at the match screen alone when no match was handed over
/// (developers only): a middle game with a capture or two behind it and a piece cooling down.
/// </summary>
public static class MatchSample
{
    // Kind, square, cooldown and action (1: the piece has moved).
    private static readonly string[] WhiteArmy =
    {
        "R 00 0 0", "Bi 20 0 0", "Q 33 0 1", "Ki 40 0 0", "Bi 50 0 0", "Kn 60 0 0", "R 70 0 0", "Kn 26 0 1",
        "Pa 01 0 0", "Pa 11 0 0", "Pa 21 0 0", "Pa 32 0 1", "Pa 41 0 0", "Pa 53 0 1", "Pa 71 0 0",
    };

    private static readonly string[] BlackArmy =
    {
        "R 79 0 0", "Kn 69 0 0", "Bi 59 0 0", "Ki 49 0 0", "Q 39 0 0", "Kn 19 0 0", "R 09 0 0",
        "Pa 78 0 0", "Pa 68 0 0", "Pa 58 0 0", "Pa 46 0 1", "Pa 35 2 1", "Pa 28 0 0", "Pa 18 0 0", "Pa 08 0 0",
    };

    public static bool NothingHandedOver() =>
        string.IsNullOrEmpty(Player.Player1Name) && string.IsNullOrEmpty(Player.Player2Name) && Player.savedListOfPieces.Count == 0;

    /// <summary>Sets up the class-wide match state the screen reads as it opens.</summary>
    public static void Prepare(string localColor)
    {
        HandOver(localColor, WhiteArmy, BlackArmy);
        Log.Write("match screen: sample position for " + localColor);
    }

    /// <summary>Hands a made-up match between "ivory" (White) and "onyx" (Black) to the match
    /// controller, as the lobby would. Entries are "kind square cooldown action [skin]" (skin 1 unless
    /// given); identifiers are numbered from 10 in order over both armies, as the server numbers them,
    /// so none contains another.</summary>
    public static void HandOver(string localColor, IReadOnlyList<string> whiteArmy, IReadOnlyList<string> blackArmy)
    {
        Player.Expect("ivory", "onyx", "1284", "1217", localColor);
        var number = 10;
        foreach (var (army, owner) in new[] { (whiteArmy, "ivory"), (blackArmy, "onyx") })
        {
            foreach (var e in army)
            {
                var t = e.Split(' ');
                var skin = t.Length > 4 ? t[4] : "1";
                Player.savedListOfPieces.Add($"{t[0]}{number++} {t[1]} {skin} {owner} {t[2]} {t[3]}");
            }
        }
    }
}

/// <summary>Places the sample armies once the match controller is up, then lets the screen stage
/// whatever else the sample shows.</summary>
public sealed class MatchSampleStarter : Behaviour
{
    /// <summary>Place the armies (false leaves the waiting overlay up).</summary>
    public bool Place = true;

    /// <summary>Run on the frame after the pieces are placed.</summary>
    public Action<Player>? Then;

    protected override void Start()
    {
        if (!Place || Object.Get<Player>() is not { } player) return;
        player.spawnPlayersPieces();
        if (Then is { } then) Invoke("StageSample", 0.01f, () => then(player));
    }
}
