/*
 * Plays a pawn move and a turn change, restarts the server, brings both players back and then
 * checks which moves are still let through. The constructor does all this anew for each theory
 * row, since xUnit builds a new instance per case, and leaves both clients with nothing unread.
 * The test then sends one move and checks two outcomes that must agree: whether the opponent
 * received it and whether the log tells of a refusal.
 */
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// A match the server takes up again after a restart is refereed by the rules from its stored piece
/// strings and turn: amy (White) has moved a pawn two squares before the restart, so it is ben's
/// (Black's) turn after it.
/// </summary>
public sealed class ResumedMatchRefereeTests : IDisposable
{
    private TestServer _server = new();
    private TestClient _amy, _ben;
    private readonly string _whitePawn, _blackPawn, _blackPawnSquare;

    public ResumedMatchRefereeTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        TestClient.QueueMatch(_amy, _ben);
        var list = _amy.PieceList().Select(p => p.Split(' ')).ToList();
        var white = list.First(t => t[3] == "amy" && t[0].StartsWith("Pa", StringComparison.Ordinal));
        var black = list.First(t => t[3] == "ben" && t[0].StartsWith("Pa", StringComparison.Ordinal));
        _whitePawn = white[0];
        (_blackPawn, _blackPawnSquare) = (black[0], black[1]);
        // A square is a column digit and a row digit, so adding 2 to the second character takes
        // the pawn from 21 to 23, say.
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = $"{_whitePawn} {white[1][0]}{(char)(white[1][1] + 2)} 0 2" });
        _ben.Next<Net_OnUpdatePiece>();
        _amy.Send(new Net_ChangeTurn { MyToken = "amy", Turn = "Black", Player1Time = 600, Player2Time = 600 });
        _amy.Next<Net_OnChangeTurn>();
        _ben.Next<Net_OnChangeTurn>();

        _amy.Dispose();
        _ben.Dispose();
        _server = _server.Restart();
        _amy = Back("amy");
        _ben = Back("ben");
        // Sync comes before Clear so that messages caused by rejoining have arrived and are
        // dropped; otherwise Got could find one of them later.
        foreach (var c in new[] { _amy, _ben }) { c.Sync(); c.Clear(); }
    }

    public void Dispose()
    {
        _amy.Dispose();
        _ben.Dispose();
        _server.Dispose();
    }

    private TestClient Back(string name)
    {
        var c = _server.LogIn(name);
        c.Next<Net_ReconnectToGame>();
        c.Send(new Net_OpponentReconnect { token = name });
        c.Sync();
        return c;
    }

    /// <summary>
    /// Black advances towards lower rows: from 36, one row gives 35 and three give 33, further than
    /// a pawn may go.
    /// </summary>
    private string BlackPawnTo(int rows) => $"{_blackPawnSquare[0]}{(char)(_blackPawnSquare[1] - rows)}";

    private List<string> Lines() => _server.Logs.Lines.Select(l => l.Text).ToList();

    // Who sends; the move; whether the rules allow it.
    [Theory]
    [InlineData("ben", "pawn 1", true)]
    [InlineData("ben", "pawn 3", false)]
    [InlineData("amy", "white pawn", false)]
    public void After_a_restart_the_rules_still_referee_the_match(string who, string move, bool legal)
    {
        var (sender, opponent) = who == "amy" ? (_amy, _ben) : (_ben, _amy);
        var update = move == "white pawn"
            ? $"{_whitePawn} {WhitePawnAhead()} 0 1"
            : $"{_blackPawn} {BlackPawnTo(int.Parse(move[^1..]))} 0 1";
        var logged = Lines().Count;
        sender.Send(new Net_UpdatePiece { MyToken = who, Piece = update });
        // The sender syncs first, so the server has handled the move before the opponent's Sync;
        // in the other order a late relay could be missed.
        sender.Sync();
        opponent.Sync();

        Assert.Equal(legal, opponent.Got<Net_OnUpdatePiece>());
        Assert.Equal(!legal, Lines().Skip(logged).Any(l => l.Contains("move refused", StringComparison.Ordinal)));
        // Searches the whole log, not just the lines since the move, because the switch to simpler
        // checks need not happen at a move.
        Assert.DoesNotContain(Lines(), l => l.Contains("checks that need no rules", StringComparison.Ordinal));
    }

    private string WhitePawnAhead()
    {
        var at = _amy.PieceList().Select(p => p.Split(' ')).First(t => t[0] == _whitePawn)[1];
        _amy.Clear();
        return $"{at[0]}{(char)(at[1] + 1)}";
    }
}
