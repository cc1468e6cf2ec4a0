using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Net;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>
/// The lobby controller with its friends and messages panels, entry templates and popup layer.
/// The menu screen and the match screen both carry it; each places the buttons that open the
/// panels where its own layout wants them (<see cref="PanelButtons"/>).
/// </summary>
public static class LobbyPanels
{
    public const float EntryHeight = 90f;
    public const float EntrySpacing = MenuScene.EntryGrowth - EntryHeight;
    public static readonly Vector2 PanelSize = new(660, 1000);
    public static readonly Vector2 PanelCentre = new(0, 50);

    private static readonly Rgba Accept = new(70, 160, 90);

    /// <summary>Gap kept between the panel's inner rule and what stands inside it.</summary>
    public const float RuleGap = 16f;

    /// <summary>Half the width the panels' contents may take: inside the inner rule, with its gap.</summary>
    public static readonly float ContentHalfWidth = PanelSize.X / 2f - UiKit.PanelRuleInset(PanelSize.X) - RuleGap;

    public static readonly float ListWidth = 2 * ContentHalfWidth;
    public static readonly float FriendEntryWidth = ListWidth;
    public const float ConversationWidth = 180f;
    public static readonly float ChatWidth = ContentHalfWidth - (-ContentHalfWidth + ConversationWidth + 24);

    // The title row stands this far below the panel's top edge, under the inner rule.
    private const float HeaderDrop = 90f;

    /// <summary>Builds the lobby controller and its panels under <paramref name="canvas"/> (the
    /// screen's input-lock group) and the popup layer "Canvas2" as a root above everything.</summary>
    public static MenuScene Build(Stage stage, SceneObject canvas) => Build(stage, canvas, PanelCentre, PanelSize.Y);

    /// <summary>As <see cref="Build(Stage, SceneObject)"/>, with the panels centred at <paramref name="centre"/> and
    /// <paramref name="height"/> tall (a screen with its own heading above them).</summary>
    public static MenuScene Build(Stage stage, SceneObject canvas, Vector2 centre, float height)
    {
        var root = stage.Create("Lobby", canvas);
        var menu = root.Add<MenuScene>();

        var size = new Vector2(PanelSize.X, height);
        BuildFriendsPanel(stage, canvas, menu, centre, size);
        BuildMessagesPanel(stage, canvas, menu, centre, size);

        var popups = stage.Create("Canvas2");
        popups.Order = 100;
        menu.Canvas2 = popups;

        Notice(stage, menu, new Vector2(0, centre.Y - height / 2f + 58));

        menu.ReconnectPrefab = ReconnectPrompt();
        menu.GameInvitePrefab = InvitationPanel();
        menu.WaitingForResponsePrefab = WaitingPanel();
        return menu;
    }

    /// <summary>The lobby's toast: a dark pill above the popups that takes no presses, hidden until it has something to say.</summary>
    private static void Notice(Stage stage, MenuScene menu, Vector2 at)
    {
        var o = stage.Create("LobbyNotice");
        o.Order = 110;
        o.LocalPosition = new Vector3(at, 0);
        o.Add(new Group { Alpha = 0f });
        Picture(stage, o, "NoticeBack", Vector2.Zero, new Vector2(580, 58), LobbySprites.Rounded(580, 58, 29), Clicks.PassThrough, new Rgba(30, 20, 38, 235));
        var text = Text(stage, o, "NoticeText", new Vector2(0, 1), new Vector2(540, 44), "", 24, UiKit.Light, bold: true);
        menu.Notice = o.Add(new LobbyNotice { Text = text });
    }

    /// <summary>The friends and messages buttons, with the unread indicator on the messages button
    /// and the count of waiting friend requests on the friends button;
    /// <paramref name="captions"/> off leaves the bare icons (a screen with no room beneath them).</summary>
    public static void PanelButtons(Stage stage, SceneObject parent, MenuScene menu, Vector2 friendsAt, Vector2 messagesAt, float diameter = 110,
        bool captions = true)
    {
        var friends = IconButton(stage, parent, "FriendsButton", friendsAt, diameter, "friends", UiKit.Secondary, menu.OnFriendsButtonClick);
        var requests = Picture(stage, friends.Object, "FriendRequestIndicator", new Vector2(diameter * 0.36f, diameter * 0.36f),
            new Vector2(diameter * 0.36f, diameter * 0.36f), LobbySprites.Dot(), Clicks.PassThrough, new Rgba(214, 48, 40));
        menu.FriendRequestCount = Text(stage, requests, "Count", new Vector2(0, 1), new Vector2(diameter * 0.33f, diameter * 0.27f), "",
            diameter * 0.2f, UiKit.Light, bold: true);
        requests.ActiveSelf = false;
        menu.FriendRequestIndicator = requests;
        if (captions) Text(stage, parent, "FriendsCaption", friendsAt - new Vector2(0, diameter * 0.62f), new Vector2(200, 34), "Friends", 24, UiKit.Light, bold: true);
        var messages = IconButton(stage, parent, "MessagesButton", messagesAt, diameter, "chat", UiKit.Royal, menu.OnMessagesButtonClick);
        if (captions) Text(stage, parent, "MessagesCaption", messagesAt - new Vector2(0, diameter * 0.62f), new Vector2(200, 34), "Messages", 24, UiKit.Light, bold: true);
        var indicator = Picture(stage, messages.Object, "UnreadMessageIndicator", new Vector2(diameter * 0.36f, diameter * 0.36f),
            new Vector2(34, 34), LobbySprites.Dot(), Clicks.PassThrough, UnreadColors.Hidden);
        menu.UnreadMessageIndicator = indicator;
    }

    // ---------- friends ----------

    private static void BuildFriendsPanel(Stage stage, SceneObject canvas, MenuScene menu, Vector2 centre, Vector2 size)
    {
        var panel = Picture(stage, canvas, "FriendsPanel", centre, size, UiKit.Panel(), Clicks.Take);
        menu.FriendsGO = panel;
        var top = size.Y / 2f;
        var corner = ContentHalfWidth - 38;
        Text(stage, panel, "Title", new Vector2(0, top - HeaderDrop), new Vector2(400, 60), "Friends", 44, UiKit.Ink, bold: true);
        IconButton(stage, panel, "AddFriendButton", new Vector2(corner, top - HeaderDrop), 76, "add", UiKit.Secondary, menu.ToggleAddFriend);
        IconButton(stage, panel, "CloseButton", new Vector2(-corner, top - HeaderDrop), 76, "close", UiKit.Danger, menu.OnFriendsButtonClick);

        // The add-friend row sits above the list and shows only when asked for; a hint holds its place.
        Text(stage, panel, "AddFriendHint", new Vector2(0, top - 168), new Vector2(560, 40), "Tap + to add a friend by name", 24, UiKit.InkSoft);
        var add = Picture(stage, panel, "AddFriendPanel", new Vector2(0, top - 168), new Vector2(ListWidth, 72), LobbySprites.Rounded(ListWidth, 72, 20), Clicks.PassThrough, new Rgba(246, 236, 214));
        var input = Field(stage, add, "AddFriendInput", new Vector2(-ContentHalfWidth + 8 + 195, 0), new Vector2(390, 62), "Username", 30);
        input.CharacterLimit = 16;
        input.OnSubmit += _ => menu.OnClickAddFriendRequest();
        Button(stage, add, "SendRequest", new Vector2(ContentHalfWidth - 8 - 60, 0), new Vector2(120, 62), UiKit.Primary, "Add", 30, menu.OnClickAddFriendRequest);
        add.ActiveSelf = false;
        menu.AddFriendGO = add;
        menu.AddFriendInput = input;

        var view = stage.Create("FriendList", panel);
        view.Size = new Vector2(ListWidth, size.Y - 300);
        view.LocalPosition = new Vector3(0, top - 210 - view.Size.Y / 2f, 0);
        var scroll = view.Add<ScrollView>();
        var onScroll = view.Add<OnFriendScroll>();
        scroll.OnValueChanged += _ => onScroll.OnScroll();
        view.Add<Picture>().Color = Rgba.Clear; // the whole list area takes drags and the wheel

        var content = stage.Create("Content", view);
        content.Size = new Vector2(ListWidth, 0);
        var layout = content.Add<VerticalLayout>();
        layout.Spacing = EntrySpacing;
        layout.FitHeight = false;
        var sections = content.Add<FriendContent>();
        sections.Online = Section(stage, content, "Online", "Nobody online");
        sections.Offline = Section(stage, content, "Offline", "Nobody offline");
        sections.FriendRequest = Section(stage, content, "Requests", "No requests");
        // Three headers and the gaps between the six rows; each entry then adds its own height.
        content.Size = new Vector2(ListWidth, 3 * 50 + 5 * EntrySpacing);
        content.LocalPosition = new Vector3(0, view.Size.Y / 2f - content.Size.Y / 2f, 0);
        scroll.Content = content;
        menu.friendContainer = content;

        var options = FriendOptions();
        menu.FriendPrefab = FriendEntry(options);
        menu.FriendRequestPrefab = FriendRequestEntry();
        panel.ActiveSelf = false;
    }

    /// <summary>A section of the friend list: its heading, which says so when the section is empty, and the entries' parent.</summary>
    private static SceneObject Section(Stage stage, SceneObject content, string title, string empty)
    {
        var header = stage.Create(title + "Header", content);
        header.Size = new Vector2(ListWidth, 50);
        // The heading stands in from the list's edge as far as the entries' own text does.
        var inset = 12f;
        var textWidth = ListWidth - 2 * inset;
        Text(stage, header, "Text", new Vector2(0, 0), new Vector2(textWidth, 40), title.ToUpperInvariant(), 24, UiKit.InkSoft, TextAlign.Left, bold: true);
        Picture(stage, header, "Rule", new Vector2(0, -22), new Vector2(textWidth, 3), LobbySprites.Rule(), Clicks.PassThrough);
        var section = stage.Create(title, content);
        section.Size = new Vector2(ListWidth, 0);
        var layout = section.Add<VerticalLayout>();
        layout.Spacing = EntrySpacing;
        layout.FitHeight = true;
        var hint = stage.Create("EmptyHint", header);
        hint.LocalPosition = Vector3.Zero;
        hint.Add(new Tenrank.Match.EmptyListHint { List = section });
        Text(stage, hint, "Text", new Vector2(0, 0), new Vector2(textWidth, 40), empty, 22, UiKit.InkSoft, TextAlign.Right);
        return section;
    }

    private static Template FriendEntry(Template options) => new("Friend", o =>
    {
        var stage = o.Stage;
        var half = FriendEntryWidth / 2f;
        o.Size = new Vector2(FriendEntryWidth, EntryHeight);
        var pic = o.Add<Picture>();
        pic.Sprite = LobbySprites.Row(FriendEntryWidth, EntryHeight);
        // The name first and the presence mark second: the lobby reads them by position.
        // Room for a 16-letter name between the presence mark and the arrow.
        Text(stage, o, "Name", new Vector2(-half + 64 + 180, 2), new Vector2(360, 60), "", 32, UiKit.Ink, TextAlign.Left, bold: true).Ellipsis = true;
        Picture(stage, o, "Presence", new Vector2(-half + 32, 2), new Vector2(36, 36), LobbySprites.Dot(), Clicks.PassThrough, Presence.Offline);
        Picture(stage, o, "More", new Vector2(half - 34, 2), new Vector2(40, 40), UiKit.Icon("next"), Clicks.PassThrough, new Rgba(150, 110, 70, 200));
        o.Add<OnFriendClick>().FriendOptionsPrefab = options;
    });

    private static Template FriendRequestEntry() => new("FriendRequest", o =>
    {
        var stage = o.Stage;
        var half = FriendEntryWidth / 2f;
        o.Size = new Vector2(FriendEntryWidth, EntryHeight);
        o.Add<Picture>().Sprite = LobbySprites.Row(FriendEntryWidth, EntryHeight);
        var name = Text(stage, o, "Name", new Vector2(-half + 24 + 165, 12), new Vector2(330, 44), "", 30, UiKit.Ink, TextAlign.Left, bold: true);
        name.Ellipsis = true;
        Text(stage, o, "Caption", new Vector2(-half + 24 + 165, -22), new Vector2(330, 30), "wants to be your friend", 20, UiKit.InkSoft, TextAlign.Left);
        var accept = IconButton(stage, o, "Accept", new Vector2(half - 44 - 76, 2), 68, "check", Accept, () => { });
        var acceptAction = accept.Object.Add<AcceptFriendRequest>();
        acceptAction.Username = name;
        accept.AddListener(acceptAction.OnClickAccept);
        var decline = IconButton(stage, o, "Decline", new Vector2(half - 44, 2), 68, "close", UiKit.Danger, () => { });
        var declineAction = decline.Object.Add<DeclineFriendRequest>();
        declineAction.Username = name;
        decline.AddListener(declineAction.OnClickDecline);
    });

    private static Template FriendOptions() => new("FriendOptions", o =>
    {
        var stage = o.Stage;
        var opt = o.Add<FriendOpt>();
        // The card hangs below and to the right of the tapped entry.
        var card = Picture(stage, o, "Card", new Vector2(110, -150), new Vector2(300, 300), UiKit.Panel(), Clicks.Take);
        opt.itg = OptionButton(stage, card, "InviteToGame", 70, UiKit.Primary, "Invite to game", b => b.Add<OnClickInviteToGame>().InviteToGame);
        opt.sm = OptionButton(stage, card, "SendMessage", -10, UiKit.Secondary, "Message", b => b.Add<OnClickSendMessage>().StartConversation);
        opt.rf = OptionButton(stage, card, "RemoveFriend", -90, UiKit.Danger, "Remove", b => b.Add<OnClickRemoveFriend>().RemoveFriend);
    });

    private static Button OptionButton(Stage stage, SceneObject card, string name, float y, Rgba fill, string caption,
        Func<SceneObject, Action> action)
    {
        var b = Button(stage, card, name, new Vector2(0, y), new Vector2(240, 72), fill, caption, 26, () => { });
        b.AddListener(action(b.Object));
        return b;
    }

    // ---------- messages ----------

    private static void BuildMessagesPanel(Stage stage, SceneObject canvas, MenuScene menu, Vector2 centre, Vector2 size)
    {
        var panel = Picture(stage, canvas, "MessagesPanel", centre, size, UiKit.Panel(), Clicks.Take);
        menu.MessagesGO = panel;
        var top = size.Y / 2f;
        Text(stage, panel, "Title", new Vector2(0, top - HeaderDrop), new Vector2(400, 60), "Messages", 44, UiKit.Ink, bold: true);
        IconButton(stage, panel, "CloseButton", new Vector2(-(ContentHalfWidth - 38), top - HeaderDrop), 76, "close", UiKit.Danger, menu.OnMessagesButtonClick);

        // Conversations down the left, the selected one's lines on the right.
        menu.conversationContainer = ScrollList(stage, panel, "ConversationList",
            new Vector3(-ContentHalfWidth + ConversationWidth / 2f, -30, 0), new Vector2(ConversationWidth, size.Y - 200),
            spacing: EntrySpacing, paddingTop: 0, fitHeight: false);

        var dividerX = -ContentHalfWidth + ConversationWidth + 12;
        Picture(stage, panel, "Divider", new Vector2(dividerX, -30), new Vector2(3, size.Y - 200), LobbySprites.Rule(), Clicks.PassThrough);

        menu.MessageContainer = ScrollList(stage, panel, "ChatView",
            new Vector3((dividerX + 12 + ContentHalfWidth) / 2f, 20, 0), new Vector2(ChatWidth, size.Y - 300),
            spacing: 8, paddingTop: 8, fitHeight: true);

        var sendX = ContentHalfWidth - 36;
        var fieldLeft = dividerX + 12;
        var fieldRight = sendX - 36 - 10;
        var input = Field(stage, panel, "MessageInput", new Vector2((fieldLeft + fieldRight) / 2f, -top + 115),
            new Vector2(fieldRight - fieldLeft, 72), "Say something", 26);
        input.CharacterLimit = 120;
        // Counted as sent, not in characters: a line of emoji reaches the frame's end long before 120.
        input.Fits = ChatLineFit.Fits;
        input.OnLimitReached += () => menu.Say("That is as long as a message can be.");
        input.OnSubmit += _ => menu.OnClickSendMessage();
        menu.MessageInput = input;
        IconButton(stage, panel, "SendButton", new Vector2(sendX, -top + 115), 72, "next", UiKit.Primary, menu.OnClickSendMessage);

        menu.ConversationPrefab = ConversationEntry();
        menu.MyMessagePrefab = ChatLine(own: true);
        menu.TheirMessagePrefab = ChatLine(own: false);
        panel.ActiveSelf = false;
    }

    /// <summary>A scrolled list whose whole area takes drags and the wheel; returns its content, laid
    /// out from the top down.</summary>
    private static SceneObject ScrollList(Stage stage, SceneObject parent, string name, Vector3 at, Vector2 size,
        float spacing, float paddingTop, bool fitHeight)
    {
        var view = stage.Create(name, parent);
        view.LocalPosition = at;
        view.Size = size;
        var scroll = view.Add<ScrollView>();
        view.Add<Picture>().Color = Rgba.Clear;
        var content = stage.Create("Content", view);
        content.Size = new Vector2(size.X, 0);
        content.LocalPosition = new Vector3(0, size.Y / 2f, 0);
        var layout = content.Add<VerticalLayout>();
        layout.Spacing = spacing;
        layout.PaddingTop = paddingTop;
        layout.FitHeight = fitHeight;
        scroll.Content = content;
        return content;
    }

    private static Template ConversationEntry() => new("Conversation", o =>
    {
        var stage = o.Stage;
        var w = ConversationWidth;
        o.Size = new Vector2(w, EntryHeight);
        // The entry's own picture is the selection highlight over its card.
        var highlight = o.Add<Picture>();
        highlight.Sprite = LobbySprites.Rounded(w, EntryHeight, 20);
        highlight.Color = new Rgba(232, 126, 48, 0);
        Text(stage, o, "Name", new Vector2(-w / 2f + 10 + 70, 0), new Vector2(140, 50), "", 26, UiKit.Ink, TextAlign.Left, bold: true).Ellipsis = true;
        var card = Picture(stage, o, "Card", Vector2.Zero, new Vector2(w, EntryHeight), LobbySprites.Row(w, EntryHeight), Clicks.PassThrough);
        card.Order = -1;
        var mark = Picture(stage, o, "Unread", new Vector2(w / 2f - 20, 22), new Vector2(26, 26), LobbySprites.Dot(), Clicks.PassThrough, UnreadColors.MarkHidden);
        var conv = o.Add<SelectedConversation>();
        conv.messageIndicator = mark;
    });

    private static Template ChatLine(bool own) => new(own ? "MyMessage" : "TheirMessage", o =>
    {
        var stage = o.Stage;
        o.Size = new Vector2(ChatWidth, 104);
        var fill = own ? new Rgba(246, 176, 112) : new Rgba(255, 250, 238);
        // Own lines keep to the right edge of the chat, the other's to the left.
        var bubble = ChatWidth - 40;
        var x = (own ? 1 : -1) * (ChatWidth - bubble) / 2f;
        var back = Picture(stage, o, "Bubble", new Vector2(x, 0), new Vector2(bubble, 104), LobbySprites.Bubble(bubble, 104, own, fill), Clicks.PassThrough);
        // Heights here are the shortest bubble's; the item grows them to fit its text.
        var text = Text(stage, o, "Message", new Vector2(x, 12), new Vector2(bubble - 40, 60), "", 24, UiKit.Ink, TextAlign.Left, wrap: true);
        var time = Text(stage, o, "Time", new Vector2(x + bubble / 2f - 20 - 55, -30), new Vector2(110, 26), "", 18, UiKit.InkSoft, TextAlign.Right);
        var item = o.Add<MessageItem>();
        item.messageText = text;
        item.timeSentText = time;
        item.bubble = back.Get<Picture>();
        item.bubbleArt = h => LobbySprites.Bubble(bubble, h, own, fill);
    });

    // ---------- popups ----------

    /// <summary>A prompt over a dimmed screen: the dim takes every press so that nothing beneath reacts.</summary>
    internal static SceneObject Modal(SceneObject o, Vector2 cardSize, out SceneObject card)
    {
        var stage = o.Stage;
        o.Size = new Vector2(700, 1300);
        var dim = o.Add<Picture>();
        dim.Sprite = LobbySprites.Dim();
        dim.Color = new Rgba(12, 8, 20, 150);
        card = Picture(stage, o, "Card", new Vector2(0, 40), cardSize, UiKit.Panel(), Clicks.Take);
        return o;
    }

    private static Template InvitationPanel() => new("GameInvite", o =>
    {
        var stage = o.Stage;
        Modal(o, new Vector2(540, 600), out var card);
        var invite = o.Add<GameInvite>();
        Picture(stage, card, "Icon", new Vector2(0, 180), new Vector2(130, 130), UiKit.IconButton("friends", UiKit.Secondary), Clicks.PassThrough);
        invite.InviteText = Text(stage, card, "InviteText", new Vector2(0, 60), new Vector2(480, 60), "", 36, UiKit.Ink, bold: true);
        invite.InviteText.Ellipsis = true;
        Text(stage, card, "Caption", new Vector2(0, 0), new Vector2(460, 40), "wants to play a friendly match", 24, UiKit.InkSoft);
        Button(stage, card, "Accept", new Vector2(0, -100), new Vector2(360, 100), Accept, "Accept", 34, invite.OnAccept, "check");
        Button(stage, card, "Decline", new Vector2(0, -210), new Vector2(360, 100), UiKit.Danger, "Decline", 34, invite.OnDecline, "close");
    });

    private static Template WaitingPanel() => new("WaitingForResponse", o =>
    {
        var stage = o.Stage;
        Modal(o, new Vector2(520, 520), out var card);
        Text(stage, card, "Title", new Vector2(0, 170), new Vector2(460, 60), "Invitation sent", 38, UiKit.Ink, bold: true);
        var spin = Picture(stage, card, "Spinner", new Vector2(0, 50), new Vector2(120, 120), LobbySprites.Spinner(), Clicks.PassThrough);
        spin.Add<Spinner>();
        Text(stage, card, "Caption", new Vector2(0, -60), new Vector2(460, 40), "Waiting for response...", 26, UiKit.InkSoft);
        var close = Button(stage, card, "Cancel", new Vector2(0, -170), new Vector2(320, 96), UiKit.Plain, "Close", 32, () => { });
        close.AddListener(() => MenuScene.Instance?.WithdrawInvitation());
        var action = close.Object.Add<ClosePopup>();
        action.Target = o;
        close.AddListener(action.Close);
        foreach (var t in close.Object.Descendants()) if (t.Get<Label>() is { } l) l.Color = UiKit.Ink;
    });

    private static Template ReconnectPrompt() => new("Reconnect", o =>
    {
        var stage = o.Stage;
        Modal(o, new Vector2(540, 600), out var card);
        var prompt = o.Add<Match.Reconnect>();
        Picture(stage, card, "Icon", new Vector2(0, 185), new Vector2(120, 120), UiKit.IconButton("play", UiKit.Primary), Clicks.PassThrough);
        Text(stage, card, "Title", new Vector2(0, 80), new Vector2(480, 60), "Match in progress", 38, UiKit.Ink, bold: true);
        Text(stage, card, "Caption", new Vector2(0, 5), new Vector2(440, 80), "Your last match is still running. Rejoin it, or give it up.", 24, UiKit.InkSoft, wrap: true);
        Button(stage, card, "Rejoin", new Vector2(0, -105), new Vector2(360, 100), UiKit.Primary, "Rejoin", 34, prompt.OnAccept, "play");
        Button(stage, card, "Forfeit", new Vector2(0, -215), new Vector2(360, 100), UiKit.Danger, "Forfeit", 34, prompt.OnDecline, "close");
    });
}
