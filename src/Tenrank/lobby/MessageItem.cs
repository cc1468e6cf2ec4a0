using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Lobby;

/// <summary>One shown chat line: its text and its short send time.</summary>
public sealed class MessageItem : Behaviour
{
    public Label? messageText { get; set; }
    public Label? timeSentText { get; set; }
    public string message { get; set; } = "";
    public string timeSent { get; set; } = "";

    protected override void Start() => Show();

    public void Show()
    {
        if (messageText is not null) messageText.Text = message;
        if (timeSentText is not null) timeSentText.Text = timeSent;
    }
}
