using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// Reports an attacker's own client could send, each through the real server over loopback, in a
/// ranked match of amy (White) and ben (Black) with the starting army, which the rules follow. Each
/// is refused and logged, changes nothing the opponent sees or the store keeps, and a refused
/// report of play gets its sender the match as it stands.
/// </summary>
public sealed class RefereeTests : AmyAgainstBen
{
    public RefereeTests() : base(configure: null) { }

    private List<string> Lines() => _server.Logs.Lines.Select(l => l.Text).ToList();

    private List<string> Stored()
    {
        _server.Flush();
        using var store = _server.OpenStore();
        var m = Assert.Single(store.LoadRunningMatches());
        return [$"turn {m.Turn}", .. m.Pieces.Where(p => p.Alive).Select(p => p.ToGameString()).Order()];
    }

    private static NetMsg Report(string op, string who, string text) => op switch
    {
        "40" => new Net_UpdatePiece { MyToken = who, Piece = text },
        "69" => new Net_UpdatePieceCantMove { MyToken = who, Piece = text },
        "44" => new Net_SpawnPiece { MyToken = who, Piece = text },
        "49" => new Net_DeletePiece { MyToken = who, Piece = text },
        "50" => new Net_ChangePieceOwner { MyToken = who, Piece = text },
        "51" => new Net_UpdatePieceCooldown { MyToken = who, Piece = text.Split(' ')[0], cooldownCount = byte.Parse(text.Split(' ')[1]) },
        "42" => new Net_ChangeTurn { MyToken = who, Turn = text, Player1Time = 600, Player2Time = 600 },
        "52" => new Net_Wins { winner = who },
        _ => new Net_OpponentReconnect { token = who },
    };

    // What is forged; amy's honest move made first, if any ("" for none); who sends; the op; its text.
    // White's pawns stand on row 1 (Pa21 on 31), Black's on row 8 (Pa36 on 58); Kn12 is White's knight
    // on 10, Ki26 Black's king on 39, Q30 Black's queen on 49.
    public static TheoryData<string, string, string, string, string> Forged => new()
    {
        { "a move of the opponent's piece", "", "amy", "40", "Pa36 56 0 0" },
        { "a move not among the piece's legal actions", "", "amy", "40", "Pa21 35 0 0" },
        { "a knight's move as a rook's", "", "amy", "40", "Kn12 14 0 0" },
        { "an action in place of a kind that has none", "", "amy", "69", "Kn12 22 0 0" },
        { "a move off turn", "", "ben", "40", "Pa36 56 0 0" },
        { "a second action in one turn", "Pa21 33 0 0", "amy", "40", "Pa22 43 0 0" },
        { "a side change of the opponent's king by one side alone", "", "amy", "50", "Ki26" },
        { "a side change of one's own piece by one side alone", "", "ben", "50", "Q30" },
        { "a deletion of a live piece of one's own", "", "ben", "49", "Pa36" },
        { "a deletion of the opponent's king", "", "amy", "49", "Ki26" },
        { "a cooldown set on the opponent's piece", "", "amy", "51", "Q30 3" },
        { "a cooldown the rules never set", "", "amy", "51", "Kn12 2" },
        { "a queen where no promotion happened", "", "amy", "44", "Queen417 39 1" },
        { "a queen off the far row", "", "amy", "44", "Queen417 35 1" },
        { "a turn word from the side not on turn", "", "ben", "42", "Black" },
        { "a turn word giving the turn away before any action", "", "amy", "42", "Black" },
        { "a win without grounds", "Pa21 33 0 0", "amy", "52", "" },
        { "a rejoin from a player who never left", "", "amy", "56", "" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_report_is_refused_logged_and_changes_nothing(string what, string honest, string who, string op, string text)
    {
        if (honest.Length > 0)
        {
            _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = honest });
            Assert.Equal(honest, _ben.Next<Net_OnUpdatePiece>().Piece);
        }
        // A device that has its board and never left.
        if (op == "56") Of(who).PieceList();
        _amy.Sync();
        _ben.Sync();
        _amy.Clear();
        _ben.Clear();
        var before = Stored();
        var logged = Lines().Count;

        var sender = Of(who);
        var opponent = who == "amy" ? _ben : _amy;
        sender.Send(Report(op, who, text));
        sender.Sync();
        opponent.Sync();

        Assert.True(Lines().Skip(logged).Any(l => l.Contains("refused", StringComparison.Ordinal)), $"{what}: no refusal logged");
        Assert.True(opponent.Inbox.Count == 0, $"{what} reached the opponent: {string.Join(", ", opponent.Inbox.Select(m => m.GetType().Name))}");
        Assert.Equal(before, Stored());
        Assert.Equal(1, _server.Loop.Counts(TestServer.Wait).Matches);
        if (op is "52" or "56")
        {
            Assert.Empty(sender.Inbox);
            return;
        }
        // The sender's device is told the truth: the list as it stands, then the turn and clocks.
        Assert.Equal(before.Skip(1), ListSent(sender).Order());
        // The turn as the rules have it: amy's honest move gave it to Black before her turn report.
        Assert.Equal(honest.Length > 0 ? "Black" : "White", sender.Next<Net_OnChangeTurn>().Turn);
    }

    /// <summary>The piece list the server sends unasked, over as many frames as it takes.</summary>
    private static List<string> ListSent(TestClient device)
    {
        var list = new List<string>();
        Net_OnGetGame part;
        do
        {
            part = device.Next<Net_OnGetGame>();
            list.AddRange(part.piece!.Select(p => p!));
        } while (!part.isDone);
        return list;
    }

    [Fact]
    public void A_second_refusal_within_the_second_gets_the_match_as_it_stands_once_the_second_is_over()
    {
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 35 0 0" });
        ListSent(_amy);
        Assert.Equal("White", _amy.Next<Net_OnChangeTurn>().Turn);
        // The device healed, then went wrong again at once: it must not be left wrong.
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Kn12 14 0 0" });
        _amy.Sync();
        Assert.Empty(_amy.All<Net_OnGetGame>());
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        _server.Loop.RunPeriodicWork(TestServer.Wait);
        Assert.Contains("Kn12 10 1 amy 0 0", ListSent(_amy));
        Assert.Equal("White", _amy.Next<Net_OnChangeTurn>().Turn);
        Assert.Empty(_ben.All<Net_OnGetGame>());
    }

    [Fact]
    public void A_pawn_that_stepped_once_is_recorded_as_moved_so_a_board_rebuilt_from_the_record_has_no_double_step()
    {
        // The device sends a pawn's first single step with action 0; it is relayed as sent.
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 32 0 0" });
        Assert.Equal("Pa21 32 0 0", _ben.Next<Net_OnUpdatePiece>().Piece);
        Assert.Contains(_amy.PieceList(), p => p.StartsWith("Pa21 32 ", StringComparison.Ordinal) && p.EndsWith(" 1", StringComparison.Ordinal));
        Assert.Contains(Stored(), p => p.StartsWith("Pa21 32 ", StringComparison.Ordinal) && p.EndsWith(" 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_side_change_both_devices_agree_on_is_refused_when_no_conversion_made_it()
    {
        var before = Stored();
        _amy.Send(new Net_ChangePieceOwner { MyToken = "amy", Piece = "Kn12" });
        _ben.Send(new Net_ChangePieceOwner { MyToken = "ben", Piece = "Kn12" });
        _amy.Sync();
        _ben.Sync();
        Assert.Equal(2, Lines().Count(l => l.Contains("side change refused", StringComparison.Ordinal)));
        Assert.Equal(before, Stored());
        Assert.Contains("Kn12 10 1 amy 0 0", _amy.PieceList());
    }

    [Fact]
    public void Honest_play_is_relayed_and_recorded_as_the_rules_derive_it()
    {
        // Both pawns forward two, then one, and White's takes Black's.
        (string Who, string Move)[] game = [("amy", "Pa21 33 0 1"), ("ben", "Pa37 46 0 1"), ("amy", "Pa21 34 0 1"), ("ben", "Pa37 45 0 1"), ("amy", "Pa21 45 0 1")];
        foreach (var (who, move) in game)
        {
            Of(who).Send(new Net_UpdatePiece { MyToken = who, Piece = move });
            Assert.Equal(move, (who == "amy" ? _ben : _amy).Next<Net_OnUpdatePiece>().Piece);
            Of(who).Send(new Net_ChangeTurn { MyToken = who, Turn = who == "amy" ? "Black" : "White", Player1Time = 600, Player2Time = 600 });
            _amy.Next<Net_OnChangeTurn>();
            _ben.Next<Net_OnChangeTurn>();
        }
        // The device of the pawn taken reports its death, which the rules have already recorded.
        _ben.Send(new Net_DeletePiece { MyToken = "ben", Piece = "Pa37" });
        _ben.Sync();
        var list = _ben.PieceList();
        Assert.DoesNotContain(Lines(), l => l.Contains("refused", StringComparison.Ordinal));
        Assert.Contains("Pa21 45 1 amy 0 1", list);
        Assert.DoesNotContain(list, p => p.StartsWith("Pa37 ", StringComparison.Ordinal));
        Assert.Equal(list.Order(), Stored().Skip(1));
    }

    [Fact]
    public void A_promotion_takes_the_name_its_device_draws_and_only_one_queen_comes_of_it()
    {
        // White's pawn walks up column 3, takes Black's pawn on 48 and Black's bishop on 59, its far
        // row; Black's knight goes out and back meanwhile.
        string[] white = ["33", "34", "35", "36", "37", "48", "59"];
        for (var i = 0; i < white.Length; i++)
        {
            _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = $"Pa21 {white[i]} 0 1" });
            _ben.Next<Net_OnUpdatePiece>();
            if (i == white.Length - 1) break;
            _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = $"Kn28 {(i % 2 == 0 ? "57" : "69")} 0 1" });
            _amy.Next<Net_OnUpdatePiece>();
        }
        _amy.Send(new Net_DeletePiece { MyToken = "amy", Piece = "Pa21" });
        _amy.Send(new Net_SpawnPiece { MyToken = "amy", Piece = "Queen417 59 1" });
        Assert.Equal("Queen417 59 1 amy", _ben.Next<Net_OnSpawnPiece>().Piece);
        _amy.Next<Net_OnSpawnPiece>();
        // The same promotion asked for twice makes no second queen.
        _amy.Send(new Net_SpawnPiece { MyToken = "amy", Piece = "Queen5 59 1" });
        _amy.Sync();
        Assert.False(_ben.Got<Net_OnSpawnPiece>());
        Assert.Single(Lines(), l => l.Contains("spawn refused", StringComparison.Ordinal));
        var list = _ben.PieceList();
        Assert.Contains("Queen417 59 1 amy 0 0", list);
        Assert.DoesNotContain(list, p => p.StartsWith("Pa21 ", StringComparison.Ordinal) || p.StartsWith("Bi29 ", StringComparison.Ordinal) || p.StartsWith("Pa37 ", StringComparison.Ordinal));
        // The queen is Black's problem now: it is Black's turn, and White's queen may move after.
        _ben.Send(new Net_UpdatePiece { MyToken = "ben", Piece = "Kn28 57 0 1" });
        _amy.Next<Net_OnUpdatePiece>();
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Queen417 58 0 1" });
        Assert.Equal("Queen417 58 0 1", _ben.Next<Net_OnUpdatePiece>().Piece);
        Assert.DoesNotContain(Lines(), l => l.Contains("move refused", StringComparison.Ordinal));
    }
}
