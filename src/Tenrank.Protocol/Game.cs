namespace Tenrank.Protocol;

/// <summary>One match as the server describes it; player 1 plays White, player 2 Black.</summary>
public sealed class Game
{
    public int Player1Time { get; set; }
    public int Player2Time { get; set; }
    public string? Player1Name { get; set; }
    public string? Player2Name { get; set; }
    public string? Turn { get; set; }
    public bool Ranked { get; set; }
    public int Player1Ranking { get; set; }
    public int Player2Ranking { get; set; }
}
