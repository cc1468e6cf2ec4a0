namespace Tenrank.Server.Cluster;

/// <summary>How a player looks to others, as their node last said.</summary>
public sealed record Presence(int Connection, bool InGame, bool InQueue, byte SelectedArmy, int Ranking, int Wins, int Losses);

/// <summary>How starting a match in a cluster went; a player whose army cannot play is named.</summary>
public enum StartResult { Started, WhiteCannotPlay, BlackCannotPlay, Failed }
