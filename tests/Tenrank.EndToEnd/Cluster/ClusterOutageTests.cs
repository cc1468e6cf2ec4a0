using System.Net;
using Npgsql;
using Tenrank.Protocol;
using Tenrank.Server.Tests;

namespace Tenrank.EndToEnd.Cluster;

/// <summary>The database or Redis goes away in the middle of a match between two nodes' players and comes back.</summary>
public sealed class ClusterOutageTests : IDisposable
{
    private CuttingProxy? _database;
    private CuttingProxy? _redis;
    private readonly ClusterArena _arena;

    public ClusterOutageTests()
    {
        _arena = new ClusterArena(2, database: direct =>
        {
            var route = new NpgsqlConnectionStringBuilder(direct);
            _database = new CuttingProxy(route.Host!, route.Port);
            (route.Host, route.Port) = ("127.0.0.1", _database.Port);
            return route.ToString();
        }, redis: direct =>
        {
            var (host, port) = direct switch
            {
                DnsEndPoint d => (d.Host, d.Port),
                IPEndPoint ip => (ip.Address.ToString(), ip.Port),
                _ => throw new ArgumentException($"Redis at {direct}"),
            };
            _redis = new CuttingProxy(host, port);
            return new IPEndPoint(IPAddress.Loopback, _redis.Port);
        });
    }

    public void Dispose()
    {
        _arena.Dispose();
        _database?.Dispose();
        _redis?.Dispose();
    }

    /// <summary>Amy on one node and Ben on the other, in a friendly match.</summary>
    private (TestClient Amy, TestClient Ben) Match()
    {
        var amy = TestClient.Register(_arena.Ports[0], "amy");
        var ben = TestClient.Register(_arena.Ports[1], "ben");
        TestClient.MakeFriends(amy, ben);
        amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "ben" });
        ben.Next<Net_OnRequestGameWithFriend>();
        ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "amy" });
        amy.Next<Net_OnJoinGameWithFriend>();
        ben.Next<Net_OnJoinGameWithFriend>();
        return (amy, ben);
    }

    [ClusterFact]
    public void A_move_made_while_the_database_is_down_reaches_the_opponent_only_once_stored()
    {
        var (amy, ben) = Match();
        using var _ = amy;
        using var __ = ben;

        _database!.Cut();
        amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        // The match's node has tried to store the move and found the database gone.
        _arena.WaitForNodeLine("The store cannot be reached");
        _database.Restore();

        Assert.Equal("Pa21 33 0 0", ben.Next<Net_OnUpdatePiece>().Piece);
        // Relayed, so stored: a node that died now would take the match up with the move.
        using var store = _arena.OpenStore();
        Assert.Equal("33", store.RunningMatchOf("amy")!.Pieces.Single(p => p.Id == "Pa21").Square);
        // And the nodes' own work with the database goes on.
        using var cat = TestClient.Register(_arena.Ports[0], "cat");
    }

    [ClusterFact]
    public void A_match_between_two_nodes_goes_on_while_redis_is_away()
    {
        var (amy, ben) = Match();
        using var _ = amy;
        using var __ = ben;

        // Redis only says which nodes belong: the nodes already know each other, and go on once
        // their membership has found Redis gone (it tries again every few seconds).
        _redis!.Cut();
        _arena.WaitForNodeLine("will retry shortly");
        amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        Assert.Equal("Pa21 33 0 0", ben.Next<Net_OnUpdatePiece>().Piece);
        ben.Send(new Net_SendMessage { MyToken = "ben", FriendUsername = "amy", Message = "still here" });
        Assert.Equal("still here", amy.Next<Net_OnSendMessage>().Message!.message);
        // The sender's own copy.
        ben.Next<Net_OnSendMessage>();

        _redis.Restore();
        amy.Send(new Net_SendMessage { MyToken = "amy", FriendUsername = "ben", Message = "and back" });
        Assert.Equal("and back", ben.Next<Net_OnSendMessage>().Message!.message);
        using var store = _arena.OpenStore();
        Assert.Equal("33", store.RunningMatchOf("ben")!.Pieces.Single(p => p.Id == "Pa21").Square);
    }
}
