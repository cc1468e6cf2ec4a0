using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>The invitation panel: a friend asks for a game. Every answer of the panel names the
/// inviter it was made for, whatever other invitations come meanwhile.</summary>
public sealed class GameInvite : Behaviour
{
    public const string InviteSuffix = " - Game Invite";

    public static GameInvite? Instance { get => LobbyState.Current.GameInvite; private set => LobbyState.Current.GameInvite = value; }

    public Label? InviteText { get; set; }
    public string FriendName { get; set; } = "";

    /// <summary>An invitation panel is open.</summary>
    public static bool IsOpen => Instance.IsLive();

    protected override void Awake() => Instance = this;

    protected override void Start() => ShowText();

    protected override void OnRemoved()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ShowText()
    {
        if (InviteText is not null) InviteText.Text = ShownNames.Of(FriendName) + InviteSuffix;
    }

    public void OnAccept()
    {
        Client.Instance?.SendJoinGameWithFriend(FriendName);
        Stage.Remove(Object);
    }

    public void OnDecline()
    {
        Client.Instance?.SendDeclineGameInvite(FriendName);
        Stage.Remove(Object);
    }

    /// <summary>Takes the open invitation panel away, if any.</summary>
    public static void Close()
    {
        if (Instance.IsLive()) Instance!.Stage.Remove(Instance.Object);
    }
}
