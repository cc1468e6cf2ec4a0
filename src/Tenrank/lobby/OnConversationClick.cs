using Tenrank.Engine;

namespace Tenrank.Lobby;

/// <summary>A second tap action of a conversation entry: selects it without showing lines or touching unread marks.</summary>
public sealed class OnConversationClick : Behaviour
{
    public void LoadConversation()
    {
        MenuScene.Instance?.RemoveMessagesFromUi();
        MenuScene.SelectedConversation = Object.Name;
    }
}
