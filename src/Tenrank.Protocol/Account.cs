namespace Tenrank.Protocol;

/// <summary>A player as the server describes one: in friend lists, requests, presence updates.</summary>
public sealed class Account
{
    public int ActiveConnection { get; set; }
    public string? Username { get; set; }
    public bool IsOnline { get; set; }
    public bool IsInGame { get; set; }
    public bool IsInQueue { get; set; }
    public byte SelectedArmy { get; set; }
    public int Ranking { get; set; }
    public int Wins { get; set; }
    public int Losses { get; set; }
}
