/*
 * Plays a short match between two real clients and a server whose referee follows the rules, then
 * checks that true reports are relayed and forged ones are not. The constructor brings each test
 * to the same position: Undead417 on 56, White to move, both inboxes empty. The tests send piece
 * reports as a client would and read the outcome from the opponent's inbox, the server's log and
 * the piece list. Waiting for a relay or a sync between steps matters, because messages on two
 * connections have no order between them.
 */
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// A match with devils, which the rules follow to the end: amy (White) raises a minion on 55, ben
/// (Black) moves a pawn, and amy's minion steps to 56 as her turn begins. Each has a king and a
/// devil, ben a pawn too. Honest play goes through; a forged report of a minion or a summon is refused.
/// </summary>
public sealed class DevilMatchRefereeTests : IDisposable
{
    private readonly TestServer _server = new();
    private readonly TestClient _amy, _ben;
    private readonly string _devil, _blackDevil;
    private readonly string _pawn, _pawnSquare;

    /// <summary>
    /// Xunit builds a new instance for each test and each theory case, so this opening is played
    /// again every time, on a server of its own.
    /// </summary>
    public DevilMatchRefereeTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        _amy.Send(new Net_SaveArmy { MyToken = "amy", ArmyName = 1 });
        _amy.Send(new Net_SaveArmyPieces { MyToken = "amy", ArmyName = 1, Pieces = ["Ki 40 1", "D1 30 1"] });
        _ben.Send(new Net_SaveArmy { MyToken = "ben", ArmyName = 1 });
        _ben.Send(new Net_SaveArmyPieces { MyToken = "ben", ArmyName = 1, Pieces = ["Ki 40 1", "D1 30 1", "Pa2 31 1"] });
        _amy.Sync();
        _ben.Sync();
        TestClient.QueueMatch(_amy, _ben);
        var list = _amy.PieceList().Select(p => p.Split(' ')).ToList();
        // The fourth word of an entry is the owner, which tells the two sides apart. Single throws
        // unless that side has exactly one devil.
        _devil = list.Single(t => t[3] == "amy" && t[0].StartsWith('D'))[0];
        _blackDevil = list.Single(t => t[3] == "ben" && t[0].StartsWith('D'))[0];
        var pawn = list.First(t => t[3] == "ben" && t[0].StartsWith("Pa", StringComparison.Ordinal));
        (_pawn, _pawnSquare) = (pawn[0], pawn[1]);

        _amy.Send(new Net_UpdatePieceCantMove { MyToken = "amy", Piece = $"{_devil} 55 0 1" });
        _ben.Next<Net_OnUpdatePieceCantMove>();
        _amy.Send(new Net_SpawnPiece { MyToken = "amy", Piece = "Undead417 55 1" });
        // The relay adds the owner's name to the text amy sent.
        Assert.Equal("Undead417 55 1 amy", _ben.Next<Net_OnSpawnPiece>().Piece);
        Turn(_amy, "Black");
        // Black advances towards lower ranks, so the file stays and the second digit drops by one:
        // from 36 the pawn would go to 35.
        var ahead = $"{_pawnSquare[0]}{(char)(_pawnSquare[1] - 1)}";
        _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = $"{_pawn} {ahead} 0 1" });
        _amy.Next<Net_OnUpdatePiece>();
        Turn(_ben, "White");
        // Her device sends the minion's step as her turn begins; the rules made it as the turn passed.
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Undead417 56 0 1" });
        Assert.Equal("Undead417 56 0 1", _ben.Next<Net_OnUpdatePiece>().Piece);
        // Amy syncs first: once her answer is back the server has handled all she sent, so
        // anything relayed to ben precedes the answer to his own sync. The forged cases need the
        // empty inbox this leaves.
        _amy.Sync();
        _ben.Sync();
        _amy.Clear();
        _ben.Clear();
    }

    public void Dispose()
    {
        _amy.Dispose();
        _ben.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Waits until both sides have been told of the change, so whatever the next player sends
    /// reaches the server after the turn has passed.
    /// </summary>
    private void Turn(TestClient who, string word)
    {
        who.Send(new Net_ChangeTurn { MyToken = who.User, Turn = word, Player1Time = 600, Player2Time = 600 });
        _amy.Next<Net_OnChangeTurn>();
        _ben.Next<Net_OnChangeTurn>();
    }

    private List<string> Lines() => _server.Logs.Lines.Select(l => l.Text).ToList();

    [Fact]
    public void Honest_play_with_a_devil_and_its_minion_is_followed_by_the_rules()
    {
        Assert.DoesNotContain(Lines(), l => l.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines(), l => l.Contains("checks that need no rules", StringComparison.Ordinal));
        // The listed square is 56 although only one step from 55 was reported: the step made by
        // the rules and amy's report of it count once.
        Assert.Contains(_ben.PieceList(), p => p.StartsWith("Undead417 56 1 amy ", StringComparison.Ordinal));
        // The devil is ready again, and its summon on a free square is legal.
        _amy.Send(new Net_UpdatePieceCantMove { MyToken = "amy", Piece = $"{_devil} 22 0 1" });
        Assert.Equal($"{_devil} 22 0 1", _ben.Next<Net_OnUpdatePieceCantMove>().Piece);
    }

    [Fact]
    public void A_minion_raised_where_an_enemy_minion_steps_as_the_turn_passes_is_still_made_and_dies()
    {
        _amy.Send(new Net_UpdatePieceCantMove { MyToken = "amy", Piece = $"{_devil} 22 0 1" });
        _ben.Next<Net_OnUpdatePieceCantMove>();
        _amy.Send(new Net_SpawnPiece { MyToken = "amy", Piece = "Undead500 22 1" });
        _ben.Next<Net_OnSpawnPiece>();
        // Amy is told of her own spawn too. It is taken here, or the wait for ben's Undead5 below
        // would return Undead500 instead.
        _amy.Next<Net_OnSpawnPiece>();
        Turn(_amy, "Black");
        // Ben raises one on 57, where amy's minion on 56 steps as her turn begins.
        _ben.Send(new Net_UpdatePieceCantMove { MyToken = "ben", Piece = $"{_blackDevil} 57 0 1" });
        _amy.Next<Net_OnUpdatePieceCantMove>();
        _ben.Send(new Net_SpawnPiece { MyToken = "ben", Piece = "Undead5 57 1" });
        Assert.Equal("Undead5 57 1 ben", _amy.Next<Net_OnSpawnPiece>().Piece);
        Turn(_ben, "White");
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Undead417 57 0 1" });
        Assert.Equal("Undead417 57 0 1", _ben.Next<Net_OnUpdatePiece>().Piece);
        // Both of amy's minions step on the same turn change: Undead417 from 56 to 57, onto ben's
        // new one, and Undead500 from 22 to 23.
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Undead500 23 0 1" });
        Assert.Equal("Undead500 23 0 1", _ben.Next<Net_OnUpdatePiece>().Piece);
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = "Undead5" });
        _ben.Sync();

        Assert.DoesNotContain(Lines(), l => l.Contains("refused", StringComparison.Ordinal));
        var pieces = _ben.PieceList();
        Assert.Contains(pieces, p => p.StartsWith("Undead417 57 1 amy ", StringComparison.Ordinal));
        // The space after the id matters: without it the prefix would also match Undead500, which
        // is still alive.
        Assert.DoesNotContain(pieces, p => p.StartsWith("Undead5 ", StringComparison.Ordinal));
    }

    // What is forged; the op; its text ({0}: the devil, {1}: a square of Black's).
    public static TheoryData<string, string, string> Forged => new()
    {
        { "a minion moved by its owner", "40", "Undead417 57 0 1" },
        { "a minion moved sideways", "40", "Undead417 46 0 1" },
        { "a summon onto a square a piece holds", "69", "{0} {1} 0 1" },
        { "a summon as a move", "40", "{0} 22 0 1" },
        { "a minion nothing raised", "44", "Undead5 33 1" },
        { "the death of a live minion", "49", "Undead417" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_report_in_a_devil_match_is_refused_and_not_relayed(string what, string op, string text)
    {
        // The constructor moved the pawn one square ahead of _pawnSquare, so the same sum now
        // gives the square it stands on. Texts without placeholders pass through unchanged.
        var report = string.Format(text, _devil, $"{_pawnSquare[0]}{(char)(_pawnSquare[1] - 1)}");
        NetMsg msg = op switch
        {
            "40" => new Net_UpdatePiece { MyToken = "amy", Piece = report },
            "69" => new Net_UpdatePieceCantMove { MyToken = "amy", Piece = report },
            "44" => new Net_SpawnPiece { MyToken = "amy", Piece = report },
            _ => new Net_DeletePiece { MyToken = "amy", Piece = report },
        };
        // Counting first lets the check below skip older lines, so only a refusal logged after
        // this report can satisfy it.
        var logged = Lines().Count;
        _amy.Send(msg);
        _amy.Sync();
        _ben.Sync();

        Assert.True(Lines().Skip(logged).Any(l => l.Contains("refused", StringComparison.Ordinal)), what + " was not refused");
        Assert.Empty(_ben.Inbox);
        Assert.Contains(_ben.PieceList(), p => p.StartsWith("Undead417 56 1 amy ", StringComparison.Ordinal));
    }
}
