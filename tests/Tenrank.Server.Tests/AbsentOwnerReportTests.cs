using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// Who may report a death (49) or a cooldown (51) of a piece that is not theirs: only the player who
/// stayed, while the owner is away, just after their own move or action. Amy (White) and ben
/// (Black) field the starting army.
/// </summary>
public sealed class AbsentOwnerReportTests : IDisposable
{
    // Reports made up by hand, most of them beyond what the rules would allow: the record and relay
    // as the checks that need no rules keep them (a match the rules no longer follow).
    private readonly TestServer _server = new(o => o.RefereeWithRules = false);
    private readonly TestClient _amy;
    private TestClient _ben;
    private readonly string _pawn;

    public AbsentOwnerReportTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        TestClient.QueueMatch(_amy, _ben);
        _pawn = PieceOf("ben", "Pa");
    }

    public void Dispose()
    {
        _amy.Dispose();
        _ben.Dispose();
        _server.Dispose();
    }

    private string PieceOf(string owner, string code) =>
        _amy.PieceList().Select(p => p.Split(' ')).First(t => t[3] == owner && t[0].StartsWith(code, StringComparison.Ordinal))[0];

    private string[]? Now(string id) => _amy.PieceList().Select(p => p.Split(' ')).FirstOrDefault(t => t[0] == id);

    private void BenDropsOut() => TestClient.DropOut(_ben, _amy);

    private void BenComesBack() => _ben = TestClient.Rejoin(_server.Port, "ben", _amy);

    /// <summary>The player's queen moves onto ben's pawn's square (the server checks no rules of play).</summary>
    private void Acts(TestClient who, string user)
    {
        var square = Now(_pawn)![1];
        who.Send(new Net_UpdatePiece { MyToken = user, Piece = $"{PieceOf(user, "Q")} {square} 0 0" });
        who.Sync();
    }

    /// <summary>Amy reports ben's pawn dead (49) or disabled for three turns (51); true if the record took it.</summary>
    private bool AmyReports(string op)
    {
        _amy.Send(op == "49"
            ? new Net_DeletePiece { MyToken = "amy", Piece = _pawn }
            : new Net_UpdatePieceCooldown { MyToken = "amy", Piece = _pawn, cooldownCount = 3, action = 0 });
        _amy.Sync();
        return op == "49" ? Now(_pawn) is null : Now(_pawn)![4] == "3";
    }

    // The report, whether ben is away, who made the match's latest action ("" nobody), seconds from
    // it to the report, whether ben is back by then, and whether the record takes the report.
    public static TheoryData<string, bool, string, double, bool, bool> Reports => new()
    {
        { "49", true, "amy", 0, false, true },    // her capture while he is away: his device cannot report it
        { "51", true, "amy", 0, false, true },    // her silencer's disable, counting down
        { "49", true, "amy", 14, false, true },   // a blast at the end of a long move
        { "49", true, "amy", 16, false, false },  // too long after her action for anything of it
        { "51", true, "amy", 16, false, false },
        { "49", false, "amy", 0, false, false },  // he is there: his own device reports it
        { "51", false, "amy", 0, false, false },
        { "49", true, "ben", 0, false, false },   // she has not acted since he left
        { "49", true, "", 0, false, false },      // nobody has acted
        { "51", true, "", 0, false, false },
        { "49", true, "amy", 0, true, false },    // he is back, and his device reports again
        { "51", true, "amy", 0, true, false },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Another_players_piece_is_reported_only_for_an_absent_owner_just_after_the_reporters_action(
        string op, bool away, string actor, double after, bool back, bool taken)
    {
        if (actor == "ben") Acts(_ben, "ben");
        if (away) BenDropsOut();
        if (actor == "amy") Acts(_amy, "amy");
        _server.Time.Advance(TimeSpan.FromSeconds(after));
        if (back) BenComesBack();
        Assert.Equal(taken, AmyReports(op));
    }

    [Fact]
    public void A_piece_of_ones_own_keeps_every_report_and_the_owner_who_came_back_reports_again()
    {
        var queen = PieceOf("amy", "Q");
        _amy.Send(new Net_UpdatePieceCooldown { MyToken = "amy", Piece = queen, cooldownCount = 2, action = 1 });
        _amy.Sync();
        Assert.Equal(("2", "1"), (Now(queen)![4], Now(queen)![5]));

        var knight = PieceOf("ben", "Kn");
        BenDropsOut();
        Acts(_amy, "amy");
        BenComesBack();
        _ben.Send(new Net_UpdatePieceCooldown { MyToken = "ben", Piece = _pawn, cooldownCount = 4, action = 0 });
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = knight });
        _ben.Sync();
        Assert.Equal("4", Now(_pawn)![4]);
        Assert.Null(Now(knight));
    }
}
