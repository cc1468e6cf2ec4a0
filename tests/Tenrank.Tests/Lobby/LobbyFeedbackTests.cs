/*
 * Plays the server against a real menu and checks what the user is told and what goes back over
 * the wire. Each test builds its own LobbyRig, which resets the class-wide lobby state, connects a
 * client and runs the menu's first frames. Receive then delivers one message and runs one frame,
 * after which the notice text, labels and panels can be read. TakeSent hands over the messages
 * sent since its last call, so a call before the tested step keeps earlier traffic out of the
 * later checks.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Protocol;

namespace Tenrank.Tests.Lobby;

/// <summary>What the menu tells the user: friend request receipts, waiting requests, an invitation
/// that ended, and player counts that follow the server.</summary>
[Collection("match")]
public sealed class LobbyFeedbackTests
{
    /// <summary>
    /// Null means that no notice is showing, which the tests use to check both silence and fading.
    /// </summary>
    private static string? Notice(LobbyRig rig) => rig.Menu.Notice!.Current;

    /// <summary>
    /// Named also finds inactive objects, so a hidden mark gives false here instead of throwing.
    /// </summary>
    private static bool RequestMarkShows(LobbyRig rig) => rig.Named("FriendRequestIndicator").ActiveInHierarchy;

    [Theory]
    [InlineData(FriendRequestAnswer.Sent, "bram", "Friend request sent to bram")]
    [InlineData(FriendRequestAnswer.NoSuchUser, "Zed", "No player is called Zed")]
    [InlineData(FriendRequestAnswer.AlreadyFriends, "alice", "alice is already your friend")]
    [InlineData(FriendRequestAnswer.AlreadyAsked, "bram", "You already asked bram")]
    [InlineData(FriendRequestAnswer.Oneself, "tester", "That is your own name")]
    public void The_receipt_for_a_friend_request_is_told_and_lists_nothing(byte answer, string name, string text)
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnFriendRequest { Success = answer, Friend = new Account { Username = name } });

        // Receipts arrive in the same message type as another player's request. Only the answer
        // code tells them apart, so a receipt must add no entry and light no mark.
        Assert.Equal(text, Notice(rig));
        Assert.Empty(rig.Menu.uiFriendRequests);
        Assert.False(RequestMarkShows(rig));

        // A toast, not a fixture: it fades on its own.
        rig.Frame((int)((LobbyNotice.ShowSeconds + 0.1f) / LobbyRig.Dt));
        // The wait is 0.1 s, or 3 frames, longer than the show time. The cast to int drops less
        // than one frame, so the notice is over by now.
        Assert.Null(Notice(rig));
        Assert.Equal(0f, rig.Named("LobbyNotice").Get<Group>()!.Alpha);
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("name!")]
    public void A_name_that_cannot_be_a_username_is_told_and_not_sent(string typed)
    {
        var rig = new LobbyRig();
        rig.Menu.OnFriendsButtonClick();
        rig.Menu.ToggleAddFriend();
        rig.Menu.AddFriendInput!.Text = typed;
        // Throws away the start-up requests, so the check after the click sees only what the click
        // caused.
        rig.TakeSent();

        rig.Named("SendRequest").Get<Button>()!.Click();

        Assert.Contains("User not found", rig.Log);
        Assert.Equal(LobbyTexts.NotAUsername, Notice(rig));
        Assert.Empty(rig.TakeSent().OfType<Net_FriendRequest>());
        // A refused name leaves the add-friend row open with the typed text in place, the empty
        // text included.
        Assert.True(rig.Menu.AddFriendHasMoved);
        Assert.Equal(typed, rig.Menu.AddFriendInput.Text);
    }

    [Fact]
    public void Waiting_requests_mark_the_friends_button_with_their_count()
    {
        var rig = new LobbyRig();
        Assert.False(RequestMarkShows(rig));
        // The label is fetched once and read after each message, so the menu has to update this
        // object and not replace it.
        var count = rig.Menu.FriendRequestCount!;

        rig.Receive(new Net_OnRequestAllFriendRequests { FriendRequests = new() { LobbyRig.Account("alice") } });
        Assert.True(RequestMarkShows(rig));
        Assert.Equal("1", count.Text);
        // The full list answers the menu's own request, so it sets the count without a notice.
        Assert.Null(Notice(rig));

        // One that comes in while the menu shows is also told, once.
        rig.Receive(new Net_OnFriendRequest { Success = 1, Friend = LobbyRig.Account("bram") });
        Assert.Equal("2", count.Text);
        Assert.Equal("bram wants to be your friend", Notice(rig));
        // Lets the first notice run out. Otherwise its text would still be there and the null
        // check below could not show that the repeat stayed silent.
        rig.Frame((int)((LobbyNotice.ShowSeconds + 0.1f) / LobbyRig.Dt));
        rig.Receive(new Net_OnFriendRequest { Success = 1, Friend = LobbyRig.Account("bram") });
        // bram is already listed, so the repeated request leaves the count at 2 and not 3.
        Assert.Equal("2", count.Text);
        Assert.Null(Notice(rig));
        Assert.False(rig.Menu.FriendsHasMoved);

        // Removals count down from 2 to 1 to 0, and at 0 the mark itself goes.
        rig.Receive(new Net_OnRemoveFriendRequest { Success = 1, Friend = LobbyRig.Account("alice") });
        Assert.Equal("1", count.Text);
        rig.Receive(new Net_OnRemoveFriendRequest { Success = 1, Friend = LobbyRig.Account("bram") });
        Assert.False(RequestMarkShows(rig));
    }

    /// <summary>
    /// The first value picks the presence update sent before the decline; "no news" sends none, so
    /// alice stays online as first listed.
    /// </summary>
    public static TheoryData<string, string> EndedInvitations => new()
    {
        { "no news", "alice declined your invitation" },
        { "offline", "alice went offline" },
        { "in a game", "alice is playing another match" },
    };

    [Theory]
    [MemberData(nameof(EndedInvitations))]
    public void An_ended_invitation_closes_the_waiting_panel_and_says_why(string presence, string text)
    {
        var rig = new LobbyRig("tester");
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice") } });
        // The user is player 1 of the game, which makes them the inviter, so a waiting panel opens
        // and not an invitation to answer.
        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("tester", "alice") });
        var waiting = rig.Menu.WaitingPanel;
        Assert.True(waiting.Exists());
        // The decline message carries no reason. The notice gets its wording from the friend's
        // last known presence, so the update has to arrive before the decline.
        switch (presence)
        {
            case "offline": rig.Receive(new Net_FriendUpdate { Friend = LobbyRig.Account("alice", online: false) }); break;
            case "in a game": rig.Receive(new Net_FriendUpdate { Friend = LobbyRig.Account("alice", game: true) }); break;
        }
        rig.TakeSent();

        rig.Receive(new Net_OnDeclineGameInvite());
        rig.Frame();

        // Checks the panel object taken before the decline, so a new panel in its place could not
        // hide a failure to close it.
        Assert.False(waiting.Exists());
        Assert.Null(rig.Menu.WaitingFor);
        Assert.Equal(text, Notice(rig));
        // Nothing to withdraw: the server ended it.
        Assert.Empty(rig.TakeSent().OfType<Net_DeclineGameInvite>());
    }

    [Fact]
    public void A_decline_answer_with_no_panel_open_says_nothing()
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnDeclineGameInvite());
        Assert.Null(Notice(rig));
    }

    [Fact]
    public void The_player_counts_are_asked_for_again_while_the_menu_shows()
    {
        var rig = new LobbyRig();
        rig.TakeSent();
        // Rounded up, so that this many frames cover at least one full refresh interval.
        var period = (int)Math.Ceiling(OnMenuSceneLoad.RefreshSeconds / LobbyRig.Dt);

        // The rig has already run 3 frames, so the menu's timer may be that far ahead. Stopping 5
        // frames short stays inside the interval, and the 5 frames below then carry it past the
        // end.
        rig.Frame(period - 5);
        rig.Drain();
        Assert.Empty(rig.TakeSent().OfType<Net_GetRanking>());
        rig.Frame(5);
        rig.Drain();
        Assert.Single(rig.TakeSent().OfType<Net_GetRanking>());
        rig.Receive(new Net_OnGetRanking { Ranking = 1000, PlayersOnline = 7, PlayersInqueue = 2 });
        Assert.Equal("Players Online: 7", rig.Named("PlayersOnline").Get<Label>()!.Text);
        // Another interval brings exactly one more request, so the timer starts over after each
        // one.
        rig.Frame(period);
        rig.Drain();
        Assert.Single(rig.TakeSent().OfType<Net_GetRanking>());

        // Off the menu, nothing more is asked.
        rig.Stage.LoadScene("army");
        // Three intervals would bring about three requests if the timer outlived the menu.
        rig.Frame(3 * period);
        rig.Drain();
        Assert.Empty(rig.TakeSent().OfType<Net_GetRanking>());
    }
}
