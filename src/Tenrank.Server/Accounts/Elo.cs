namespace Tenrank.Server.Accounts;

/// <summary>Elo-style ranking points: every player starts at 1000 and a decided ranked match moves both.</summary>
public static class Elo
{
    public const int StartRanking = 1000;
    public const int K = 32;

    /// <summary>The new rankings of winner and loser.</summary>
    public static (int Winner, int Loser) Update(int winner, int loser)
    {
        var expectedWin = 1.0 / (1.0 + Math.Pow(10, (loser - winner) / 400.0));
        var delta = (int)Math.Round(K * (1.0 - expectedWin), MidpointRounding.AwayFromZero);
        // Even a hopeless favourite gains a point; nobody drops below zero.
        delta = Math.Max(delta, 1);
        return (winner + delta, Math.Max(0, loser - delta));
    }
}
