using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// Clock reports a modified client could send to win on time or never lose on it, in a ranked match
/// of amy (White) and ben (Black) that the rules follow. Each leaves the clocks as the server counts
/// them, tells neither device anything else, and the match is decided when Black's time is truly out.
/// </summary>
public sealed class ClockReportTests : AmyAgainstBen
{
    public ClockReportTests() : base(configure: null) { }

    private void Advance(double seconds) => _server.Time.Advance(TimeSpan.FromSeconds(seconds));

    private int RunningMatches() => _server.Loop.Counts(TestServer.Wait).Matches;

    /// <summary>A move and the turn change after it, as the mover's device sends them.</summary>
    private void Play(TestClient mover, TestClient other, string move, string turn, int white, int black)
    {
        mover.Send(new Net_UpdatePiece { MyToken = mover.User, Piece = move });
        Assert.Equal(move, other.Next<Net_OnUpdatePiece>().Piece);
        mover.Send(new Net_ChangeTurn { MyToken = mover.User, Turn = turn, Player1Time = white, Player2Time = black });
        foreach (var c in new[] { mover, other }) Assert.Equal((turn, white, black), Turn(c.Next<Net_OnChangeTurn>()));
    }

    private static (string?, int, int) Turn(Net_OnChangeTurn t) => (t.Turn, t.Player1Time, t.Player2Time);

    // Who sends it, which report (42 a turn change, 58 clocks on a return), its turn word, its clocks, how often.
    public static TheoryData<string, string, string, string?, int, int, int> Forged => new()
    {
        { "the side on turn gives itself its turn's start time back", "ben", "42", "Black", 560, 580, 1 },
        { "the side on turn does so on a return nobody made", "ben", "58", null, 560, 580, 1 },
        { "the opponent takes the margin off the side on turn again and again", "amy", "42", "Black", 560, 0, 130 },
        { "the opponent does so on a return nobody made", "amy", "58", null, 560, 0, 130 },
        { "the side on turn hands the turn back with its own earlier turn word", "ben", "42", "White", 560, 580, 1 },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_clock_report_moves_no_clock(string what, string who, string op, string? turn, int white, int black, int times)
    {
        // White used 10 s and 20 s, Black 20 s; Black's turn has run 100 s of its 580.
        Advance(10);
        Play(_amy, _ben, "Pa21 33 0 0", "Black", 590, 600);
        Advance(20);
        Play(_ben, _amy, "Pa36 56 0 0", "White", 590, 580);
        Advance(30);
        Play(_amy, _ben, "Pa22 43 0 0", "Black", 560, 580);
        Advance(100);

        var sender = Of(who);
        for (var i = 0; i < times; i++)
            sender.Send(op == "42"
                ? new Net_ChangeTurn { MyToken = who, Turn = turn, Player1Time = white, Player2Time = black }
                : new Net_DisconnectTime { token = who, Player1Time = white, Player2Time = black });
        _amy.Sync();
        _ben.Sync();

        // Whatever either device was told since shows the clocks as they run.
        foreach (var c in new[] { _amy, _ben })
        {
            foreach (var t in c.All<Net_OnChangeTurn>()) Assert.True(Turn(t) == ("Black", 560, 480), $"{what}: {c.User} was told {Turn(t)}");
            Assert.True(!c.All<Net_OnDisconnectTime>().Any(), $"{what}: {c.User} was sent clocks on a return");
        }
        // Black's 480 s run out, and the margin after them, as if nothing had been sent.
        Advance(484);
        _server.Loop.RunPeriodicWork(TestServer.Wait);
        Assert.True(RunningMatches() == 1, $"{what}: the match was decided early");
        Advance(1);
        _server.Loop.RunPeriodicWork(TestServer.Wait);
        Assert.Equal(0, RunningMatches());
        Assert.Equal("amy", _amy.Next<Net_OnMatchResult>().Winner);
    }

    [Fact]
    public void A_turn_report_that_changes_nothing_reaches_only_its_sender()
    {
        Advance(10);
        Play(_amy, _ben, "Pa21 33 0 0", "Black", 590, 600);
        for (var i = 0; i < 50; i++) _ben.Send(new Net_ChangeTurn { MyToken = "ben", Turn = "Black", Player1Time = 590, Player2Time = 600 });
        _ben.Sync();
        _amy.Sync();
        Assert.Equal(50, _ben.All<Net_OnChangeTurn>().Count());
        Assert.Empty(_amy.All<Net_OnChangeTurn>());
    }

    [Fact]
    public void A_turn_change_that_comes_after_the_other_sides_still_sets_the_clocks_right()
    {
        // Amy's turn change after her move is held up on the way; ben's move and his comes first.
        Advance(10);
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        _ben.Next<Net_OnUpdatePiece>();
        Advance(10);
        _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = "Pa36 56 0 0" });
        _amy.Next<Net_OnUpdatePiece>();
        _ben.Send(new Net_ChangeTurn { MyToken = "ben", Turn = "White", Player1Time = 590, Player2Time = 590 });
        // Black's clock had not run as the server saw it.
        Assert.Equal(("White", 590, 600), Turn(_amy.Next<Net_OnChangeTurn>()));
        Advance(1);
        _amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = 590, Player2Time = 600 });
        _amy.Next<Net_OnChangeTurn>();
        // The server now runs Black's clock while amy plays; her next turn change gives Black back
        // what it had, not what the server counted (amy's 30 s stood on her clock as the server saw it).
        Advance(30);
        _amy.Sync();
        _ben.Sync();
        _amy.Clear();
        _ben.Clear();
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa22 43 0 0" });
        _ben.Next<Net_OnUpdatePiece>();
        _amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = 560, Player2Time = 600 });
        foreach (var c in new[] { _amy, _ben }) Assert.Equal(("Black", 590, 600), Turn(c.Next<Net_OnChangeTurn>()));
    }
}
