using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>
/// A sample position for looking at the match screen alone when no match was handed over
/// (developers only): a middle game with a capture or two behind it and a piece cooling down.
/// </summary>
public static class MatchSample
{
    // Kind and square of each piece, then "m" for a piece that has moved, or its cooldown.
    private static readonly string[] WhiteArmy =
    {
        "R 00", "Bi 20", "Q 33 m", "Ki 40", "Bi 50", "Kn 60", "R 70", "Kn 26 m",
        "Pa 01", "Pa 11", "Pa 21", "Pa 32 m", "Pa 41", "Pa 53 m", "Pa 71",
    };

    private static readonly string[] BlackArmy =
    {
        "R 79", "Kn 69", "Bi 59", "Ki 49", "Q 39", "Kn 19", "R 09",
        "Pa 78", "Pa 68", "Pa 58", "Pa 46 m", "Pa 35 2", "Pa 28", "Pa 18", "Pa 08",
    };

    public static bool NothingHandedOver() =>
        string.IsNullOrEmpty(Player.Player1Name) && string.IsNullOrEmpty(Player.Player2Name) && Player.savedListOfPieces.Count == 0;

    /// <summary>Sets up the class-wide match state the screen reads as it opens. Identifiers are
    /// numbered as the server numbers them.</summary>
    public static void Prepare(string localColor)
    {
        Player.Expect("ivory", "onyx", "1284", "1217", localColor);
        var number = 10;
        foreach (var (army, owner) in new[] { (WhiteArmy, "ivory"), (BlackArmy, "onyx") })
        {
            foreach (var e in army)
            {
                var t = e.Split(' ');
                var state = t.Length < 3 ? "0 0" : t[2] == "m" ? "0 1" : t[2] + " 1";
                Player.savedListOfPieces.Add($"{t[0]}{number++} {t[1]} 1 {owner} {state}");
            }
        }
        Log.Write("match screen: sample position for " + localColor);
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
