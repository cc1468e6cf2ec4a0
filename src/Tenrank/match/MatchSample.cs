using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>
/// A sample position for looking at the match screen alone, when no match was handed over
/// (developers only): two small armies, one piece cooling down, the local player's colour chosen.
/// </summary>
public static class MatchSample
{
    // Kind and square of each piece, White's then Black's; identifiers are numbered as the server does.
    private static readonly string[] WhiteArmy =
        { "R 00", "Kn 10", "Bi 20", "Q 30", "Ki 40", "Bi 50", "Kn 60", "R 70", "Pa 01", "Pa 11", "Pa 21", "Pa 31", "Pa 41", "Pa 53", "Pa 61", "Pa 71" };

    private static readonly string[] BlackArmy =
        { "R 79", "Kn 69", "Bi 59", "Ki 49", "Q 39", "Bi 29", "Kn 19", "R 09", "Pa 78", "Pa 68", "Pa 58", "Pa 48", "Pa 35", "Pa 28", "Pa 18", "Pa 08" };

    public static bool NothingHandedOver() =>
        string.IsNullOrEmpty(Player.Player1Name) && string.IsNullOrEmpty(Player.Player2Name) && Player.savedListOfPieces.Count == 0;

    /// <summary>Sets up the class-wide match state the screen reads as it opens.</summary>
    public static void Prepare(string localColor)
    {
        Player.playerColor = localColor;
        Player.Player1Name = "ivory";
        Player.Player2Name = "onyx";
        Player.Player1Ranking = "1284";
        Player.Player2Ranking = "1217";
        Player.reconnect = false;
        Player.savedListOfPieces = new List<string>();
        var number = 10;
        foreach (var (army, owner) in new[] { (WhiteArmy, "ivory"), (BlackArmy, "onyx") })
        {
            foreach (var e in army)
            {
                var t = e.Split(' ');
                // One white pawn has moved; one black pawn has moved and still cools down.
                var state = t[1] == "53" ? "0 1" : t[1] == "35" ? "2 1" : "0 0";
                Player.savedListOfPieces.Add($"{t[0]}{number++} {t[1]} 1 {owner} {state}");
            }
        }
        Log.Write("match screen: sample position for " + localColor);
    }
}

/// <summary>Places the sample armies once the match controller is up.</summary>
public sealed class MatchSampleStarter : Behaviour
{
    protected override void Start() => Object.Get<Player>()?.spawnPlayersPieces();
}
