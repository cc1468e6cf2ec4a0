/*
 * Feeds chat lines to the lobby through LobbyRig.Receive, as the server would deliver them, and
 * checks the entries, the shown lines and the unread signs that result. A line is filed under the
 * other person's name, whichever side wrote it. Selecting an entry fills uiMessages and marks the
 * conversation read, and a later line for it is added there at once. The user's own text takes the
 * same path: sending does not show it, the server's echo does. The indicator's colour depends both
 * on what is unread and on whether the messages panel is shown.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Protocol;

namespace Tenrank.Tests.Lobby;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. That matters here because
/// MenuScene.SelectedConversation and OnFriendClick.FriendOptions are static and would be shared
/// between tests running at once.
/// </summary>
[Collection("match")]
public sealed class ConversationTests
{
    /// <summary>
    /// The partner must already have an entry, made by a received line or by the message option.
    /// Otherwise the lookup fails here.
    /// </summary>
    private static SelectedConversation Conv(LobbyRig rig, string partner) =>
        rig.Conversation(partner)!.Get<SelectedConversation>()!;

    /// <summary>
    /// The same unread line gives a white indicator while the messages panel is hidden and a red
    /// one while it is shown.
    /// </summary>
    [Theory]
    [InlineData(false, 255, 255, 255, 255)]
    [InlineData(true, 255, 0, 0, 255)]
    public void A_line_from_a_new_partner_makes_an_unread_entry(bool panelShown, byte r, byte g, byte b, byte a)
    {
        var rig = new LobbyRig();
        if (panelShown) rig.Menu.OnMessagesButtonClick();

        rig.Receive(LobbyRig.Line("alice", rig.Me, "hello"));

        var entry = rig.Conversation("alice")!;
        Assert.Equal("alice", MenuScene.EntryLabel(entry)!.Text);
        var conv = Conv(rig, "alice");
        Assert.Equal("hello", Assert.Single(conv.messages).message);
        Assert.False(conv.messageRead);
        Assert.Equal(UnreadColors.MarkShown, conv.MarkColor);
        Assert.Equal(new Rgba(r, g, b, a), rig.Indicator);
        // Nothing is selected yet, so the line is kept in the conversation but not drawn.
        Assert.Empty(rig.Menu.uiMessages);
    }

    [Fact]
    public void Lines_keep_to_their_partners_conversation_whoever_wrote_them()
    {
        var rig = new LobbyRig();
        rig.Receive(LobbyRig.Line("alice", rig.Me, "one"));
        rig.Receive(LobbyRig.Line(rig.Me, "alice", "two"));
        rig.Receive(LobbyRig.Line("bram", rig.Me, "three"));

        // An entry is named after the partner with "conversation" added. The line "two" was
        // written by the user, so its partner is the receiver, alice, and no third entry appears.
        Assert.Equal(new[] { "aliceconversation", "bramconversation" }, rig.Menu.uiConversations.Select(o => o.Name));
        Assert.Equal(new[] { "one", "two" }, Conv(rig, "alice").messages.Select(m => m.message));
        Assert.Equal(new[] { "three" }, Conv(rig, "bram").messages.Select(m => m.message));
    }

    [Fact]
    public void Selecting_shows_the_lines_in_order_with_the_right_templates_and_highlights_the_entry()
    {
        var rig = new LobbyRig();
        // The last two arguments are the hour and minute of sending: 15 and 5 show below as
        // "3:05", on a twelve-hour clock with two-digit minutes.
        rig.Receive(LobbyRig.Line("alice", rig.Me, "hi", 15, 5));
        rig.Receive(LobbyRig.Line(rig.Me, "alice", "hey", 15, 6));
        rig.Receive(LobbyRig.Line("bram", rig.Me, "yo"));
        rig.Menu.OnMessagesButtonClick();

        Conv(rig, "alice").OnClick();
        rig.Frame();

        Assert.Equal("aliceconversation", MenuScene.SelectedConversation);
        var lines = rig.Menu.uiMessages;
        Assert.Equal(new[] { ("hi", "3:05", "TheirMessage"), ("hey", "3:06", "MyMessage") },
            lines.Select(l => (l.Get<MessageItem>()!.message, l.Get<MessageItem>()!.timeSent, TemplateOf(l))));
        // A shown line is named after its receiver, not its writer: alice's line to the user
        // carries the user's name.
        Assert.Equal(new[] { rig.Me + "message", "alice" + "message" }, lines.Select(l => l.Name));
        Assert.Equal("hi", lines[0].Get<MessageItem>()!.messageText!.Text);
        // An alpha of 60 on the entry's picture is the highlight, and 0 leaves an unselected entry
        // without one.
        Assert.Equal(60, rig.Conversation("alice")!.Get<Picture>()!.Color.A);
        Assert.Equal(0, rig.Conversation("bram")!.Get<Picture>()!.Color.A);
    }

    [Fact]
    public void Selecting_clears_the_mark_and_hides_the_indicator_once_nothing_is_unread()
    {
        var rig = new LobbyRig();
        rig.Receive(LobbyRig.Line("alice", rig.Me, "hi"));
        rig.Receive(LobbyRig.Line("bram", rig.Me, "yo"));
        rig.Menu.OnMessagesButtonClick();
        // Kept for comparison: after alice's lines are read, bram's are still unread, so the
        // indicator must not change until his entry is clicked too.
        var shown = rig.Indicator;

        Conv(rig, "alice").OnClick();
        Assert.Equal(UnreadColors.MarkHidden, Conv(rig, "alice").MarkColor);
        Assert.True(Conv(rig, "alice").messageRead);
        Assert.Equal(shown, rig.Indicator);

        Conv(rig, "bram").OnClick();
        Assert.Equal(UnreadColors.HiddenRed, rig.Indicator);
        Assert.True(rig.Menu.CheckIfAllMessagesAreRead());
    }

    [Fact]
    public void The_own_line_echoed_back_while_selected_shows_at_once_as_own()
    {
        var rig = new LobbyRig();
        rig.Menu.OnMessagesButtonClick();
        rig.Receive(LobbyRig.Line("alice", rig.Me, "hi"));
        Conv(rig, "alice").OnClick();

        // The user is the writer here, so the partner is the receiver, alice, whose conversation
        // is selected. The line therefore appears without another click and leaves nothing unread.
        rig.Receive(LobbyRig.Line(rig.Me, "alice", "hello back"));

        var last = rig.Menu.uiMessages.Last();
        Assert.Equal(("hello back", "MyMessage"), (last.Get<MessageItem>()!.message, TemplateOf(last)));
        Assert.True(Conv(rig, "alice").messageRead);
        Assert.Equal(UnreadColors.HiddenRed, rig.Indicator);
    }

    [Fact]
    public void A_line_for_the_selected_conversation_while_hidden_is_added_and_lights_the_indicator_until_opened()
    {
        var rig = new LobbyRig();
        rig.Receive(LobbyRig.Line("alice", rig.Me, "hi"));
        Conv(rig, "alice").OnClick();

        // The conversation is selected but the messages panel is not open. The line is added to
        // the shown list all the same, while the indicator lights because the user cannot see it
        // yet.
        rig.Receive(LobbyRig.Line("alice", rig.Me, "still there?"));

        Assert.Equal(2, rig.Menu.uiMessages.Count);
        Assert.Equal(UnreadColors.Shown, rig.Indicator);
        rig.Menu.OnMessagesButtonClick();
        Assert.Equal(UnreadColors.Hidden, rig.Indicator);
    }

    /// <summary>
    /// Two of the names contain "conversation" themselves. The entry for "conversationalist" is
    /// "conversationalistconversation": removing the word wherever it occurs would leave "alist" as
    /// the addressee, so just the ending may be cut off.
    /// </summary>
    [Theory]
    [InlineData("alice")]
    [InlineData("conversationalist")]
    [InlineData("myconversation")]
    public void Sending_goes_to_the_selected_partner_and_waits_for_the_echo(string partner)
    {
        var rig = new LobbyRig();
        rig.Receive(LobbyRig.Line(partner, rig.Me, "hi"));
        rig.Menu.OnMessagesButtonClick();
        Conv(rig, partner).OnClick();
        // Empties the record of sent messages, so that the one checked below can come from the
        // send button alone.
        rig.TakeSent();
        rig.Menu.MessageInput!.Text = "see you at eight";

        rig.Named("SendButton").Get<Button>()!.Click();

        var sent = Assert.IsType<Net_SendMessage>(Assert.Single(rig.TakeSent()));
        Assert.Equal((rig.Me, partner, "see you at eight", (string?)null), (sent.MyToken, sent.FriendUsername, sent.Message, sent.TimeSent));
        Assert.Equal("", rig.Menu.MessageInput.Text);
        // Still the partner's "hi" alone: the sent text is not drawn before the server passes it
        // back.
        Assert.Single(rig.Menu.uiMessages);
        Assert.Contains(partner + " is being sent a message...", rig.Log);
    }

    [Fact]
    public void Sending_with_nothing_selected_sends_nothing()
    {
        var rig = new LobbyRig();
        rig.Menu.OnMessagesButtonClick();
        rig.Menu.MessageInput!.Text = "anyone?";
        // Calls the handler directly, with text in the box, so the missing selection is what stops
        // the sending.
        rig.Menu.OnClickSendMessage();
        Assert.Empty(rig.TakeSent().OfType<Net_SendMessage>());
    }

    /// <summary>
    /// With an earlier line the existing entry is reused, without one an empty entry is made.
    /// Either way one entry remains, selected, and the messages panel replaces the friends panel.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_message_option_opens_the_friends_conversation(bool hadOne)
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice") } });
        if (hadOne) rig.Receive(LobbyRig.Line("alice", rig.Me, "earlier"));
        rig.Menu.OnFriendsButtonClick();
        rig.Friend("alice")!.Get<OnFriendClick>()!.OnClick();
        rig.Frame();

        OnFriendClick.FriendOptions!.Get<FriendOpt>()!.sm!.Click();
        rig.Frame();

        Assert.Equal("aliceconversation", Assert.Single(rig.Menu.uiConversations).Name);
        Assert.Equal("aliceconversation", MenuScene.SelectedConversation);
        Assert.Equal(hadOne ? 1 : 0, rig.Menu.uiMessages.Count);
        Assert.Equal((false, true), (rig.Menu.FriendsHasMoved, rig.Menu.MessagesHasMoved));
        Assert.Empty(rig.Stage.FindBehaviours<FriendOpt>());
    }

    [Fact]
    public void The_second_tap_action_selects_without_showing_or_reading()
    {
        var rig = new LobbyRig();
        rig.Receive(LobbyRig.Line("alice", rig.Me, "hi"));
        var entry = rig.Conversation("alice")!;
        // The test attaches this behaviour to the entry itself. Unlike
        // SelectedConversation.OnClick, its LoadConversation sets the selection without drawing
        // lines or marking them read.
        var action = entry.Add<OnConversationClick>();

        action.LoadConversation();

        Assert.Equal("aliceconversation", MenuScene.SelectedConversation);
        Assert.Empty(rig.Menu.uiMessages);
        Assert.False(Conv(rig, "alice").messageRead);
    }

    [Fact]
    public void Lines_arriving_without_a_lobby_are_dropped()
    {
        var rig = new LobbyRig();
        // The army screen has no MenuScene to take the line. Loading the menu afterwards shows
        // that the line was not kept for later either.
        rig.Stage.LoadScene("army");
        rig.Frame();
        rig.Receive(LobbyRig.Line("alice", rig.Me, "hi"));
        rig.Stage.LoadScene("menu");
        rig.Frame(2);
        Assert.Empty(rig.Menu.uiConversations);
    }

    /// <summary>
    /// Tells the template by layout: a bubble right of the line's centre is the user's own, any
    /// other the partner's.
    /// </summary>
    private static string TemplateOf(SceneObject line) =>
        line.FindChild("Bubble")!.Position.X > line.Position.X ? "MyMessage" : "TheirMessage";
}
