namespace Tenrank.Rules;

/// <summary>Why the side to move must act again with one piece before the turn passes.</summary>
public enum PendingReason : byte
{
    None,
    /// <summary>The prince has made the first of its two moves.</summary>
    PrinceSecondMove,
    /// <summary>A draughts piece has captured and can capture again, or has just been crowned with
    /// a capture open: it alone moves, and only by capturing.</summary>
    CaptureChain,
}
