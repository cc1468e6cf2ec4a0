using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>The leave button of the queue panel.</summary>
public sealed class LeaveQueue : Behaviour
{
    public void LeaveQueueOnClick()
    {
        Client.Instance?.SendLeaveQueue();
        PlayButton.RemoveQueuePanel();
    }
}
