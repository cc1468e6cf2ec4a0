using Tenrank.Engine;

namespace Tenrank.Lobby;

/// <summary>What a friend's presence mark says, read back from its colour.</summary>
public enum PresenceKind { Offline, Online, InGame, InQueue, Unknown }

/// <summary>The presence mark colours of a friend entry and the rule that picks one.</summary>
public static class Presence
{
    public static readonly Rgba InGame = new(255, 0, 0, 255);
    public static readonly Rgba InQueue = new(255, 235, 4, 255);
    public static readonly Rgba Online = new(0, 255, 0, 255);
    public static readonly Rgba Offline = new(128, 128, 128, 255);

    /// <summary>The colour a freshly listed friend shows. A friend marked in a game or in the
    /// queue shows so even when not marked online.</summary>
    public static Rgba ListedColor(bool isOnline, bool isInGame, bool isInQueue)
    {
        if (isInGame) return InGame;
        if (isInQueue) return InQueue;
        return isOnline ? Online : Offline;
    }

    public static PresenceKind Classify(Rgba mark)
    {
        if (mark == InGame) return PresenceKind.InGame;
        if (mark == InQueue) return PresenceKind.InQueue;
        if (mark == Online) return PresenceKind.Online;
        if (mark == Offline) return PresenceKind.Offline;
        return PresenceKind.Unknown;
    }
}
