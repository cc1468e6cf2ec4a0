using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Lobby;

// Conversations: one entry per partner, the selected one's lines, unread marks and sending.
public sealed partial class MenuScene
{
    /// <summary>Upward glide given to the chat view after a line is added, so that it shows the newest.</summary>
    public const float ScrollToNewestVelocity = 1000f;

    /// <summary>Object name of the selected conversation entry (partner + "conversation"); null before any selection.</summary>
    public static string? SelectedConversation { get => LobbyState.Current.SelectedConversation; set => LobbyState.Current.SelectedConversation = value; }

    /// <summary>The selected partner, read from the selection by taking off its suffix.</summary>
    public static string? SelectedPartner => LobbyNames.PartnerOf(SelectedConversation);

    public SceneObject? conversationContainer { get; set; }
    public SceneObject? MessageContainer { get; set; }
    public Template? ConversationPrefab { get; set; }
    public Template? MyMessagePrefab { get; set; }
    public Template? TheirMessagePrefab { get; set; }
    public InputField? MessageInput { get; set; }

    /// <summary>Time zone and culture of the shown send times (the machine's, unless a test says otherwise).</summary>
    public static TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;
    public static System.Globalization.CultureInfo? TimeCulture { get; set; }

    /// <summary>How long a sent line may wait for the server's copy before the sender is told it was not sent.</summary>
    public const float ChatConfirmSeconds = 6f;

    /// <summary>Lines sent and not yet confirmed by the server's copy, oldest first.</summary>
    private readonly List<(string Partner, string Text, double SentAt)> _unconfirmed = new();

    /// <summary>A chat line the server delivered (to its sender and to its recipient).</summary>
    public void ReceiveMessage(Message line, string? sender)
    {
        var me = OwnName;
        var partner = line.friendName != me ? line.friendName ?? "" : sender ?? "";
        if (sender == me)
        {
            var i = _unconfirmed.FindIndex(u => u.Partner == line.friendName && u.Text == line.message);
            if (i >= 0) _unconfirmed.RemoveAt(i);
        }

        var entry = FindEntry(uiConversations, LobbyNames.Conversation(partner));
        if (entry?.Get<global::Tenrank.Lobby.SelectedConversation>() is { } conv) conv.messages.Add(line);
        else AddConversationToUi(partner, line);

        var selected = SelectedPartner;
        var involvesMe = me == sender || me == line.friendName;
        if (selected is not null && (selected == line.friendName || selected == sender) && involvesMe)
        {
            AddMessageToUi(line);
        }
        else
        {
            var target = FindEntry(uiConversations, LobbyNames.Conversation(line.friendName ?? ""))
                ?? FindEntry(uiConversations, LobbyNames.Conversation(sender ?? ""));
            if (target?.Get<global::Tenrank.Lobby.SelectedConversation>() is { } unread)
            {
                unread.SetMark(UnreadColors.MarkShown);
                SetUnreadIndicator(UnreadColors.ShownRed);
                unread.messageRead = false;
            }
        }

        if (!MessagesHasMoved) SetUnreadIndicator(UnreadColors.Shown);
    }

    public SceneObject? AddConversationToUi(string partner, Message? line)
    {
        if (ConversationPrefab is null || conversationContainer is null) return null;
        var entry = Stage.Instantiate(ConversationPrefab, conversationContainer.Position, conversationContainer);
        entry.Name = LobbyNames.Conversation(partner);
        if (EntryLabel(entry) is { } label) label.Text = partner;
        var conv = entry.Get<global::Tenrank.Lobby.SelectedConversation>();
        if (conv is not null)
        {
            conv.Partner = partner;
            if (line is not null) conv.messages.Add(line);
        }
        uiConversations.Add(entry);
        GrowContainer(conversationContainer, EntryGrowth);
        return entry;
    }

    public SceneObject? AddMessageToUi(Message line)
    {
        if (MessageContainer is null) return null;
        var own = OwnName != line.friendName;
        var template = own ? MyMessagePrefab : TheirMessagePrefab;
        if (template is null) return null;

        var item = Stage.Instantiate(template, MessageContainer.Position, MessageContainer);
        item.Name = LobbyNames.Message(line.friendName ?? "");
        if (item.Get<MessageItem>() is { } mi)
        {
            mi.message = line.message ?? "";
            mi.timeSent = TimeCulture is null ? ChatTime.Format(line.TimeSent, TimeZone, System.Globalization.CultureInfo.CurrentCulture)
                : ChatTime.Format(line.TimeSent, TimeZone, TimeCulture);
            // Sized now, so that the list below lays the grown bubble out at once.
            mi.Show();
        }
        uiMessages.Add(item);
        // The chat view's layout fits its height to the lines it holds, so that it scrolls over
        // exactly the lines shown.
        MessageContainer.Get<VerticalLayout>()?.Arrange();
        if (MessageContainer.Parent?.GetInParent<ScrollView>() is { } scroll)
            scroll.Velocity = new Vector2(scroll.Velocity.X, ScrollToNewestVelocity);
        return item;
    }

    public void RemoveMessagesFromUi()
    {
        foreach (var item in uiMessages)
            if (item.Exists()) Stage.Remove(item);
        uiMessages = new List<SceneObject>();
    }

    public bool CheckIfAllMessagesAreRead()
    {
        foreach (var entry in uiConversations)
        {
            if (!entry.IsLive()) continue;
            if (entry.Get<global::Tenrank.Lobby.SelectedConversation>() is { messageRead: false }) return false;
        }
        return true;
    }

    /// <summary>The send button of the messages panel. Nothing shows until the server's copy comes back.</summary>
    public void OnClickSendMessage()
    {
        var partner = SelectedPartner;
        var text = MessageInput?.Text ?? "";
        if (partner is null || text.Trim().Length == 0) return;
        if (!ChatLineFit.Fits(text))
        {
            // Kept in the field, so that the user can shorten it.
            Say("That message is too long to send.");
            return;
        }
        Log.Write(partner + " is being sent a message...");
        Client.Instance?.SendSendMessage(partner, text);
        if (MessageInput is not null) MessageInput.Text = "";
        _unconfirmed.Add((partner, text, Stage.Time));
        if (!IsInvoking("ChatUnconfirmed")) Invoke("ChatUnconfirmed", ChatConfirmSeconds, CheckUnconfirmed);
    }

    /// <summary>Tells the sender of each line the server never sent back that it was not sent, and
    /// gives the line back to the input when that is empty, so that nothing typed is lost unsaid.</summary>
    private void CheckUnconfirmed()
    {
        var now = Stage.Time;
        while (_unconfirmed.Count > 0 && now - _unconfirmed[0].SentAt >= ChatConfirmSeconds - 0.001)
        {
            var (partner, text, _) = _unconfirmed[0];
            _unconfirmed.RemoveAt(0);
            Say($"Your message to {partner} was not sent.");
            if (MessageInput is { } input && input.Text.Length == 0 && SelectedPartner == partner) input.Text = text;
        }
        if (_unconfirmed.Count > 0)
            Invoke("ChatUnconfirmed", (float)Math.Max(0.05, ChatConfirmSeconds - (now - _unconfirmed[0].SentAt)), CheckUnconfirmed);
    }
}
