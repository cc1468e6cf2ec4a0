namespace Tenrank.Server.Matches;

/// <summary>One piece of a match as the server keeps it, updated from the players' reports.</summary>
public sealed class MatchPiece
{
    /// <summary>Position in the match's piece list; the key under which it is stored.</summary>
    public required int Seq { get; init; }
    public required string Id { get; init; }
    /// <summary>The owner the piece started the match with; <see cref="Owner"/> follows side changes.</summary>
    public required string OriginalOwner { get; init; }
    public required string Owner { get; set; }
    /// <summary>Who owned the piece before its latest side change, and since when its owner is the present one (not persisted).</summary>
    public string? PreviousOwner { get; set; }
    public DateTimeOffset OwnerSince { get; set; }
    public required string Square { get; set; }
    public required string Skin { get; init; }
    public byte Cooldown { get; set; }
    public byte Action { get; set; }
    public bool Alive { get; set; } = true;
    /// <summary>Side changes reported by White's and by Black's device (both report each change).</summary>
    public int WhiteFlips { get; set; }
    public int BlackFlips { get; set; }

    /// <summary>The game piece string: identifier, square, skin, owner, cooldown, action.</summary>
    public string ToGameString() => $"{Id} {Square} {Skin} {Owner} {Cooldown} {Action}";

    public MatchPiece Copy() => (MatchPiece)MemberwiseClone();
}
