using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Net;

namespace Tenrank.Bot;

// The menu: the ranking, a running match to rejoin, the queue, friend requests and invitations.
public sealed partial class BotPlayer
{
    /// <summary>Frame seconds an invitation may go unanswered before the bot asks again.</summary>
    public const double InviteAgainAfter = 30;

    /// <summary>Frame seconds between two tries at the queue when the server turns the bot away.</summary>
    public const double QueueAgainAfter = 3;

    private string _lastRanking = "";
    private bool _friendRequestSent;
    private double _friendRequestAt = double.NegativeInfinity;
    private double _invitedAt = double.NegativeInfinity;
    private double _queueAskedAt = double.NegativeInfinity;
    // The menu that last received the friend list: until then its list of friends is not complete.
    private MenuScene? _friendsListedOn;

    private static MenuScene? Lobby => MenuScene.IsPresent ? MenuScene.Instance : null;

    private IEnumerable<object?> Menu()
    {
        // The lists, the ranking and any running match of the bot come right after the menu opens.
        foreach (var f in Until(() => Lobby is not null && RankingText().Length > 0, "the ranking")) yield return f;
        if (_stage.CurrentScene != "menu") yield break;
        var ranking = RankingText();
        if (ranking != _lastRanking) Say("ranking: " + ranking);
        _lastRanking = ranking;
        foreach (var f in Pause(0.5)) yield return f;

        var since = _realSeconds();
        while (_stage.CurrentScene == "menu" && Lobby is not null)
        {
            if (_realSeconds() - since > _options.Patience)
                throw new BotGaveUpException($"no match began within {_options.Patience:0} s");
            if (_stage.FindBehaviours<Reconnect>().FirstOrDefault(r => r.Exists()) is { } offer)
            {
                Log("rejoining the running match");
                foreach (var f in _hands.Tap(Within(offer.Object, "Rejoin") ?? offer.Object)) yield return f;
                _unconfirmed = null;
                foreach (var f in UntilLeft("menu", "the match screen")) yield return f;
                yield break;
            }
            if (_unconfirmed is { } ended)
            {
                // No offer to rejoin: the match did end as the board showed it.
                if (_realSeconds() - since < RejoinOfferPatience)
                {
                    yield return null;
                    continue;
                }
                _unconfirmed = null;
                _results.Add(ended);
                Say(ended.ToString());
            }
            if (_results.Count >= _options.Games) yield break;
            if (!ArmyReady)
            {
                foreach (var f in PlaceArmy()) yield return f;
                yield return null;
                continue;
            }

            var step = _options.Mode switch
            {
                LobbyMode.Queue => Queue(),
                LobbyMode.AcceptInvites => AnswerInvitations(),
                _ => InviteFriend(_options.InviteName!),
            };
            foreach (var f in step) yield return f;
            yield return null;
        }
    }

    private string RankingText() => _stage.Find("ranking")?.Get<Label>()?.Text ?? "";

    // ---------- the queue ----------

    private IEnumerable<object?> Queue()
    {
        if (PlayButton.InQueue) yield break; // waiting to be paired
        if (_stage.Time - _queueAskedAt < QueueAgainAfter) yield break;
        _queueAskedAt = _stage.Time;
        Log("joining the queue");
        foreach (var f in _hands.Tap(Need("PlayButton"))) yield return f;
        // The screen is locked until the answer: a place in the queue, an opponent, or a refusal.
        foreach (var f in Until(() => ScreenState.InputsEnabled(_stage), "the answer to the queue")) yield return f;
    }

    // ---------- friends and invitations ----------

    private IEnumerable<object?> AnswerInvitations()
    {
        if (GameInvite.IsOpen && GameInvite.Instance is { } invite)
        {
            Log("accepting the invitation of " + invite.FriendName);
            foreach (var f in _hands.Tap(Within(invite.Object, "Accept") ?? invite.Object)) yield return f;
            foreach (var f in Pause(5)) yield return f; // the match screen follows
            yield break;
        }
        if (Lobby?.uiFriendRequests.FirstOrDefault(e => e.Exists()) is { } request)
        {
            foreach (var f in AcceptRequest(request)) yield return f;
        }
    }

    private IEnumerable<object?> AcceptRequest(SceneObject request)
    {
        Log("accepting the friend request " + request.Name);
        foreach (var f in OpenFriends()) yield return f;
        // The entry goes with the server's answer, perhaps to an earlier press whose answer came
        // late: then there is nothing left to press. Without an answer the next look tries again.
        foreach (var f in _hands.Tap(Within(request, "Accept") ?? request, gone: () => { })) yield return f;
        var until = _stage.Time + 5;
        foreach (var f in Until(() => !request.Exists() || _stage.Time > until, "the friend request to go")) yield return f;
        foreach (var f in CloseFriends()) yield return f;
    }

    private IEnumerable<object?> InviteFriend(string name)
    {
        var lobby = Lobby!;
        var friend = lobby.uiFriends.FirstOrDefault(e => e.Exists() && e.Name == name);
        if (friend is null)
        {
            // They asked first, or the bot asks and waits for their answer.
            var theirs = lobby.uiFriendRequests.FirstOrDefault(e => e.Exists() && e.Name == LobbyNames.Request(name));
            if (theirs is not null)
            {
                foreach (var f in AcceptRequest(theirs)) yield return f;
            }
            else if (_stage.Time - _friendRequestAt >= InviteAgainAfter)
            {
                // Asked again while no friendship shows: the first request may have gone to a name
                // the server did not know yet (the friend still registering), which it refuses.
                foreach (var f in SendFriendRequest(name)) yield return f;
            }
            yield break;
        }

        var presence = MenuScene.PresenceMark(friend) is { } mark ? Presence.Classify(mark.Color) : PresenceKind.Unknown;
        if (presence != PresenceKind.Online) yield break;
        if (_stage.Time - _invitedAt < InviteAgainAfter) yield break;

        // An invitation left unanswered is withdrawn with the waiting panel before the next one.
        if (Within(lobby.WaitingPanel, "Cancel") is { } cancel)
        {
            foreach (var f in _hands.Tap(cancel)) yield return f;
        }

        Log("inviting " + name);
        _invitedAt = _stage.Time;
        foreach (var f in OpenFriends()) yield return f;
        foreach (var f in _hands.Tap(friend)) yield return f;
        foreach (var f in Until(() => Live(OnFriendClick.FriendOptions), "the friend options")) yield return f;
        if (Within(OnFriendClick.FriendOptions, "InviteToGame") is not { } button) yield break;
        foreach (var f in _hands.Tap(button)) yield return f;
    }

    private IEnumerable<object?> SendFriendRequest(string name)
    {
        Say("asking: " + name);
        var lobby = Lobby!;
        foreach (var f in OpenFriends()) yield return f;
        if (!lobby.AddFriendHasMoved)
            foreach (var f in _hands.Tap(Need("AddFriendButton"))) yield return f;
        if (lobby.AddFriendInput is not { } input) throw new BotGaveUpException("the menu has no add-friend field");
        foreach (var f in _hands.TypeInto(input.Object, name)) yield return f;
        foreach (var f in _hands.Tap(Need("SendRequest"))) yield return f;
        _friendRequestSent = true;
        _friendRequestAt = _stage.Time;
        foreach (var f in CloseFriends()) yield return f;
    }

    private IEnumerable<object?> OpenFriends()
    {
        if (Lobby is { FriendsHasMoved: false })
            foreach (var f in _hands.Tap(Need("FriendsButton"))) yield return f;
    }

    private IEnumerable<object?> CloseFriends()
    {
        OnFriendClick.CloseOptions();
        if (Lobby is { FriendsHasMoved: true })
            foreach (var f in _hands.Tap(Need("FriendsButton"))) yield return f;
    }

    /// <summary>A friendship the bot asked for ends with its last match, so that the user's friend
    /// list does not fill up with computer players.</summary>
    private IEnumerable<object?> Farewell()
    {
        if (_options.Mode != LobbyMode.Invite || !_friendRequestSent) yield break;
        foreach (var f in Until(() => _stage.CurrentScene == "menu" && Lobby is not null, "the menu")) yield return f;
        var name = _options.InviteName!;
        // A friend the list has not brought yet would be taken for one already gone.
        foreach (var f in Until(() => Lobby is { } menu && ReferenceEquals(menu, _friendsListedOn), "the friend list")) yield return f;
        // A change of the friend's presence (the other player leaving, say) closes the friend's
        // options under the bot's finger: it tries again.
        for (var attempt = 0; attempt < FarewellAttempts; attempt++)
        {
            var friend = Lobby?.uiFriends.FirstOrDefault(e => e.Exists() && e.Name == name);
            if (friend is null) yield break;
            Log("ending the friendship with " + name);
            foreach (var f in OpenFriends()) yield return f;
            var pressed = true;
            foreach (var f in _hands.Tap(friend, () => pressed = false)) yield return f;
            if (!pressed) continue;
            var until = _stage.Time + 3;
            foreach (var f in Until(() => Live(OnFriendClick.FriendOptions) || _stage.Time > until, "the friend options")) yield return f;
            if (Within(OnFriendClick.FriendOptions, "RemoveFriend") is not { } button) continue;
            foreach (var f in _hands.Tap(button, () => pressed = false)) yield return f;
            if (!pressed) continue;
            foreach (var f in Until(() => !friend.Exists(), "the friendship to end")) yield return f;
            yield break;
        }
    }

    private const int FarewellAttempts = 3;
}
