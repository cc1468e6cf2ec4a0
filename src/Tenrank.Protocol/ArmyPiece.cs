namespace Tenrank.Protocol;

/// <summary>One army piece string of the shared model; no message carries it.</summary>
public sealed class ArmyPiece
{
    public string? piece { get; set; }
}
