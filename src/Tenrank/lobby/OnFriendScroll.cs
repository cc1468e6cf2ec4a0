using Tenrank.Engine;

namespace Tenrank.Lobby;

/// <summary>On the friend list's scroll view: any scroll closes the friend-options popup.</summary>
public sealed class OnFriendScroll : Behaviour
{
    public void OnScroll() => OnFriendClick.CloseOptions();
}
