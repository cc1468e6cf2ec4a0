namespace Tenrank.Protocol;

/// <summary>A piece of a running match as the shared model keeps it; no message carries it.</summary>
public sealed class Piece
{
    public string? OwnerName { get; set; }
    public string? PieceName { get; set; }
    public string? TargetSquare { get; set; }
    public byte cooldown { get; set; }
    public byte action { get; set; }
    public byte Skin { get; set; }
}
