namespace Tenrank.Server.Cluster;

/// <summary>
/// What a node's game loop asks of the cluster. Calls return at once: the work goes on in the
/// background, in order for each user, except <see cref="PresenceOf"/> and <see cref="InvitedBy"/>, which wait for their answer.
/// </summary>
public interface IClusterLink : IDisposable
{
    /// <summary>
    /// Binds the user to this node. The task completes once every node reaches the user here, or
    /// once binding has failed (which is logged, and tried again with <see cref="Rebind"/>); it never faults.
    /// </summary>
    Task LoggedIn(string user, int connection, long login, Presence presence);
    /// <summary>Says again where a user is, without waiting (for grains lost with a node).</summary>
    void Rebind(string user, int connection, long login, Presence presence);
    void LoggedOut(string user, long login);
    void PresenceChanged(string user, long login, Presence presence);
    /// <summary>How a user who is not on this node stands; null when offline or when the cluster does not answer in time.</summary>
    Presence? PresenceOf(string user);
    /// <summary>
    /// <see cref="PresenceOf(string)"/> for many users at once, asked side by side and waited for
    /// once: a list must not hold the loop for each grain that is slow to answer. Users offline or
    /// unanswered in time are left out.
    /// </summary>
    IReadOnlyDictionary<string, Presence> PresenceOf(IReadOnlyCollection<string> users);
    /// <summary>
    /// A frame for a user who is not on this node; dropped if they are offline. With
    /// <paramref name="after"/>, it goes once this node's calls made before for that user are done
    /// (an invitation leaves after the inviter's grain holds it, so that an accept finds it).
    /// </summary>
    void Deliver(string user, byte[] frame, string? after = null);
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
