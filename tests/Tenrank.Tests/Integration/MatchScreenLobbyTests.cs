/*
 * Drives the program's real screens through ProgramRig to check the lobby controller during a
 * match: its panels, a lost connection, a login elsewhere, invitations and surrender. Most tests
 * start a match with StartMatch, inject a server message or a tap, run frames, and then read the
 * scene, popups, status and sent messages. TakeSent returns what was sent since its last call, and
 * StartMatch ends with one, so later reads hold only the test's own traffic. Match state is
 * static: the rig's constructor resets it, and the shared xUnit collection keeps the match tests
 * from running in parallel.
 */
using Tenrank.Engine;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Integration;

/// <summary>The lobby controller riding on the real match screen: what it takes care of while a
/// match is played, through the real screens and the in-memory transport.</summary>
[Collection("match")]
public sealed class MatchScreenLobbyTests
{
    [Fact]
    public void The_hand_over_opens_a_match_screen_that_carries_the_lobby_controller_and_its_popup_layer()
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));

        Assert.Equal("game", rig.Scene);
        Assert.NotNull(Player.Instance);
        // SmallArmies places a king and a rook for each player.
        Assert.Equal(4, Player.Pieces.Count);
        var lobby = rig.Lobby;
        Assert.Same(lobby.Canvas2, rig.Stage.FindBehaviour<ILobbyController>()?.Canvas2);
        Assert.Same(lobby.Canvas2, rig.Stage.Find("Canvas2"));
        Assert.Empty(rig.Popups);

        // Its panels open over the board from their buttons.
        rig.Tap(rig.Named("FriendsButton"));
        Assert.True(lobby.FriendsHasMoved);
        Assert.True(lobby.FriendsGO!.ActiveInHierarchy);
        rig.Tap(rig.Named("MessagesButton"));
        // Opening the messages must also close the friends panel, so that the two never cover the
        // board together.
        Assert.False(lobby.FriendsGO.ActiveInHierarchy);
        Assert.True(lobby.MessagesGO!.ActiveInHierarchy);
    }

    [Fact]
    public void A_drop_during_a_match_returns_to_login_and_retries_half_a_second_later()
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));
        // Taken before the drop, because rig.Lobby looks up the live controller and throws when
        // none is present.
        var popups = rig.Lobby.Canvas2;

        rig.Drop();
        // Drop only closes the connection; the client notices when a frame runs.
        rig.Frames(1);

        Assert.True(popups.IsGone());
        Assert.Equal("login", rig.Scene);
        Assert.NotNull(rig.Stage.Find("LoginButton"));
        // Each connection attempt adds an endpoint, so a single one means that no retry has begun.
        Assert.Single(rig.Endpoints);

        // The two waits bracket the half-second delay: nothing after about 0.4 s, a second attempt
        // by about 0.6 s.
        rig.Seconds(0.4f);
        Assert.Single(rig.Endpoints);
        rig.Seconds(0.2f);
        Assert.Equal(2, rig.Endpoints.Count);
        rig.Frames(2);
        Assert.Equal("Connected!", rig.Status);
        Assert.Equal("alice", rig.Client.self?.Username); // kept; no login is resent
        Assert.DoesNotContain(rig.TakeSent(), m => m is Net_LoginRequest);
    }

    [Fact]
    public void A_login_elsewhere_during_a_match_returns_to_login_and_says_so_a_moment_later()
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));
        var popups = rig.Lobby.Canvas2;

        rig.Receive(new Net_LoginDisconnect());
        rig.Frames(1);

        Assert.True(popups.IsGone());
        Assert.Equal("login", rig.Scene);
        Assert.Contains("login dc", rig.Log);
        // Checking that the text is absent first proves that it arrives with a delay, not together
        // with the login screen.
        Assert.NotEqual("Someone logged into your account.", rig.Status);
        rig.Seconds(1.5f);
        Assert.Equal("Someone logged into your account.", rig.Status);
        Assert.Single(rig.Endpoints); // a login elsewhere is no lost connection: no new attempt
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_invitation_during_a_match_is_declined_at_once_and_shows_nothing(bool friendsPanelOpen)
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));
        // With the panel open, the test also shows that declining does not close what the player
        // was using.
        if (friendsPanelOpen) rig.Tap(rig.Named("FriendsButton"));

        // Player 1 of the offered game is the inviter and player 2 the local user; the decline
        // must name them in those roles.
        rig.Receive(new Net_OnRequestGameWithFriend { game = ProgramRig.Game("carol", "alice") });

        var decline = Assert.Single(rig.TakeSent().OfType<Net_DeclineGameInvite>());
        Assert.Equal("carol", decline.FriendName);
        Assert.Equal("alice", decline.MyToken);
        Assert.False(GameInvite.IsOpen);
        Assert.Empty(rig.Popups);
        Assert.Equal(friendsPanelOpen, rig.Lobby.FriendsHasMoved); // the match screen is left as it was
        Assert.Equal("game", rig.Scene);
        Assert.Equal("White", Movement.turn);
    }

    [Fact]
    public void The_same_invitation_on_the_menu_still_opens_the_invitation_panel()
    {
        var rig = new ProgramRig();
        rig.Open("menu");
        // Discards what opening the menu sent, so the check below sees only the reaction to the
        // invitation.
        rig.TakeSent();

        rig.Receive(new Net_OnRequestGameWithFriend { game = ProgramRig.Game("carol", "alice") });

        Assert.Empty(rig.TakeSent().OfType<Net_DeclineGameInvite>());
        Assert.True(GameInvite.IsOpen);
        Assert.Same(rig.Lobby.Canvas2, GameInvite.Instance!.Object.Parent);
    }

    [Fact]
    public void The_surrender_prompt_lives_in_the_lobby_popup_layer_and_a_confirmation_lands_on_the_menu_without_a_banner()
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));
        var forfeit = Player.Instance!.forfeit!;

        rig.Tap(forfeit);
        // The second tap must not stack another prompt, which the single popup below confirms.
        rig.Tap(forfeit);
        var prompt = Assert.Single(rig.Popups);
        Assert.NotNull(prompt.Get<SurrenderPromptPrefab>());

        rig.Tap(prompt.FindChild("Accept")!);
        // The scene changes at the end of a frame, so the menu needs frames to load and start.
        rig.Frames(2);

        var sent = Assert.Single(rig.TakeSent().OfType<Net_Forfeit>());
        Assert.Equal("alice", sent.loser);
        Assert.Equal("menu", rig.Scene);
        Assert.NotNull(rig.Stage.Find("PlayButton"));
        // Inactive objects are searched too, so a banner that was made but hidden would also fail.
        Assert.Null(rig.Stage.FindIncludingInactive("ggButton"));
        Assert.False(Player.hasWon);
        Assert.True(MenuScene.IsPresent);
    }
}
