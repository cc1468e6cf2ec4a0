/*
 * Checks the popup of options that opens when a friend in the lobby list is tapped: where it
 * appears, what closes it, which of its buttons work and what they send. WithFriends prepares a
 * rig with the panel open, a test clicks an entry's OnFriendClick, and Open then reads the popup
 * back from the static OnFriendClick.FriendOptions. A frame is run after a click or message before
 * a popup is checked to be gone.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Protocol;

namespace Tenrank.Tests.Lobby;

[Collection("match")]
public sealed class FriendOptionsTests
{
    private static LobbyRig WithFriends(string scene = "menu")
    {
        var rig = new LobbyRig(firstScene: scene);
        // One friend for each presence: alice is free, bram in a game, chen queuing and dora
        // offline. The tests pick a friend by the state they need.
        rig.Receive(new Net_OnRequestAllFriends
        {
            Friends = new()
            {
                LobbyRig.Account("alice"), LobbyRig.Account("bram", game: true), LobbyRig.Account("chen", queue: true),
                LobbyRig.Account("dora", online: false),
            },
        });
        rig.Menu.OnFriendsButtonClick();
        rig.Frame();
        return rig;
    }

    /// <summary>
    /// The static reference can be null or point to a popup that is gone, so Exists is asked before
    /// the component is fetched and a closed popup reads as null.
    /// </summary>
    private static FriendOpt? Open => OnFriendClick.FriendOptions.Exists() ? OnFriendClick.FriendOptions!.Get<FriendOpt>() : null;

    [Fact]
    public void Tapping_a_friend_opens_their_options_below_them_in_the_popup_layer()
    {
        var rig = WithFriends();
        var alice = rig.Friend("alice")!;

        rig.Tap(alice);

        var opt = Open!;
        Assert.Equal("alice", opt.FriendName);
        Assert.Same(alice, opt.FriendObj);
        Assert.Same(rig.Menu.Canvas2, opt.Object.Parent);
        Assert.Equal(alice.Position.Y - OnFriendClick.PopupDrop, opt.Object.Position.Y, 3);
        Assert.Equal(alice.Position.X, opt.Object.Position.X, 3);
    }

    [Fact]
    public void A_second_tap_closes_and_another_friend_replaces_the_popup()
    {
        var rig = WithFriends();
        var alice = rig.Friend("alice")!;
        var bram = rig.Friend("bram")!;

        rig.Friend("alice")!.Get<OnFriendClick>()!.OnClick();
        var first = OnFriendClick.FriendOptions;
        bram.Get<OnFriendClick>()!.OnClick();
        rig.Frame();
        Assert.False(first.Exists());
        Assert.Equal("bram", Open!.FriendName);
        Assert.Single(rig.Stage.FindBehaviours<FriendOpt>());

        bram.Get<OnFriendClick>()!.OnClick();
        rig.Frame();
        Assert.Empty(rig.Stage.FindBehaviours<FriendOpt>());

        // After a close, one tap must open again; state left over from the closed popup would make
        // it count as a closing tap.
        alice.Get<OnFriendClick>()!.OnClick();
        Assert.Equal("alice", Open!.FriendName);
    }

    [Theory]
    [InlineData("scroll")]
    [InlineData("friends button")]
    [InlineData("presence push")]
    public void The_popup_closes_on_scroll_panel_change_and_presence_and_the_next_tap_opens_it(string how)
    {
        var rig = WithFriends();
        var alice = rig.Friend("alice")!;
        alice.Get<OnFriendClick>()!.OnClick();
        var popup = OnFriendClick.FriendOptions;

        switch (how)
        {
            case "scroll":
                rig.Named("FriendList").Get<ScrollView>()!.OnPointerDrag(new System.Numerics.Vector2(0, -40));
                break;
            case "friends button":
                // The first click hides the panel that WithFriends opened and the second shows it
                // again, so alice can be tapped afterwards.
                rig.Menu.OnFriendsButtonClick();
                rig.Menu.OnFriendsButtonClick();
                break;
            case "presence push":
                // The push concerns bram while the popup is alice's, so news of another friend
                // closes it too.
                rig.Receive(new Net_FriendUpdate { Friend = LobbyRig.Account("bram") });
                break;
        }
        rig.Frame();
        Assert.False(popup.Exists());

        alice.Get<OnFriendClick>()!.OnClick();
        Assert.Equal("alice", Open?.FriendName);
    }

    /// <summary>
    /// Inviting needs a friend who is online, neither playing nor queuing, and the player's own
    /// screen to be the menu; alice loses it in the game scene. Messaging needs only an online
    /// friend, and removal stays possible in all seven rows.
    /// </summary>
    [Theory]
    [InlineData("alice", "menu", false, false)]
    [InlineData("bram", "menu", true, false)]
    [InlineData("chen", "menu", true, false)]
    [InlineData("dora", "menu", true, true)]
    [InlineData("alice", "game", true, false)]
    [InlineData("bram", "game", true, false)]
    [InlineData("dora", "game", true, true)]
    public void The_popup_disables_what_presence_and_screen_forbid(string friend, string scene, bool inviteOff, bool messageOff)
    {
        var rig = WithFriends(scene);
        rig.Friend(friend)!.Get<OnFriendClick>()!.OnClick();
        rig.Frame();

        var opt = Open!;
        Assert.Equal((!inviteOff, !messageOff, true), (opt.itg!.Interactable, opt.sm!.Interactable, opt.rf!.Interactable));
    }

    [Fact]
    public void Remove_sends_the_removal_and_closes_the_popup_and_the_entry_waits_for_the_answer()
    {
        var rig = WithFriends();
        rig.Friend("dora")!.Get<OnFriendClick>()!.OnClick();
        rig.Frame();
        rig.TakeSent();

        Open!.rf!.Click();
        rig.Frame();

        var sent = Assert.IsType<Net_RemoveFriend>(Assert.Single(rig.TakeSent()));
        Assert.Equal((rig.Me, "dora"), (sent.MyToken, sent.FriendUsername));
        Assert.Empty(rig.Stage.FindBehaviours<FriendOpt>());
        // Only the request has gone out; the entry is still listed because no Net_OnRemoveFriend
        // has been received.
        Assert.NotNull(rig.Friend("dora"));
    }

    [Fact]
    public void Invite_asks_the_server_hides_the_friends_panel_and_closes_the_popup()
    {
        var rig = WithFriends();
        rig.Friend("alice")!.Get<OnFriendClick>()!.OnClick();
        rig.Frame();
        rig.TakeSent();

        Open!.itg!.Click();
        rig.Frame();

        var sent = Assert.IsType<Net_RequestGameWithFriend>(Assert.Single(rig.TakeSent()));
        Assert.Equal((rig.Me, "alice"), (sent.MyToken, sent.FriendUsername));
        // WithFriends left the panel shown, so false here means the invitation itself hid it.
        Assert.False(rig.Menu.FriendsHasMoved);
        Assert.Empty(rig.Stage.FindBehaviours<FriendOpt>());
    }
}
