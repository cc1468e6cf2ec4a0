/*
 * Tracks which node holds a player's connection, and relays frames and notices to it. A node
 * claims the player through Bind, and the login number it passes decides whether later Unbind and
 * SetPresence calls still count. Reads and relays go through Live, which clears the state once the
 * bound silo is dead, so a caller then sees an absent player. Frames are awaited and report
 * success; the other notices are sent without waiting for the node.
 */
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Tenrank.Server.Cluster;

/// <summary>
/// One player: the node holding their connection and how they stand. None of it is stored: it is
/// what their node says, and their node says it again now and then, so a player grain lost with a
/// node comes back whole on another within moments.
/// </summary>
public sealed class PlayerGrain(IClusterMembershipService membership, ILogger<PlayerGrain> log) : Grain, IPlayerGrain
{
    private Binding? _binding;
    private Presence? _presence;
    private string? _invited;

    private string User => this.GetPrimaryKeyString();

    /// <summary>The binding while its node's silo is alive; a dead node's binding is forgotten.</summary>
    private Binding? Live()
    {
        if (_binding is not { } b) return null;
        // Only Dead clears the state. A silo in another status, such as shutting down, still
        // counts as holding the player.
        if (membership.CurrentSnapshot.GetSiloStatus(b.Silo) is SiloStatus.Dead)
        {
            _binding = null;
            _presence = null;
            _invited = null;
            return null;
        }
        return b;
    }

    public Task<bool> Bind(Binding binding, Presence presence)
    {
        var current = Live();
        // The highest login wins. With login 7 bound, 5 is refused, 7 again just refreshes binding
        // and presence, and 9 takes over after the node of 7 is told.
        if (current is not null && current.Login > binding.Login) return Task.FromResult(false);
        if (current is not null && current.Login != binding.Login)
        {
            try { _ = current.Node.Supersede(User, current.Login); }
            catch (Exception e) { log.LogWarning(e, "{User}: the older node could not be told", User); }
        }
        _binding = binding;
        _presence = presence;
        return Task.FromResult(true);
    }

    public Task Unbind(long login)
    {
        // A late call from a superseded login must not clear its successor: with 9 bound,
        // Unbind(7) does nothing.
        if (_binding?.Login == login)
        {
            _binding = null;
            _presence = null;
            _invited = null;
        }
        return Task.CompletedTask;
    }

    public Task SetPresence(long login, Presence presence)
    {
        if (_binding?.Login == login) _presence = presence;
        return Task.CompletedTask;
    }

    public Task<Presence?> GetPresence() => Task.FromResult(Live() is null ? null : _presence);

    public Task<Binding?> Where() => Task.FromResult(Live());

    public async Task<bool> Deliver(byte[] frame)
    {
        if (Live() is not { } b) return false;
        try
        {
            // Awaited inside the try, so that a failure of the remote call reaches the catch and
            // becomes false.
            return await b.Node.Deliver(User, frame);
        }
        catch (Exception e) when (e is SiloUnavailableException or TimeoutException or OrleansException)
        {
            log.LogInformation("{User}: node unreachable ({Error}); frame dropped", User, e.GetType().Name);
            return false;
        }
    }

    public Task SetInvited(string? friend)
    {
        _invited = friend;
        return Task.CompletedTask;
    }

    public Task<string?> GetInvited() => Task.FromResult(Live() is null ? null : _invited);

    public Task InvitationLapsed(string invitee)
    {
        // Ignores a lapse for anyone but the friend currently recorded, so an old invitation
        // cannot wipe a newer one.
        if (_invited != invitee) return Task.CompletedTask;
        _invited = null;
        if (Live() is { } b)
        {
            try { _ = b.Node.InvitationLapsed(User, invitee); }
            catch (Exception e) { log.LogWarning(e, "{User}: the node could not be told of the lapsed invitation", User); }
        }
        return Task.CompletedTask;
    }

    public Task MatchChanged(long? match)
    {
        if (Live() is { } b)
        {
            try { _ = b.Node.MatchChanged(User, match); }
            catch (Exception e) { log.LogWarning(e, "{User}: the node could not be told of the match", User); }
        }
        return Task.CompletedTask;
    }
}
