using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Lobby;

/// <summary>
/// The friend-options popup: invite to a game, send a message, remove the friend. When it
/// starts it disables what the friend's presence does not allow: nothing can be sent to an
/// offline friend, a friend in a game or in the queue cannot be invited, and nobody can be
/// invited from inside a match.
/// </summary>
public sealed class FriendOpt : Behaviour
{
    public Button? itg { get; set; }
    public Button? sm { get; set; }
    public Button? rf { get; set; }
    public SceneObject? FriendObj { get; set; }
    public string FriendName { get; set; } = "";

    protected override void Start() => ApplyPresence();

    public void ApplyPresence()
    {
        var mark = MenuScene.PresenceMark(FriendObj);
        if (mark is null) return;
        switch (Presence.Classify(mark.Color))
        {
            case PresenceKind.Offline:
                Disable(itg);
                Disable(sm);
                break;
            case PresenceKind.InGame:
            case PresenceKind.InQueue:
                Disable(itg);
                break;
            case PresenceKind.Online:
                if (Stage.CurrentScene == "game") Disable(itg);
                break;
        }
    }

    private static void Disable(Button? b)
    {
        if (b is not null) b.Interactable = false;
    }

    /// <summary>The popup a button of it belongs to.</summary>
    internal static FriendOpt? Of(Behaviour action) => action.Object.GetInParent<FriendOpt>();

    internal static void Close(FriendOpt? opt)
    {
        if (opt is null) return;
        if (ReferenceEquals(OnFriendClick.FriendOptions, opt.Object)) OnFriendClick.CloseOptions();
        else opt.Stage.Remove(opt.Object);
    }
}
