using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Lobby;

// Matchmaking and friend games: invitations, the waiting panel and the hand-over to the match.
public sealed partial class MenuScene
{
    /// <summary>The inviter's waiting panel while it shows.</summary>
    public SceneObject? WaitingPanel { get; private set; }

    /// <summary>The friend the waiting panel waits for.</summary>
    public string? WaitingFor { get; private set; }

    /// <summary>This controller rides on the match screen.</summary>
    public bool InMatch => Player.Instance.IsLive() && ReferenceEquals(Player.Instance!.Stage, Stage);

    /// <summary>The same queue request as the play button, without locking the input.</summary>
    public void OnPlayButtonClick()
    {
        Client.Instance?.SendJoinQueue();
        Log.Write("Joining queue...");
    }

    /// <summary>An answer 33: the user invited someone (shown as waiting) or was invited.</summary>
    public void GameRequest(Game game)
    {
        if (game.Player1Name == OwnName)
        {
            WaitingFor = game.Player2Name;
            WaitingForResponse();
            return;
        }
        var inviter = game.Player1Name ?? "";
        // A user waiting in the queue, playing a match, or already answering an invitation, is not
        // disturbed: accepting mid-match would drop the running game for a new one.
        if (PlayButton.InQueue || InMatch)
        {
            Client.Instance?.SendDeclineGameInvite(inviter);
            return;
        }
        CloseMainPanels();
        if (GameInvite.IsOpen)
        {
            Client.Instance?.SendDeclineGameInvite(inviter);
            return;
        }
        IncomingGameRequest(inviter);
    }

    public void IncomingGameRequest(string inviter)
    {
        var panel = CreatePopup(GameInvitePrefab);
        if (panel?.GetInChildren<GameInvite>() is { } invite)
        {
            invite.FriendName = inviter;
            invite.ShowText();
        }
    }

    public void WaitingForResponse()
    {
        if (WaitingPanel.IsLive()) return;
        WaitingPanel = CreatePopup(WaitingForResponsePrefab);
    }

    /// <summary>
    /// The waiting panel's close control: the user no longer waits, so the invitation is withdrawn
    /// (the server closes the friend's panel) and an acceptance cannot pull the user into a match
    /// they gave up on.
    /// </summary>
    public void WithdrawInvitation()
    {
        if (WaitingFor is { Length: > 0 } friend) Client.Instance?.SendDeclineGameInvite(friend);
        WaitingFor = null;
        if (WaitingPanel.IsLive()) Stage.Remove(WaitingPanel!);
    }

    /// <summary>
    /// Answer 68, which names nobody. An open invitation panel is the one that lapsed, as ever; with
    /// none open it is the user's own invitation that ended (the server says so only while no
    /// invitation to the user stands), so the waiting panel goes and the user hears why: the
    /// friend's presence, pushed just before, tells a friend who left or began another match from one
    /// who declined.
    /// </summary>
    public void InviteDeclined()
    {
        if (GameInvite.IsOpen)
        {
            GameInvite.Close();
            return;
        }
        if (!WaitingPanel.IsLive()) return;
        var friend = WaitingFor ?? "";
        WaitingFor = null;
        Stage.Remove(WaitingPanel!);
        var presence = PresenceMark(FindEntry(uiFriends, friend)) is { } mark ? Presence.Classify(mark.Color) : PresenceKind.Unknown;
        Say(LobbyTexts.InvitationEnded(friend, presence));
    }

    /// <summary>
    /// Hands a found match over to the match screen: both names and rankings and the own colour
    /// go into the match controller's class-wide state, the match screen loads, and the server is
    /// asked to start the game.
    /// </summary>
    public static void HandOver(Stage stage, Game game)
    {
        GameInvite.Close();
        App.GameSounds.Play(stage, App.GameSounds.MatchFound);
        Player.reconnect = false;
        if (stage.HasScene("game")) stage.LoadScene("game");
        else Log.Write("No match screen to hand over to.");
        Player.savedListOfPieces = new List<string>();
        Player.Player1Name = game.Player1Name ?? "";
        Player.Player2Name = game.Player2Name ?? "";
        Player.Player1Ranking = game.Player1Ranking.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Player.Player2Ranking = game.Player2Ranking.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Player.playerColor = game.Player1Name == OwnName ? "White" : "Black";
        Client.Instance?.SendStartGameWithFriend();
    }
}
