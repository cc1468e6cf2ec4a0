/*
 * Selects the named friend's conversation entry, adding one when none is live, then runs the
 * messages button's action and closes the options.
 */
using Tenrank.Engine;

namespace Tenrank.Lobby;

/// <summary>The send-message button of the friend options: opens the friend's conversation.</summary>
public sealed class OnClickSendMessage : Behaviour
{
    public void StartConversation()
    {
        var opt = FriendOpt.Of(this);
        var name = opt?.FriendName ?? "";
        Log.Write(name);
        var menu = MenuScene.Instance;
        if (menu is not null)
        {
            var wanted = LobbyNames.Conversation(name);
            // Stays false when the only matching entry is no longer live, so a new one is added.
            var found = false;
            // Walks a copy, so a click that changes the list cannot break the loop.
            foreach (var entry in menu.uiConversations.ToArray())
            {
                if (entry.Name != wanted || !entry.IsLive()) continue;
                entry.Get<SelectedConversation>()?.OnClick();
                found = true;
            }
            if (!found) menu.AddConversationToUi(name, null)?.Get<SelectedConversation>()?.OnClick();
            menu.OnMessagesButtonClick();
        }
        FriendOpt.Close(opt);
    }
}
