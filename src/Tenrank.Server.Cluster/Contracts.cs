using Orleans;
using Orleans.Concurrency;
using Orleans.Runtime;

namespace Tenrank.Server.Cluster;

/// <summary>
/// A node: the server process that holds players' connections. Grains reach a player through the
/// node their player grain names; every call is about one user, who may have left meanwhile.
/// </summary>
public interface INode : IGrainObserver
{
    /// <summary>Sends an encoded frame to the user's connection; false when the user is not connected here.</summary>
    // A node's calls may run side by side: a match it is starting delivers to it before the start returns.
    [AlwaysInterleave]
    Task<bool> Deliver(string user, byte[] frame);

    /// <summary>The user logged in on another node: this node says goodbye (72) and closes its connection.</summary>
    [OneWay]
    Task Supersede(string user, long binding);

    /// <summary>Starts a match from this node, so that its grain lives beside one of its players.</summary>
    [AlwaysInterleave]
    Task<StartResult> StartMatch(long id, string white, string black, bool ranked);

    /// <summary>The inviter's invitation to <paramref name="invitee"/> lapsed: the inviter's waiting panel closes.</summary>
    [OneWay]
    Task InvitationLapsed(string inviter, string invitee);

    /// <summary>The user's match started (its id) or ended (null): rankings and presence are read anew.</summary>
    [OneWay]
    Task MatchChanged(string user, long? match);
}

/// <summary>Where a player is connected: a node, the silo that node runs, and which login it is.</summary>
[GenerateSerializer, Immutable]
public sealed record Binding(
    [property: Id(0)] INode Node,
    [property: Id(1)] SiloAddress Silo,
    [property: Id(2)] long Login);

/// <summary>One player, by username: where they are connected, how they stand, whom they invited.</summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>Binds the player to a node; a newer login supersedes an older one. False when this binding is itself superseded.</summary>
    Task<bool> Bind(Binding binding, Presence presence);

    /// <summary>Drops the binding if it is still this login's.</summary>
    Task Unbind(long login);

    Task SetPresence(long login, Presence presence);

    /// <summary>Presence while connected to a live node; null when offline.</summary>
    Task<Presence?> GetPresence();

    /// <summary>Where the player is connected while their node lives; null when offline.</summary>
    Task<Binding?> Where();

    /// <summary>Sends a frame to the player wherever connected; false when offline.</summary>
    Task<bool> Deliver(byte[] frame);

    /// <summary>The friend this player has invited to a game, while the invitation stands.</summary>
    Task SetInvited(string? friend);
    Task<string?> GetInvited();

    /// <summary>The invitee went offline or into a match: an invitation of this player to them lapses, and their node is told.</summary>
    Task InvitationLapsed(string invitee);

    [OneWay]
    Task MatchChanged(long? match);
}

/// <summary>The one queue of the cluster (key 0).</summary>
public interface IQueueGrain : IGrainWithIntegerKey
{
    Task Join(string user, int ranking);
    Task Leave(string user);
    Task<int> Count();
}

/// <summary>Hands out match ids (key 0).</summary>
public interface IMatchIdGrain : IGrainWithIntegerKey
{
    Task<long> Next();
}

/// <summary>One running match, by its id: the position, the clocks and the relay between its two players.</summary>
public interface IMatchGrain : IGrainWithIntegerKey
{
    /// <summary>Starts the match; both players are sent the game (61 when ranked, 35 when friendly).</summary>
    Task<StartResult> Start(string white, string black, bool ranked);

    /// <summary>A frame from one of the players, for the match.</summary>
    Task Handle(string user, byte[] frame);

    /// <summary>A rematch request (74, 76) from one of the players, after the match was decided.</summary>
    Task Rematch(string user, byte[] frame);

    /// <summary>Starts the rematch the players of another match agreed on; both are sent the game (35).</summary>
    Task<StartResult> StartRematch(string white, string black, bool ranked);

    /// <summary>The player's connection of that login is gone.</summary>
    Task Dropped(string user, long login);

    /// <summary>Makes sure the match runs somewhere (after a node died) and knows who is away.</summary>
    Task Touch();
}
