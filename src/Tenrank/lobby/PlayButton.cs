using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>The play button: asks the server for a place in the matchmaking queue.</summary>
public sealed class PlayButton : Behaviour
{
    public static PlayButton? Instance { get => LobbyState.Current.PlayButton; private set => LobbyState.Current.PlayButton = value; }

    /// <summary>The queue panel while it shows; while it is there this client waits in the queue.</summary>
    public static SceneObject? QueueObj { get => LobbyState.Current.QueuePanel; set => LobbyState.Current.QueuePanel = value; }

    public Template? QueueObjectPrefab { get; set; }

    /// <summary>This client waits in the queue.</summary>
    public static bool InQueue => QueueObj.IsLive();

    protected override void Start() => Instance = this;

    protected override void OnRemoved()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void OnCliick()
    {
        Client.Instance?.DisableInputs();
        Client.Instance?.SendJoinQueue();
        Log.Write("Joining queue...");
    }

    /// <summary>Shows the queue panel.</summary>
    public void JoinQueue()
    {
        if (InQueue) return;
        QueueObj = MenuScene.Instance?.CreatePopup(QueueObjectPrefab);
    }

    /// <summary>Takes the queue panel away.</summary>
    public static void RemoveQueuePanel()
    {
        if (QueueObj.IsLive()) QueueObj!.Stage.Remove(QueueObj);
        QueueObj = null;
    }
}
