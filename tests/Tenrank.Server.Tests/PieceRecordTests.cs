using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// What the record of a match keeps of a move or an action in place, and whose pieces a player may
/// move. Amy (White) fields the kinds that act in place; ben (Black) the starting army.
/// </summary>
public sealed class PieceRecordTests : IDisposable
{
    // Reports made up by hand, most of them beyond what the rules would allow: the record and relay
    // as the checks that need no rules keep them (a match the rules no longer follow).
    private readonly TestServer _server = new(o => o.RefereeWithRules = false);
    private readonly TestClient _amy, _ben;
    private readonly List<string> _start;

    public PieceRecordTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        _amy.Send(new Net_SaveArmy { MyToken = "amy", ArmyName = 1 });
        _amy.Send(new Net_SaveArmyPieces { MyToken = "amy", ArmyName = 1, Pieces = ["Ki 40 1", "Sn1 30 1", "Si2 10 1", "D3 60 1", "M4 50 1", "CC5 21 1"] });
        _amy.Sync();
        TestClient.QueueMatch(_amy, _ben);
        _start = _amy.PieceList();
    }

    public void Dispose()
    {
        _amy.Dispose();
        _ben.Dispose();
        _server.Dispose();
    }

    private TestClient Of(string user) => user == "amy" ? _amy : _ben;

    /// <summary>The starting game piece string of this owner's first piece of this kind code.</summary>
    private string[] Piece(string owner, string code) =>
        _start.Select(p => p.Split(' ')).First(t => t[3] == owner && t[0].StartsWith(code, StringComparison.Ordinal));

    private string[]? Now(string id) => _amy.PieceList().Select(p => p.Split(' ')).FirstOrDefault(t => t[0] == id);

    private static NetMsg Update(string op, string user, string text) =>
        op == "69" ? new Net_UpdatePieceCantMove { MyToken = user, Piece = text } : new Net_UpdatePiece { MyToken = user, Piece = text };

    /// <summary>The update of that op, sent before the sender synchronised, reached the other player with its text; false if nothing came.</summary>
    private static bool Relayed(TestClient to, string op, string text)
    {
        if (op == "69") return to.Got<Net_OnUpdatePieceCantMove>() && to.Next<Net_OnUpdatePieceCantMove>().Piece == text;
        return to.Got<Net_OnUpdatePiece>() && to.Next<Net_OnUpdatePiece>().Piece == text;
    }

    // Amy's piece, the op its device sends, the square it names, and whether the record moves it there.
    public static TheoryData<string, string, string, bool> Actions => new()
    {
        { "Sn", "69", "38", false },  // the shot: the sniper stays, the bullet flies
        { "Si", "69", "28", false },  // the disable
        { "D", "69", "45", false },   // the summon: the minion comes as a spawn of its own
        { "Sn", "40", "20", true },   // the sniper's sideways step
        { "M", "40", "10", true },    // the mage's swap goes out as a move, to its ally's square
        { "M", "69", "10", true },    // and is a swap on the opponent's device even as an action in place
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void An_action_in_place_leaves_its_piece_where_it_stands(string code, string op, string target, bool moves)
    {
        var piece = Piece("amy", code);
        var text = $"{piece[0]} {target} 0 0";
        _amy.Send(Update(op, "amy", text));
        _amy.Sync();
        Assert.True(Relayed(_ben, op, text));
        Assert.Equal(moves ? target : piece[1], Now(piece[0])![1]);
    }

    [Theory]
    [InlineData("40")]
    [InlineData("69")]
    public void A_player_cannot_move_the_opponents_pieces(string op)
    {
        var pawn = Piece("ben", "Pa");
        var text = $"{pawn[0]} 35 0 0";
        _amy.Send(Update(op, "amy", text));
        _amy.Sync();
        Assert.False(Relayed(_ben, op, text));
        Assert.Equal(pawn[1], Now(pawn[0])![1]);
    }

    private void BothReportSideChange(string id)
    {
        _amy.Send(new Net_ChangePieceOwner { MyToken = "amy", Piece = id });
        _ben.Send(new Net_ChangePieceOwner { MyToken = "ben", Piece = id });
        _amy.Sync();
        _ben.Sync();
    }

    [Fact]
    public void The_gainers_report_alone_takes_no_piece_while_its_owner_is_there()
    {
        var king = Piece("ben", "Ki");
        _amy.Send(new Net_ChangePieceOwner { MyToken = "amy", Piece = king[0] });
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = $"{king[0]} 35 0 0" });
        _amy.Sync();
        Assert.False(_ben.Got<Net_OnUpdatePiece>());
        Assert.Equal(king[..4], Now(king[0])![..4]);
        // The owner's own report gives it away, and the held move goes on.
        _ben.Send(new Net_ChangePieceOwner { MyToken = "ben", Piece = king[0] });
        Assert.Equal($"{king[0]} 35 0 0", _ben.Next<Net_OnUpdatePiece>().Piece);
        Assert.Equal([king[0], "35", king[2], "amy"], Now(king[0])![..4]);
    }

    // Whether the new owner's first move of a converted piece arrives before both side changes do.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_converted_piece_moves_for_its_new_owner_whichever_arrives_first(bool moveFirst)
    {
        var pawn = Piece("ben", "Pa");
        var text = $"{pawn[0]} 35 0 0";
        if (moveFirst)
        {
            _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = text });
            _amy.Sync();
            Assert.False(_ben.Got<Net_OnUpdatePiece>());
            BothReportSideChange(pawn[0]);
        }
        else
        {
            BothReportSideChange(pawn[0]);
            _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = text });
        }
        Assert.Equal(text, _ben.Next<Net_OnUpdatePiece>().Piece);
        Assert.Equal([pawn[0], "35", pawn[2], "amy"], Now(pawn[0])![..4]);
    }

    // The half of amy's copycat each device names in its side change: the server holds the host only.
    [Theory]
    [InlineData("", "")]
    [InlineData("Clone", "Clone")]
    [InlineData("", "Clone")]
    public void A_copycat_changes_sides_under_its_host_whichever_half_is_named(string amyNames, string benNames)
    {
        var host = Piece("amy", "CC")[0];
        _amy.Send(new Net_ChangePieceOwner { MyToken = "amy", Piece = host + amyNames });
        _ben.Send(new Net_ChangePieceOwner { MyToken = "ben", Piece = host + benNames });
        _amy.Sync();
        _ben.Sync();
        Assert.Equal("ben", Now(host)![3]);
        Assert.DoesNotContain(_amy.PieceList(), p => p.Contains("Clone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_move_held_for_a_side_change_that_never_comes_in_time_is_dropped()
    {
        var pawn = Piece("ben", "Pa");
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = $"{pawn[0]} 35 0 0" });
        _amy.Sync();
        _server.Time.Advance(TimeSpan.FromSeconds(11));
        BothReportSideChange(pawn[0]);
        Assert.False(_ben.Got<Net_OnUpdatePiece>());
        Assert.Equal(pawn[1], Now(pawn[0])![1]);
    }

    // Seconds after the side change that the old owner's move, sent before it, arrives.
    [Theory]
    [InlineData(2, true)]
    [InlineData(11, false)]
    public void The_old_owners_move_that_led_to_a_side_change_may_arrive_after_it(double after, bool stands)
    {
        // Ben's pawn takes amy's succubus and goes over to amy on the way; its move is late.
        var pawn = Piece("ben", "Pa");
        BothReportSideChange(pawn[0]);
        _server.Time.Advance(TimeSpan.FromSeconds(after));
        var text = $"{pawn[0]} 36 0 0";
        _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = text });
        _ben.Sync();
        Assert.Equal(stands, Relayed(_amy, "40", text));
        Assert.Equal(stands ? "36" : pawn[1], Now(pawn[0])![1]);
    }

    [Fact]
    public void A_converted_snipers_shot_waits_for_the_side_change_as_its_action_does()
    {
        // Amy's sniper goes over to ben; ben's device shoots with it before the changes arrive.
        var sniper = Piece("amy", "Sn");
        var action = $"{sniper[0]} 38 0 0";
        var shot = $"{sniper[0]}Bulletshot 38 0 0";
        _ben.Send(new Net_UpdatePieceCantMove { MyToken = "ben", Piece = action });
        _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = shot });
        _ben.Sync();
        Assert.False(_amy.Got<Net_OnUpdatePieceCantMove>());
        Assert.False(_amy.Got<Net_OnUpdatePiece>());
        BothReportSideChange(sniper[0]);
        Assert.Equal(action, _amy.Next<Net_OnUpdatePieceCantMove>().Piece);
        Assert.Equal(shot, _amy.Next<Net_OnUpdatePiece>().Piece);
        Assert.Equal(sniper[1], Now(sniper[0])![1]);
    }
}
