using Tenrank.Protocol;

namespace Tenrank.Server;

/// <summary>One connection and, once logged in, the account bound to it.</summary>
internal sealed class Session(int connection, string address)
{
    public int Connection { get; } = connection;
    /// <summary>The peer's address as limits per address count it (<see cref="Tenrank.Protocol.Transport.AddressKey"/>).</summary>
    public string Address { get; } = address;
    public string? User { get; set; }

    /// <summary>The match whose piece list this connection was sent: a second ask is a device that
    /// lost its way and wants the match as it stands.</summary>
    public long? PieceListSentFor { get; set; }
    /// <summary>The match that started while this connection was its player's: until its device
    /// asks for the board, a lobby request from it may have crossed the start on the way.</summary>
    public long? MatchStartedHere { get; set; }
    public int Ranking { get; set; }
    public int Wins { get; set; }
    public int Losses { get; set; }
    public byte SelectedArmy { get; set; }
    /// <summary>A create or login is being hashed for this connection.</summary>
    public bool Busy { get; set; }
    /// <summary>The connection is gone; late work for it is dropped.</summary>
    public bool Closed { get; set; }
    /// <summary>Failed logins on this connection since its last good one.</summary>
    public int LoginFailures { get; set; }
    /// <summary>No login on this connection is checked before this time.</summary>
    public DateTimeOffset LoginNotBefore { get; set; }
    /// <summary>The latest login that arrived during the wait; answered when it is over.</summary>
    public Net_LoginRequest? HeldLogin { get; set; }
    /// <summary>Chat lines this connection may still send now, as of <see cref="ChatCheckedAt"/>.</summary>
    public double ChatAllowance { get; set; }
    public DateTimeOffset? ChatCheckedAt { get; set; }
    /// <summary>When this connection was last sent the match as it stands after a refusal.</summary>
    public DateTimeOffset? TruthSentAt { get; set; }
    /// <summary>A refusal came too soon after the last one: the match as it stands goes once the interval is over.</summary>
    public bool TruthOwed { get; set; }
    public bool InQueue { get; set; }
    public DateTimeOffset QueuedAt { get; set; }
    /// <summary>Refusals of this connection's requests and frames, and how many of them were undecodable.</summary>
    public int Refusals { get; set; }
    public DateTimeOffset RefusalsSince { get; set; }
    public int BadFrames { get; set; }
    /// <summary>The friend this user has invited to a game, while the invitation stands.</summary>
    public string? Invited { get; set; }
    /// <summary>The rematch this user may offer or accept, after a decided match.</summary>
    public RematchChance? Rematch { get; set; }
}
