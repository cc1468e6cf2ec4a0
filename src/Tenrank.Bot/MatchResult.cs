namespace Tenrank.Bot;

/// <summary>How one match ended for the bot, as it prints it.</summary>
public sealed record MatchResult(bool Victory, string Opponent, int Moves)
{
    public override string ToString() => $"result: {(Victory ? "VICTORY" : "DEFEAT")} opponent={Opponent} moves={Moves}";
}
