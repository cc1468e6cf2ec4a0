namespace Tenrank.Server.Cluster;

/// <summary>
/// What a node's game loop asks of the cluster. Calls return at once: the work goes on in the
/// background, in order for each user, except <see cref="PresenceOf"/>, which waits for its answer.
/// </summary>
public interface IClusterLink : IDisposable
{
    /// <summary>Binds the user to this node; <paramref name="bound"/> is posted to the loop once the
    /// binding stands (or could not be made), so that frames for them find them from then on.</summary>
    void LoggedIn(string user, int connection, long login, Presence presence, Action bound);
    /// <summary>Says again where a user is, without waiting (for grains lost with a node).</summary>
    void Rebind(string user, int connection, long login, Presence presence);
    void LoggedOut(string user, long login);
    void PresenceChanged(string user, long login, Presence presence);
    /// <summary>How a user who is not on this node stands; null when offline or when the cluster does not answer in time.</summary>
    Presence? PresenceOf(string user);
    /// <summary>A frame for a user who is not on this node; dropped if they are offline.</summary>
    void Deliver(string user, byte[] frame);
    void ToMatch(string user, long match, byte[] frame);
    void Dropped(string user, long match, long login);
    /// <summary>Makes sure the match runs and knows who is away (after a node died).</summary>
    void Touch(long match);
    void JoinQueue(string user, int ranking);
    void LeaveQueue(string user);
    void SetInvited(string user, string? friend);
    /// <summary>Whom a user who is not on this node has invited; null when nobody or no answer in time.</summary>
    string? InvitedBy(string user);
    /// <summary>Starts a friendly match of two players, the inviter White.</summary>
    void StartFriendly(string inviter, string invitee);
    /// <summary>The invitee went offline or into a match: the inviter's invitation to them lapses, wherever the inviter is.</summary>
    void InvitationLapsed(string inviter, string invitee);
    /// <summary>A rematch request (74, 76) for the grain of the user's last match, which holds the chance.</summary>
    void ToRematch(string user, long match, byte[] frame);
}
