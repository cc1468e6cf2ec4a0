using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Match;

/// <summary>The prompt offering to rejoin a running match. Declining gives the match up.</summary>
public sealed class Reconnect : Behaviour
{
    /// <summary>The pending offer this prompt was made for.</summary>
    public Net_ReconnectToGame? rtg;

    public void OnAccept()
    {
        if (rtg is not null) Client.Instance?.SendReconnectToGame(rtg);
        Stage.Remove(Object);
    }

    public void OnDecline()
    {
        Client.Instance?.SendForfeit();
        Client.PendingOffer = null;
        Stage.Remove(Object);
    }
}
