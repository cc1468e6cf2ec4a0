using Tenrank.Engine;

namespace Tenrank.Lobby;

internal static class LobbyObjects
{
    /// <summary>Present and not on its way out: an object whose removal was asked for this frame
    /// already counts as closed, so that a click and a message in the same frame agree.</summary>
    public static bool IsLive(this SceneObject? o) => o is not null && !o.IsGone && !o.IsRemovalPending;

    public static bool IsLive(this Behaviour? b) => b is not null && b.Object.IsLive();

    public static void Show(this SceneObject? o, bool shown)
    {
        if (o.IsLive()) o!.ActiveSelf = shown;
    }
}
