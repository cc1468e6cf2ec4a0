using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>On the menu's own-username label: shows the name, finds the ranking and player-count
/// labels and asks the server for the numbers, and again every few seconds while the menu shows,
/// so that the counts follow the players who come and go.</summary>
public sealed class OnMenuSceneLoad : Behaviour
{
    public const float RefreshSeconds = 8f;

    private double _askedAt;

    public static Label? ranking { get => LobbyState.Current.Ranking; private set => LobbyState.Current.Ranking = value; }
    public static Label? PlayersOnline { get => LobbyState.Current.PlayersOnline; private set => LobbyState.Current.PlayersOnline = value; }
    public static Label? PlayersInqueue { get => LobbyState.Current.PlayersInQueue; private set => LobbyState.Current.PlayersInQueue = value; }

    protected override void Start()
    {
        if (Object.Get<Label>() is { } own) own.Text = MenuScene.OwnName ?? "";
        ranking = Stage.Find("ranking")?.Get<Label>();
        PlayersInqueue = Stage.Find("PlayersInqueue")?.Get<Label>();
        PlayersOnline = Stage.Find("PlayersOnline")?.Get<Label>();
        Client.Instance?.SendGetRanking();
        _askedAt = Stage.Time;
        if (Client.Instance?.self is null && LobbySample.Active) ShowNumbers(LobbySample.Ranking, LobbySample.Online, LobbySample.InQueue);
    }

    protected override void Tick()
    {
        if (Stage.Time - _askedAt < RefreshSeconds) return;
        _askedAt = Stage.Time;
        if (Client.Instance?.self is not null) Client.Instance.SendGetRanking();
    }

    /// <summary>Writes the ranking and the player counts as the server sent them.</summary>
    public static void ShowNumbers(int rank, int online, int inQueue)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (ranking.IsLive()) ranking!.Text = rank.ToString(inv);
        if (PlayersOnline.IsLive()) PlayersOnline!.Text = "Players Online: " + online.ToString(inv);
        if (PlayersInqueue.IsLive()) PlayersInqueue!.Text = "Players In Queue: " + inQueue.ToString(inv);
    }
}
