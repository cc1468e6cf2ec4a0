using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Protocol;

namespace Tenrank.Lobby;

/// <summary>
/// The class-wide state of the lobby in one object: its controllers of the current screen, the
/// rejoin offer, the conversation chosen, the queue panel and the friend options open, and the
/// menu's labels the handlers write to. The lobby classes' class-wide names (<c>MenuScene.rtg</c>,
/// <c>PlayButton.QueueObj</c>, ...) read and write it; <see cref="Reset"/> puts all of it back as a
/// fresh process has it. The clock's zone and culture (settings) and the computer player's process
/// (a running program) stay where they are.
/// </summary>
public sealed class LobbyState
{
    public static LobbyState Current { get; private set; } = new();

    /// <summary>Everything back to its first values, as in a process that has not shown the menu yet.</summary>
    public static void Reset() => Current = new LobbyState();

    public MenuScene? Menu { get; set; }
    public SettingsPanel? SettingsPanel { get; set; }
    public PlayButton? PlayButton { get; set; }
    public GameInvite? GameInvite { get; set; }

    public Net_ReconnectToGame? Rejoin { get; set; }
    public Net_ReconnectToGame? PendingOffer { get; set; }
    public string? SelectedConversation { get; set; }
    public SceneObject? QueuePanel { get; set; }
    public SceneObject? FriendOptions { get; set; }
    public SceneObject? LastFriendClicked { get; set; }

    public Label? Ranking { get; set; }
    public Label? PlayersOnline { get; set; }
    public Label? PlayersInQueue { get; set; }
}
