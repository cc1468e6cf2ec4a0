namespace Tenrank.Protocol;

/// <summary>An army slot of the shared model; no message carries it.</summary>
public sealed class Army
{
    public byte ArmyName { get; set; }
}
