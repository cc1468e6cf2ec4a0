using Tenrank.Engine;

namespace Tenrank.Lobby;

/// <summary>The three sections of the friend container.</summary>
public sealed class FriendContent : Behaviour
{
    public SceneObject? Online { get; set; }
    public SceneObject? Offline { get; set; }
    public SceneObject? FriendRequest { get; set; }
}
