using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Lobby;

/// <summary>
/// The lobby controller of the menu and match screens: the friends, messages and add-friend
/// panels, the global unread indicator and the popup layer in which invitations, the queue
/// panel, prompts and friend options are made. Its entries live as long as it does; every start
/// asks the server for the lists again.
/// </summary>
public sealed partial class MenuScene : Behaviour, ILobbyController
{
    /// <summary>The lobby controller started last.</summary>
    public static MenuScene? Instance { get => LobbyState.Current.Menu; private set => LobbyState.Current.Menu = value; }

    /// <summary>A running match the server offered to rejoin, kept until a lobby controller shows it.</summary>
    public static Net_ReconnectToGame? rtg { get => LobbyState.Current.Rejoin; set => LobbyState.Current.Rejoin = value; }

    public SceneObject? FriendsGO { get; set; }
    public SceneObject? MessagesGO { get; set; }
    public SceneObject? AddFriendGO { get; set; }
    public bool FriendsHasMoved { get; set; }
    public bool MessagesHasMoved { get; set; }
    public bool AddFriendHasMoved { get; set; }

    /// <summary>The global unread-messages indicator; its picture's colour shows or hides it.</summary>
    public SceneObject? UnreadMessageIndicator { get; set; }

    /// <summary>The mark on the friends button while friend requests wait, with their count.</summary>
    public SceneObject? FriendRequestIndicator { get; set; }
    public Label? FriendRequestCount { get; set; }

    /// <summary>The lobby's toast, if the screen has one.</summary>
    public LobbyNotice? Notice { get; set; }

    /// <summary>The popup layer.</summary>
    public SceneObject? Canvas2 { get; set; }

    public Template? ReconnectPrefab { get; set; }
    public Template? GameInvitePrefab { get; set; }
    public Template? WaitingForResponsePrefab { get; set; }

    public List<SceneObject> uiFriends { get; private set; } = new();
    public List<SceneObject> uiFriendRequests { get; private set; } = new();
    public List<SceneObject> uiConversations { get; private set; } = new();
    public List<SceneObject> uiMessages { get; private set; } = new();

    /// <summary>The own username; a developer preview without a login uses <see cref="LobbySample"/>'s.</summary>
    public static string? OwnName => Client.Instance?.self?.Username ?? (LobbySample.Active ? LobbySample.OwnName : null);

    protected override void Start()
    {
        Instance = this;
        var client = Client.Instance;
        client?.SendRequestAllFriends();
        client?.SendRequestAllFriendRequests();
        if (rtg is { } offer) ReconnectGameRequest(offer);
        rtg = null;
    }

    protected override void OnRemoved()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>A lobby controller is present to take an answer.</summary>
    public static bool IsPresent => Instance.IsLive();

    // ---------- panels ----------

    public void OnFriendsButtonClick()
    {
        OnFriendClick.CloseOptions();
        if (FriendsHasMoved)
        {
            FriendsGO.Show(false);
            FriendsHasMoved = false;
            if (AddFriendHasMoved) ToggleAddFriend();
        }
        else
        {
            FriendsGO.Show(true);
            FriendsHasMoved = true;
            if (MessagesHasMoved) OnMessagesButtonClick();
        }
    }

    public void OnMessagesButtonClick()
    {
        if (MessagesHasMoved)
        {
            MessagesGO.Show(false);
            MessagesHasMoved = false;
            return;
        }
        if (CheckIfAllMessagesAreRead()) SetUnreadIndicator(UnreadColors.Hidden);
        MessagesGO.Show(true);
        MessagesHasMoved = true;
        if (FriendsHasMoved) OnFriendsButtonClick();
    }

    public void ToggleAddFriend()
    {
        AddFriendGO.Show(!AddFriendHasMoved);
        AddFriendHasMoved = !AddFriendHasMoved;
        // The row is opened to type a name: it takes the keys at once, and gives them back when it goes.
        if (AddFriendInput is not { } input || !input.Exists()) return;
        if (AddFriendHasMoved) input.Select();
        else if (input.IsFocused) Stage.Selected = null;
    }

    /// <summary>Hides the friends and messages panels (an invitation came in).</summary>
    public void CloseMainPanels()
    {
        MessagesGO.Show(false);
        MessagesHasMoved = false;
        FriendsGO.Show(false);
        FriendsHasMoved = false;
    }

    public Rgba UnreadIndicatorColor => UnreadMessageIndicator?.Get<Picture>()?.Color ?? UnreadColors.Hidden;

    public void SetUnreadIndicator(Rgba color)
    {
        if (UnreadMessageIndicator?.Get<Picture>() is { } pic) pic.Color = color;
    }

    /// <summary>Tells the user something briefly.</summary>
    public void Say(string text)
    {
        Log.Write(text);
        if (Notice.IsLive()) Notice!.Say(text);
    }

    // ---------- the popup layer ----------

    /// <summary>Makes a popup from a template inside the popup layer, centred unless told.</summary>
    public SceneObject? CreatePopup(Template? template, System.Numerics.Vector3? at = null)
    {
        if (template is null || !Canvas2.IsLive()) return null;
        return Stage.Instantiate(template, at ?? Canvas2!.Position, Canvas2);
    }

    /// <summary>Shows the rejoin prompt for a running match.</summary>
    public void ReconnectGameRequest(Net_ReconnectToGame offer)
    {
        var prompt = CreatePopup(ReconnectPrefab);
        if (prompt?.GetInChildren<Reconnect>() is { } r) r.rtg = offer;
    }
}
