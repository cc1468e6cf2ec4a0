using Tenrank.Match;

namespace Tenrank.Scenes;

/// <summary>
/// Hands a made-up match between "ivory" (White) and "onyx" (Black) to the match controller, as the
/// lobby would, for the developer positions. Entries are "kind square cooldown action"; identifiers
/// are numbered from 10 in order over both armies, so none contains another.
/// </summary>
internal static class SamplePosition
{
    public static void HandOver(string localColor, IReadOnlyList<string> whiteArmy, IReadOnlyList<string> blackArmy)
    {
        Player.playerColor = localColor;
        Player.Player1Name = "ivory";
        Player.Player2Name = "onyx";
        Player.Player1Ranking = "1284";
        Player.Player2Ranking = "1217";
        Player.reconnect = false;
        Player.savedListOfPieces = new List<string>();
        var number = 10;
        foreach (var (army, owner) in new[] { (whiteArmy, "ivory"), (blackArmy, "onyx") })
        {
            foreach (var e in army)
            {
                var t = e.Split(' ');
                Player.savedListOfPieces.Add($"{t[0]}{number++} {t[1]} 1 {owner} {t[2]} {t[3]}");
            }
        }
    }
}
