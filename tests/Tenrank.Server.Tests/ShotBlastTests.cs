using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>A refereed shot whose blast takes its own sniper: the shot's flight still reaches the
/// opponent, whose device flies it to end the turn.</summary>
public sealed class ShotBlastTests : IDisposable
{
    private readonly TestServer _server = new();
    private readonly TestClient _amy, _ben;
    private readonly string _sniper, _bomb;

    public ShotBlastTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        _amy.Send(new Net_SaveArmy { MyToken = "amy", ArmyName = 1 });
        // The sniper's own bomb stands right before it: the shot sets it off beside the sniper.
        _amy.Send(new Net_SaveArmyPieces { MyToken = "amy", ArmyName = 1, Pieces = ["Ki 40 1", "Sn1 30 1", "Bo1 31 1"] });
        _amy.Sync();
        TestClient.QueueMatch(_amy, _ben);
        var ids = _amy.PieceList().Where(p => p.Split(' ')[3] == "amy").Select(p => p.Split(' ')[0]).ToList();
        _sniper = ids.Single(id => id.StartsWith("Sn", StringComparison.Ordinal));
        _bomb = ids.Single(id => id.StartsWith("Bo", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        _amy.Dispose();
        _ben.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void The_flight_of_a_shot_whose_blast_took_its_sniper_is_relayed_and_nothing_is_rebuilt()
    {
        _amy.Send(new Net_UpdatePieceCantMove { MyToken = "amy", Piece = $"{_sniper} 31 3 1" });
        Assert.Equal($"{_sniper} 31 3 1", _ben.Next<Net_OnUpdatePieceCantMove>().Piece);

        var flight = $"{_sniper}Bulletshot 31 0 1";
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = flight });
        Assert.Equal(flight, _ben.Next<Net_OnUpdatePiece>().Piece);
        _amy.Sync();
        Assert.False(_amy.Got<Net_OnGetGame>(), "the sender's honest flight was taken for a fault");
        var left = _ben.PieceList();
        Assert.DoesNotContain(left, p => p.StartsWith(_sniper + " ", StringComparison.Ordinal) || p.StartsWith(_bomb + " ", StringComparison.Ordinal));
    }
}
