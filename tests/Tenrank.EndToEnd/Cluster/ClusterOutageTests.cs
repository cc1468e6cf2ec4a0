using Npgsql;
using Tenrank.Protocol;
using Tenrank.Server.Tests;

namespace Tenrank.EndToEnd.Cluster;

/// <summary>The database goes away in the middle of a match between two nodes' players and comes back.</summary>
public sealed class ClusterOutageTests : IDisposable
{
    private CuttingProxy? _database;
    private readonly ClusterArena _arena;

    public ClusterOutageTests()
    {
        _arena = new ClusterArena(2, database: direct =>
        {
            var route = new NpgsqlConnectionStringBuilder(direct);
            _database = new CuttingProxy(route.Host!, route.Port);
            (route.Host, route.Port) = ("127.0.0.1", _database.Port);
            return route.ToString();
        });
    }

    public void Dispose()
    {
        _arena.Dispose();
        _database?.Dispose();
    }

    [ClusterFact]
    public void A_move_made_while_the_database_is_down_reaches_the_opponent_only_once_stored()
    {
        using var amy = TestClient.Register(_arena.Ports[0], "amy");
        using var ben = TestClient.Register(_arena.Ports[1], "ben");
        TestClient.MakeFriends(amy, ben);
        amy.Send(new Net_RequestGameWithFriend { MyToken = "amy", FriendUsername = "ben" });
        ben.Next<Net_OnRequestGameWithFriend>();
        ben.Send(new Net_JoinGameWithFriend { MyToken = "ben", FriendUsername = "amy" });
        amy.Next<Net_OnJoinGameWithFriend>();
        ben.Next<Net_OnJoinGameWithFriend>();

        _database!.Cut();
        amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        // The match's node has tried to store the move and found the database gone.
        _arena.WaitForNodeLine("The store cannot be reached");
        _database.Restore();

        Assert.Equal("Pa21 33 0 0", ben.Next<Net_OnUpdatePiece>().Piece);
        // Relayed, so stored: a node that died now would take the match up with the move.
        using var store = _arena.OpenStore();
        Assert.Equal("33", store.RunningMatchOf("amy")!.Pieces.Single(p => p.Id == "Pa21").Square);
    }
}
