using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>A sniper's shot is a piece of its own only for its flight: its update is relayed, never kept.</summary>
public sealed class ShotTests : IDisposable
{
    // Reports made up by hand, most of them beyond what the rules would allow: the record and relay
    // as the checks that need no rules keep them (a match the rules no longer follow).
    private readonly TestServer _server = new(o => o.RefereeWithRules = false);
    private readonly TestClient _amy, _ben;
    private readonly string _sniper, _king;

    public ShotTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        _amy.Send(new Net_SaveArmy { MyToken = "amy", ArmyName = 1 });
        _amy.Send(new Net_SaveArmyPieces { MyToken = "amy", ArmyName = 1, Pieces = ["Ki 40 1", "Sn1 30 1"] });
        _amy.Sync();
        TestClient.QueueMatch(_amy, _ben);
        var ids = _amy.PieceList().Where(p => p.Split(' ')[3] == "amy").Select(p => p.Split(' ')[0]).ToList();
        _sniper = ids.Single(id => id.StartsWith("Sn", StringComparison.Ordinal));
        _king = ids.Single(id => id.StartsWith("Ki", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        _amy.Dispose();
        _ben.Dispose();
        _server.Dispose();
    }

    private void Shoot(string target)
    {
        _amy.Send(new Net_UpdatePieceCantMove { MyToken = "amy", Piece = $"{_sniper} {target} 2 1" });
        _ben.Next<Net_OnUpdatePieceCantMove>();
    }

    [Fact]
    public void The_shooters_update_of_its_shot_reaches_the_opponent_and_is_not_stored()
    {
        Shoot("38");
        var shot = $"{_sniper}Bulletshot 38 0 1";
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = shot });
        Assert.Equal(shot, _ben.Next<Net_OnUpdatePiece>().Piece);
        Assert.DoesNotContain(_ben.PieceList(), p => p.Contains("Bulletshot", StringComparison.Ordinal));
    }

    // The opponent's device flies its bullet where the update says and kills what stands there.
    [Theory]
    [InlineData("another square than the shot's", "38", "{0}Bulletshot 48 0 1")]
    [InlineData("a flight with no shot before it", "", "{0}Bulletshot 38 0 1")]
    [InlineData("a second flight of one shot", "38", "{0}Bulletshot 38 0 1|{0}Bulletshot 38 0 1")]
    public void A_bullet_flies_only_where_its_snipers_latest_shot_went_and_once(string what, string target, string updates)
    {
        if (target.Length > 0) Shoot(target);
        var sent = updates.Split('|').Select(u => string.Format(u, _sniper)).ToList();
        foreach (var u in sent) _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = u });
        _amy.Sync();
        _ben.Sync();
        var expected = what == "a second flight of one shot" ? 1 : 0;
        Assert.True(expected == _ben.All<Net_OnUpdatePiece>().Count(), what);
    }

    [Theory]
    [InlineData("ben", "{0}Bulletshot 38 0 1")]    // the shot of a sniper the sender does not own
    [InlineData("amy", "{1}Bulletshot 38 0 1")]    // a piece of the sender's that is no sniper
    [InlineData("amy", "Sn99Bulletshot 38 0 1")]   // no such sniper
    [InlineData("amy", "{0}Bullet 38 0 1")]        // not a shot's name
    public void Other_shot_names_are_refused(string sender, string update)
    {
        var from = sender == "amy" ? _amy : _ben;
        var to = sender == "amy" ? _ben : _amy;
        from.Send(new Net_UpdatePiece { MyToken = sender, Piece = string.Format(update, _sniper, _king) });
        from.Sync();
        to.Sync();
        Assert.False(to.Got<Net_OnUpdatePiece>());
    }

    [Fact]
    public void A_shot_at_the_kings_square_while_its_owner_is_away_decides_the_match()
    {
        var king = _amy.PieceList().Select(p => p.Split(' ')).First(t => t[3] == "ben" && t[0].StartsWith("Ki", StringComparison.Ordinal));
        _ben.Dispose();
        _amy.Next<Net_OpponentDisconnect>();
        _amy.Send(new Net_UpdatePieceCantMove { MyToken = "amy", Piece = $"{_sniper} {king[1]} 0 0" });
        _amy.Send(new Net_Wins { winner = "amy" });
        _amy.Sync();
        Assert.Equal(0, _server.Loop.Counts(TestServer.Wait).Matches);
    }
}
