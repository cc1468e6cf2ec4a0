using Tenrank.Protocol;

namespace Tenrank.Protocol.Bench;

/// <summary>The measured messages, each as large as the case names and as real traffic has them.</summary>
public static class Payloads
{
    public const string User = "abcdefghijklmnop";

    public static readonly string[] Names = ["GetRanking", "SaveArmyPieces25", "OnRequestAllFriends5", "OnGetGame30"];

    public static NetMsg Make(string name) => name switch
    {
        "GetRanking" => new Net_GetRanking { Token = User },
        "SaveArmyPieces25" => new Net_SaveArmyPieces
        {
            MyToken = User,
            ArmyName = 2,
            Pieces = Enumerable.Range(0, 25).Select(i => (string?)$"Pa{i:00} 1 {i % 8}{i % 3}").ToList(),
        },
        // five accounts with 16-character names is what one frame holds
        "OnRequestAllFriends5" => new Net_OnRequestAllFriends
        {
            Friends = Enumerable.Range(0, 5).Select(i => (Account?)new Account
            {
                ActiveConnection = 100 + i,
                Username = $"friendnumber{i:0000}",
                IsOnline = i % 2 == 0,
                IsInGame = i == 3,
                SelectedArmy = (byte)(i % 5),
                Ranking = 1200 + 17 * i,
                Wins = i,
                Losses = 2 * i,
            }).ToList(),
        },
        // thirty game piece strings fit one frame when they are short: owner names of one letter
        "OnGetGame30" => new Net_OnGetGame
        {
            piece = Enumerable.Range(0, 30).Select(i => (string?)$"Pa{i:00} {i % 8}{i % 10} 1 a").ToList(),
            isDone = true,
        },
        _ => throw new ArgumentException(name),
    };

    public static byte[] Frame(string name)
    {
        if (!Tenrank.Protocol.Frame.TryEncode(Make(name), out var frame, out var error))
            throw new InvalidOperationException($"{name}: {error}");
        return frame;
    }
}
