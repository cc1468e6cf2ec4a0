using Tenrank.Engine;
using Tenrank.Engine.Animation;

namespace Tenrank.Lobby;

/// <summary>Panel toggles of a screen that animates its panels: each panel's animator carries
/// the flag "open" (an integer, 0 or 1) that its slide follows.</summary>
public sealed class ToggleFriendsMenu : Behaviour
{
    public const string OpenFlag = "open";

    public Animator? panel { get; set; }
    public Animator? AddFriendPanel { get; set; }

    public void OpenPanel()
    {
        if (panel is not null) panel.SetInteger(OpenFlag, panel.GetInteger(OpenFlag) == 0 ? 1 : 0);
        AddFriendPanel?.SetInteger(OpenFlag, 0);
        OnFriendClick.CloseOptions();
    }

    public void OpenAddFriendPanel()
    {
        if (AddFriendPanel is not null)
            AddFriendPanel.SetInteger(OpenFlag, AddFriendPanel.GetInteger(OpenFlag) == 0 ? 1 : 0);
    }

    public static bool IsOpen(Animator? a) => a is not null && a.GetInteger(OpenFlag) != 0;
}
