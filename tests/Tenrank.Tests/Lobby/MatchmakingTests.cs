/*
 * Follows a player from the menu into a match, either through the queue or through a friend's
 * invitation. In both cases a server message with a game in it leads to the hand-over, which fills
 * the static Player fields, loads the "game" scene and sends the start request. Player 1 of an
 * invitation is the inviter, so the same message opens a waiting panel for one side and an
 * invitation for the other. PlayButton and GameInvite keep their state in static members, which
 * the rig resets, so each test must build its rig first.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Lobby;

[Collection("match")]
public sealed class MatchmakingTests
{
    private static void PressPlay(LobbyRig rig)
    {
        // Clears the start-up traffic first, so the caller's next look at the sent messages starts
        // from this click.
        rig.TakeSent();
        rig.Named("PlayButton").Get<Button>()!.Click();
    }

    [Fact]
    public void Play_locks_the_screen_and_asks_to_queue()
    {
        var rig = new LobbyRig();
        PressPlay(rig);

        Assert.Equal(rig.Me, rig.SentOne<Net_JoinQueue>().MyToken);
        // The screen stays locked until the server answers; the tests below cover both answers.
        Assert.False(ScreenState.InputsEnabled(rig.Stage));
        Assert.Contains("Joining queue...", rig.Log);
    }

    [Fact]
    public void A_refused_queue_frees_the_screen_and_opens_nothing()
    {
        var rig = new LobbyRig();
        PressPlay(rig);
        rig.Receive(new Net_OnJoinQueue { success = false });

        // A refusal must undo the lock as well, or the user would be left on a menu that takes no
        // input.
        Assert.True(ScreenState.InputsEnabled(rig.Stage));
        Assert.Contains("NO ARMY", rig.Log);
        Assert.False(PlayButton.InQueue);
        Assert.Empty(rig.Menu.Canvas2!.Children);
    }

    [Fact]
    public void Queueing_shows_the_queue_panel_and_pairing_hands_over()
    {
        var rig = new LobbyRig("tester");
        PressPlay(rig);
        // Accepted but without an opponent yet: the screen is freed and the queue panel stays up
        // until a second answer brings a game.
        rig.Receive(new Net_OnJoinQueue { success = true, FoundOpponent = false });

        Assert.True(ScreenState.InputsEnabled(rig.Stage));
        Assert.True(PlayButton.InQueue);
        Assert.Same(rig.Menu.Canvas2, PlayButton.QueueObj!.Parent);
        Assert.Contains("ENTERED QUEUE", rig.Log);

        // The same message type again, now with an opponent. The user is second in the game, so
        // the colour will be Black, and the rankings 1300 and 1210 are kept as text.
        rig.Receive(new Net_OnJoinQueue { success = true, FoundOpponent = true, game = LobbyRig.Game("bram", "tester", 1300, 1210) });

        Assert.False(PlayButton.InQueue);
        Assert.Contains("FOUND OPPONENT", rig.Log);
        Assert.Equal("game", rig.Stage.CurrentScene);
        Assert.Equal(("bram", "tester", "1300", "1210", "Black"),
            (Player.Player1Name, Player.Player2Name, Player.Player1Ranking, Player.Player2Ranking, Player.playerColor));
        // The hand-over itself sends the start request, and must do so once.
        Assert.Single(rig.TakeSent().OfType<Net_StartGameWithFriend>());
    }

    [Fact]
    public void The_leave_button_leaves_the_queue()
    {
        var rig = new LobbyRig();
        PressPlay(rig);
        rig.Receive(new Net_OnJoinQueue { success = true });
        rig.TakeSent();

        // Searches below the queue panel, so a button of the same name elsewhere on the stage
        // can't be picked by mistake.
        PlayButton.QueueObj!.Descendants().First(d => d.Name == "LeaveQueue").Get<Button>()!.Click();
        rig.Frame();

        Assert.Equal(rig.Me, rig.SentOne<Net_LeaveQueue>().MyToken);
        // The server has sent no answer to the leave request, so the queue state and panel are
        // cleared on the click alone.
        Assert.False(PlayButton.InQueue);
        Assert.Empty(rig.Menu.Canvas2!.Children);
    }

    [Fact]
    public void An_invitation_while_queued_is_declined_without_a_panel()
    {
        var rig = new LobbyRig();
        PressPlay(rig);
        rig.Receive(new Net_OnJoinQueue { success = true });
        rig.TakeSent();

        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("alice", rig.Me) });

        // The decline goes out without the user doing anything, and names the inviter, who is
        // player 1 of the game.
        var decline = rig.SentOne<Net_DeclineGameInvite>();
        Assert.Equal((rig.Me, "alice"), (decline.MyToken, decline.FriendName));
        Assert.False(GameInvite.IsOpen);
    }

    [Fact]
    public void An_invitation_closes_the_panels_and_shows_the_inviter()
    {
        var rig = new LobbyRig();
        // Opening messages closes friends again, so one panel is open when the invitation arrives.
        rig.Menu.OnFriendsButtonClick();
        rig.Menu.OnMessagesButtonClick();

        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("alice", rig.Me) });
        rig.Frame();

        Assert.True(GameInvite.IsOpen);
        Assert.Equal("alice - Game Invite", GameInvite.Instance!.InviteText!.Text);
        Assert.Same(rig.Menu.Canvas2, GameInvite.Instance.Object.Parent);
        Assert.Equal((false, false), (rig.Menu.FriendsHasMoved, rig.Menu.MessagesHasMoved));
        Assert.Equal((false, false), (rig.Menu.FriendsGO!.ActiveSelf, rig.Menu.MessagesGO!.ActiveSelf));

        // One press must open the panel. Had the invitation hidden the object but left its flag
        // set, this press would only turn the flag off.
        rig.Menu.OnFriendsButtonClick();
        Assert.True(rig.Menu.FriendsGO.ActiveSelf);
    }

    [Fact]
    public void A_second_invitation_is_declined_and_the_first_panel_still_answers_its_inviter()
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("alice", rig.Me) });
        rig.TakeSent();

        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("bram", rig.Me) });
        // The refusal names the newcomer, while the open panel keeps alice as the one to answer.
        Assert.Equal("bram", rig.SentOne<Net_DeclineGameInvite>().FriendName);
        Assert.Single(rig.Stage.FindBehaviours<GameInvite>());

        GameInvite.Instance!.Object.Descendants().First(d => d.Name == "Accept").Get<Button>()!.Click();
        rig.Frame();

        // Accepting still joins alice's game, so the second invitation has not overwritten the
        // stored inviter.
        var join = rig.SentOne<Net_JoinGameWithFriend>();
        Assert.Equal((rig.Me, "alice"), (join.MyToken, join.FriendUsername));
        Assert.False(GameInvite.IsOpen);
    }

    [Fact]
    public void Declining_an_invitation_names_its_inviter()
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("alice", rig.Me) });
        rig.TakeSent();

        GameInvite.Instance!.Object.Descendants().First(d => d.Name == "Decline").Get<Button>()!.Click();
        rig.Frame();

        Assert.Equal("alice", rig.SentOne<Net_DeclineGameInvite>().FriendName);
        Assert.False(GameInvite.IsOpen);
    }

    [Fact]
    public void The_inviter_waits_and_a_lapsed_invitation_from_someone_else_leaves_the_waiting_panel()
    {
        var rig = new LobbyRig("tester");
        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("tester", "alice") });
        rig.Frame();
        var waiting = rig.Menu.WaitingPanel;
        Assert.True(waiting.Exists());
        // The same message shows an invitation to the other side; being player 1 makes this user
        // the one who waits.
        Assert.False(GameInvite.IsOpen);

        // Meanwhile bram invites the user, and then withdraws: only bram's panel goes.
        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("bram", "tester") });
        Assert.True(GameInvite.IsOpen);
        // The message names nobody. With both panels up it is taken to mean the received
        // invitation, and the user's own one stays open.
        rig.Receive(new Net_OnDeclineGameInvite());
        rig.Frame();
        Assert.False(GameInvite.IsOpen);
        Assert.True(waiting.Exists());

        // The user still waits for alice, whose acceptance hands over as usual.
        rig.Receive(new Net_OnJoinGameWithFriend { game = LobbyRig.Game("tester", "alice") });
        Assert.Equal("game", rig.Stage.CurrentScene);
    }

    [Fact]
    public void Closing_the_waiting_panel_withdraws_the_invitation()
    {
        var rig = new LobbyRig("tester");
        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("tester", "alice") });
        rig.Frame();
        var waiting = rig.Menu.WaitingPanel!;
        rig.TakeSent();

        waiting.Descendants().First(d => d.Name == "Cancel").Get<Button>()!.Click();
        rig.Frame();

        // Withdrawing uses the same message as declining, with the invited friend's name in it.
        Assert.Equal("alice", rig.SentOne<Net_DeclineGameInvite>().FriendName);
        Assert.False(waiting.Exists());
        Assert.Null(rig.Menu.WaitingFor);
    }

    [Fact]
    public void A_decline_answer_closes_an_open_invitation()
    {
        // Without a waiting panel, the nameless decline can only concern the received invitation.
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("alice", rig.Me) });
        rig.Receive(new Net_OnDeclineGameInvite());
        rig.Frame();
        Assert.False(GameInvite.IsOpen);
    }

    /// <summary>
    /// White needs an exact match with player 1, case included: "Tester" is not "tester" and gives
    /// Black. So does a game that names the user on neither side. Zero and negative rankings pass
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("tester", "tester", "alice", 1200, 950, "White")]
    [InlineData("tester", "alice", "tester", 1200, 950, "Black")]
    [InlineData("tester", "Tester", "alice", 1, 2, "Black")]
    [InlineData("tester", "alice", "bram", 0, -3, "Black")]
    public void The_hand_over_fills_the_match_state(string me, string p1, string p2, int r1, int r2, string colour)
    {
        var rig = new LobbyRig(me);
        // An invitation comes first, so the last check shows that the hand-over leaves no
        // invitation panel behind.
        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game(p1, p2) });
        rig.TakeSent();

        rig.Receive(new Net_OnJoinGameWithFriend { game = LobbyRig.Game(p1, p2, r1, r2) });

        Assert.Equal("game", rig.Stage.CurrentScene);
        // The rig set this flag to true and put "left over" in the piece list, so both checks fail
        // if the hand-over leaves old match state alone.
        Assert.False(Player.reconnect);
        Assert.Empty(Player.savedListOfPieces);
        Assert.Equal((p1, p2), (Player.Player1Name, Player.Player2Name));
        Assert.Equal((r1.ToString(), r2.ToString()), (Player.Player1Ranking, Player.Player2Ranking));
        Assert.Equal(colour, Player.playerColor);
        var start = rig.SentOne<Net_StartGameWithFriend>();
        Assert.Equal((me, (string?)null), (start.MyToken, start.ArmyName));
        Assert.Empty(rig.Stage.FindBehaviours<GameInvite>());
    }

    [Fact]
    public void The_start_answer_empties_the_piece_list_and_asks_for_the_game()
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnJoinGameWithFriend { game = LobbyRig.Game("alice", rig.Me) });
        // Added after the hand-over has already emptied the list, so only the start answer can
        // remove it.
        Player.savedListOfPieces.Add("stale");
        rig.TakeSent();

        rig.Receive(new Net_OnStartGameWithFriend());

        Assert.Empty(Player.savedListOfPieces);
        Assert.Equal(rig.Me, rig.SentOne<Net_GetGame>().MyToken);
        Assert.Contains("START GAME WITH FRIEND CALLED", rig.Log);
    }

    [Fact]
    public void Invitation_and_queue_answers_without_a_lobby_are_dropped()
    {
        var rig = new LobbyRig();
        rig.Stage.LoadScene("army");
        rig.Frame();
        // Drops whatever was sent up to the scene change, so the check for an empty list covers
        // the three messages alone.
        rig.TakeSent();

        rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("alice", rig.Me) });
        rig.Receive(new Net_OnJoinGameWithFriend { game = LobbyRig.Game("alice", rig.Me) });
        rig.Receive(new Net_OnJoinQueue { success = true, FoundOpponent = true, game = LobbyRig.Game("alice", rig.Me) });

        Assert.Equal("army", rig.Stage.CurrentScene);
        // Nothing at all goes back, not even a decline for the invitation.
        Assert.Empty(rig.TakeSent());
        Assert.Empty(rig.Stage.FindBehaviours<GameInvite>());
    }
}
