using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Pieces;

namespace Tenrank.Scenes;

/// <summary>
/// The match screen on a middle-game position with pawns, knights, both kings and both jesters,
/// playing a short scripted opening (developers only): "pieces-white" from White's side,
/// "pieces-black" from Black's.
/// </summary>
public static class PiecesScreen
{
    // Kind and square, then "m" for a piece that has moved; identifiers are numbered from 10 in this order.
    private static readonly string[] WhiteArmy =
    {
        "Ki 40", "R 70", "R 00", "Kn 22 m", "Bi 20", "J 30", "Kn 52 m", "Q 31 m",
        "Pa 01", "Pa 11", "Pa 23 m", "Pa 33 m", "Pa 44 m", "Pa 61", "Pa 71",
    };

    private static readonly string[] BlackArmy =
    {
        "Ki 49", "R 79", "R 09", "Kn 57 m", "Bi 47 m", "J 39", "Q 66 m",
        "Pa 08", "Pa 18", "Pa 34 m", "Pa 35 m", "Pa 56", "Pa 68", "Pa 78",
    };

    public static void Register(Stage stage)
    {
        stage.RegisterScene("pieces-white", s => Build(s, "White"));
        stage.RegisterScene("pieces-black", s => Build(s, "Black"));
    }

    private static void Build(Stage stage, string localColor)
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
                var id = t[0] == "Ki" ? "Ki" + number++ : t[0] + number++;
                Player.savedListOfPieces.Add($"{id} {t[1]} 1 {owner} 0 {(t.Length > 2 ? "1" : "0")}");
            }
        }
        GameScreen.Build(stage);
        stage.Find("Player")?.Add<PieceShowcase>();
    }
}
