/*
 * Exercises the menu's panels, its start-up requests, and the state that does or doesn't outlive a
 * scene change. Panel tests press buttons and compare the menu's flags with the objects on the
 * stage, since the two have to agree. MenuScene.rtg is static: a rejoin offer waits there until a
 * menu shows it and sets it back to null, whereas the friend list belongs to one menu and goes
 * with it. The second class tests ToggleFriendsMenu, which keeps its open flags in two animators.
 */
using Tenrank.Engine;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Protocol;

namespace Tenrank.Tests.Lobby;

// The lobby shares class-wide state with the match (names, colour, the client), so it runs with the match tests, one at a time.
[Collection("match")]
public sealed class MenuPanelTests
{
    // F = friends button, M = messages button, A = add-friend button.
    [Theory]
    [InlineData("", false, false, false)]
    [InlineData("F", true, false, false)]
    [InlineData("FF", false, false, false)]
    [InlineData("M", false, true, false)]
    [InlineData("MM", false, false, false)]
    [InlineData("FM", false, true, false)]
    [InlineData("MF", true, false, false)]
    [InlineData("FA", true, false, true)]
    [InlineData("FAA", true, false, false)]
    [InlineData("FAM", false, true, false)]
    [InlineData("FAMM", false, false, false)]
    [InlineData("FAF", false, false, false)]
    [InlineData("FAMF", true, false, false)]
    public void Panel_buttons_follow_the_state_table(string presses, bool friends, bool messages, bool addFriend)
    {
        // In "FAMF", F opens friends, A the add-friend row, M closes both and opens messages, and
        // the last F brings friends back with the row closed.
        var rig = new LobbyRig();
        var menu = rig.Menu;
        foreach (var p in presses)
        {
            if (p == 'F') menu.OnFriendsButtonClick();
            else if (p == 'M') menu.OnMessagesButtonClick();
            else menu.ToggleAddFriend();
        }
        rig.Frame();

        Assert.Equal((friends, messages, addFriend), (menu.FriendsHasMoved, menu.MessagesHasMoved, menu.AddFriendHasMoved));
        Assert.Equal(friends, menu.FriendsGO!.ActiveSelf);
        Assert.Equal(messages, menu.MessagesGO!.ActiveSelf);
        // Unlike ActiveSelf, this also needs the parents to be active, so a row inside a hidden
        // panel counts as closed.
        Assert.Equal(addFriend, menu.AddFriendGO!.ActiveInHierarchy);
        Assert.Equal(addFriend, menu.AddFriendInput!.IsFocused); // an open add-friend row takes the keys
    }

    [Fact]
    public void On_the_friends_screen_Escape_goes_back_but_not_while_a_name_is_being_typed()
    {
        var rig = new LobbyRig(firstScene: Tenrank.Scenes.FriendsScreen.Name);
        rig.Menu.ToggleAddFriend();
        // The open row has the keyboard focus, so Escape must not leave the screen now.
        rig.Stage.Input.Press(Key.Escape);
        rig.Frame(2);
        Assert.Equal(Tenrank.Scenes.FriendsScreen.Name, rig.Stage.CurrentScene);

        // Closes the row, which the first Escape left open. Had Escape closed it, this call would
        // open it again and the next Escape would not leave the screen.
        rig.Menu.ToggleAddFriend();
        rig.Stage.Input.Press(Key.Escape);
        rig.Frame(2);
        Assert.Equal(Tenrank.Scenes.MenuScreen.Name, rig.Stage.CurrentScene);
    }

    /// <summary>The friends screen leaves by its back arrow alone (the panel's close button would
    /// only empty the screen), and each section of the list says when it has nobody in it.</summary>
    [Fact]
    public void The_friends_screen_has_one_way_out_and_its_empty_sections_say_so()
    {
        var rig = new LobbyRig(firstScene: Tenrank.Scenes.FriendsScreen.Name);
        rig.Frame(2);
        Assert.False(rig.Menu.FriendsGO!.FindChild("CloseButton")!.ActiveSelf);
        Assert.True(rig.Named("BackButton").ActiveInHierarchy);

        static bool Hinted(LobbyRig rig, string section) =>
            rig.Menu.friendContainer!.FindChild(section + "Header/EmptyHint/Text")!.ActiveInHierarchy;
        // No friend list has arrived yet, and all three sections already show their hint.
        Assert.True(Hinted(rig, "Online") && Hinted(rig, "Offline") && Hinted(rig, "Requests"));

        // One online friend removes the Online hint alone; the other two sections stay empty.
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice", online: true) } });
        rig.Frame(2);
        Assert.Equal((false, true, true), (Hinted(rig, "Online"), Hinted(rig, "Offline"), Hinted(rig, "Requests")));
    }

    [Fact]
    public void The_screen_buttons_are_wired_to_the_panels()
    {
        var rig = new LobbyRig();
        // Tap sends a press and release through the pointer router at the button's position. A
        // button that is misplaced or covered would fail here, though a direct Click would still
        // work.
        rig.Tap(rig.Named("FriendsButton"));
        Assert.True(rig.Menu.FriendsGO!.ActiveSelf);
        rig.Tap(rig.Named("AddFriendButton"));
        Assert.True(rig.Menu.AddFriendGO!.ActiveInHierarchy);
        rig.Tap(rig.Named("MessagesButton"));
        Assert.Equal((false, true, false), (rig.Menu.FriendsGO.ActiveSelf, rig.Menu.MessagesGO!.ActiveSelf, rig.Menu.AddFriendGO.ActiveSelf));
    }

    [Fact]
    public void A_starting_menu_asks_for_friends_then_requests_and_for_the_ranking()
    {
        var rig = new LobbyRig("tester");
        var sent = rig.TakeSent();
        // FindIndex gives -1 for a missing message, so the check below catches an absent request
        // as well as a wrong order. On failure it prints the types that were sent.
        var friends = sent.FindIndex(m => m is Net_RequestAllFriends);
        var requests = sent.FindIndex(m => m is Net_RequestAllFriendRequests);
        Assert.True(friends >= 0 && requests > friends, string.Join(", ", sent.Select(m => m.GetType().Name)));
        Assert.Equal("tester", ((Net_RequestAllFriends)sent[friends]).Token);
        Assert.Equal("tester", ((Net_RequestAllFriendRequests)sent[requests]).Token);
        Assert.Equal("tester", Assert.Single(sent.OfType<Net_GetRanking>()).Token);
        Assert.Equal("tester", rig.Named("Username").Get<Tenrank.Engine.UI.Label>()!.Text);
    }

    [Theory]
    [InlineData(1234, 12, 3, "1234", "Players Online: 12", "Players In Queue: 3")]
    [InlineData(0, 0, 0, "0", "Players Online: 0", "Players In Queue: 0")]
    [InlineData(-5, 1, 250, "-5", "Players Online: 1", "Players In Queue: 250")]
    public void The_ranking_answer_shows_the_numbers_as_sent(int ranking, int online, int queue, string rankText, string onlineText, string queueText)
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnGetRanking { Ranking = ranking, PlayersOnline = online, PlayersInqueue = queue });

        // The answer also updates the account held by the client, which the rig started at 1000,
        // and not just the label.
        Assert.Equal(ranking, rig.Client.self!.Ranking);
        Assert.Equal(rankText, Label(rig, "ranking"));
        Assert.Equal(onlineText, Label(rig, "PlayersOnline"));
        Assert.Equal(queueText, Label(rig, "PlayersInqueue"));
    }

    [Fact]
    public void Opening_messages_hides_the_indicator_only_when_everything_is_read()
    {
        var rig = new LobbyRig();
        rig.Receive(LobbyRig.Line("alice", rig.Me, "hi"));
        // The indicator lights while the messages panel is closed.
        Assert.Equal(UnreadColors.Shown, rig.Indicator);

        rig.Menu.OnMessagesButtonClick();
        // Opening the panel reads nothing by itself: alice's conversation is not selected yet, so
        // her line still counts as unread.
        Assert.Equal(UnreadColors.Shown, rig.Indicator);

        // Read it, close the panel, and let a line come for the conversation now selected.
        rig.Conversation("alice")!.Get<SelectedConversation>()!.OnClick();
        rig.Menu.OnMessagesButtonClick();
        rig.Receive(LobbyRig.Line("alice", rig.Me, "still there?"));
        // Being selected is not enough to count as read while the panel is closed.
        Assert.Equal(UnreadColors.Shown, rig.Indicator);
        rig.Menu.OnMessagesButtonClick();
        // Opening the panel now shows the selected conversation, so its new line is read and
        // nothing unread remains.
        Assert.Equal(UnreadColors.Hidden, rig.Indicator);
    }

    [Fact]
    public void A_rejoin_offer_received_before_the_menu_starts_is_shown_once()
    {
        var offer = new Net_ReconnectToGame { game = LobbyRig.Game("alice", "tester") };
        // The callback runs after the rig's reset and before the first scene loads, so the menu
        // finds the offer already waiting when it starts.
        var rig = new LobbyRig(beforeMenu: () => MenuScene.rtg = offer);

        var prompt = Assert.Single(rig.Stage.FindBehaviours<Reconnect>());
        Assert.Same(offer, prompt.rtg);
        Assert.Same(rig.Menu.Canvas2, prompt.Object.Parent);
        // Showing the offer uses it up, which is why the second visit to the menu below has no
        // prompt.
        Assert.Null(MenuScene.rtg);

        rig.Stage.LoadScene("army");
        rig.Frame();
        rig.Stage.LoadScene("menu");
        rig.Frame(2);
        Assert.Empty(rig.Stage.FindBehaviours<Reconnect>());
    }

    [Fact]
    public void A_rejoin_offer_arriving_on_the_open_menu_is_shown_there_and_then()
    {
        var rig = new LobbyRig();
        // This time the menu has already started, so the prompt must come from handling the
        // message and not from start-up.
        rig.Receive(new Net_ReconnectToGame { game = LobbyRig.Game("alice", "tester") });
        rig.Frame();

        Assert.Single(rig.Stage.FindBehaviours<Reconnect>());
        Assert.Null(MenuScene.rtg);
    }

    [Fact]
    public void A_rejoin_offer_during_a_match_waits_for_the_next_menu()
    {
        // The rig's "game" scene has a lobby controller too, so the presence of one is not enough
        // reason to show the prompt.
        var rig = new LobbyRig(firstScene: "game");
        var offer = new Net_ReconnectToGame { game = LobbyRig.Game("alice", "tester") };
        rig.Receive(offer);
        rig.Frame();
        Assert.Empty(rig.Stage.FindBehaviours<Reconnect>());
        // The offer was sent over the transport and decoded, so the check compares a name and not
        // the object itself.
        Assert.Equal("alice", MenuScene.rtg?.game?.Player1Name);

        rig.Stage.LoadScene("menu");
        rig.Frame(2);
        Assert.Single(rig.Stage.FindBehaviours<Reconnect>());
        Assert.Null(MenuScene.rtg);
    }

    [Fact]
    public void Leaving_the_menu_leaves_no_lobby_controller_and_the_next_starts_empty()
    {
        var rig = new LobbyRig();
        // Gives the first menu an entry, so that the empty list further down means something.
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice") } });
        Assert.Single(rig.Menu.uiFriends);

        rig.Stage.LoadScene("army");
        rig.Frame();
        Assert.False(MenuScene.IsPresent);
        // Arrives while no lobby exists, and must not be kept for the next menu.
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("bram") } });
        rig.TakeSent();

        rig.Stage.LoadScene("menu");
        rig.Frame(2);
        // Neither alice nor bram is listed. The new menu starts empty and sends its own request
        // for friends.
        Assert.Empty(rig.Menu.uiFriends);
        Assert.Single(rig.TakeSent().OfType<Net_RequestAllFriends>());
    }

    private static string Label(LobbyRig rig, string name) => rig.Named(name).Get<Tenrank.Engine.UI.Label>()!.Text;
}

/// <summary>
/// Drives ToggleFriendsMenu first on a bare stage, then beside a real menu. OpenPanel and
/// OpenAddFriendPanel flip the "open" integer of their animator between 0 and 1, and a press on the
/// panel also sets the add-friend flag to 0. Both calls must cope with animators that were not
/// assigned.
/// </summary>
[Collection("match")]
public sealed class ToggleFriendsMenuTests
{
    // P = OpenPanel, A = OpenAddFriendPanel; the two flags after the presses.
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("P", 1, 0)]
    [InlineData("PP", 0, 0)]
    [InlineData("A", 0, 1)]
    [InlineData("AA", 0, 0)]
    [InlineData("PA", 1, 1)]
    [InlineData("PAP", 0, 0)]
    [InlineData("APA", 1, 1)]
    public void Toggles_flip_the_open_flags_and_the_panel_closes_its_add_friend_part(string presses, int panel, int addFriend)
    {
        // No rig or menu here, so the toggles also have to work without a lobby controller.
        var stage = new Stage();
        var toggles = stage.Create("Toggles").Add<ToggleFriendsMenu>();
        toggles.panel = stage.Create("Panel").Add<Tenrank.Engine.Animation.Animator>();
        toggles.AddFriendPanel = stage.Create("AddFriend").Add<Tenrank.Engine.Animation.Animator>();
        foreach (var p in presses)
            if (p == 'P') toggles.OpenPanel();
            else toggles.OpenAddFriendPanel();
        // In "APA" the add-friend flag goes 1, 0, 1: the panel press resets it even when the panel
        // is opening. In "PAP" the last press closes both.
        Assert.Equal((panel, addFriend), (toggles.panel.GetInteger("open"), toggles.AddFriendPanel.GetInteger("open")));
    }

    [Fact]
    public void Toggles_skip_missing_panels_and_opening_the_panel_closes_friend_options()
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice") } });
        rig.Menu.OnFriendsButtonClick();
        // Opens the options of a friend entry, the thing that the toggles have to close.
        rig.Friend("alice")!.Get<OnFriendClick>()!.OnClick();
        var toggles = rig.Stage.Create("Toggles").Add<ToggleFriendsMenu>();

        // Neither animator is set on this component. The calls must not throw, and the friend
        // options must still close.
        toggles.OpenPanel();
        toggles.OpenAddFriendPanel();
        rig.Frame();

        Assert.Empty(rig.Stage.FindBehaviours<FriendOpt>());
    }
}
