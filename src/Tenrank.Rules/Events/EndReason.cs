namespace Tenrank.Rules;

/// <summary>Why a match ended.</summary>
public enum EndReason : byte
{
    None,
    /// <summary>A king died: its side lost.</summary>
    KingTaken,
    /// <summary>A king went over to the other side: its former side lost, as if it had been taken.</summary>
    KingConverted,
    /// <summary>A side's clock ran out on its turn.</summary>
    Timeout,
    /// <summary>A side gave up.</summary>
    Forfeit,
    /// <summary>A side stayed disconnected past the grace.</summary>
    Abandoned,
}
