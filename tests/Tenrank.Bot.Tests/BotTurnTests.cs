using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Bot.Tests;

/// <summary>
/// The bot takes turns on the real match screen, offline: a few pieces placed by hand, the bot's
/// presses and drops going through the screen's pointer routing, previews and moves. Each case is
/// played with several seeds, since the bot draws among what it may choose.
/// </summary>
public sealed class BotTurnTests
{
    private Stage _stage = null!;

    /// <summary>The match screen with the given pieces ("identifier square colour") and White to move.</summary>
    private BotPlayer Board(int seed, params string[] pieces)
    {
        Log.FileEnabled = false;
        Log.Sink = null;
        Platform.TransportFactory = null; // no server: the moves go nowhere, the board plays them all the same
        MatchState.Reset();
        Player.Player1Name = "bot";
        Player.Player2Name = "rival";

        var host = new HeadlessHost(speed: 1000, seed, new DateTime(2025, 3, 1, 12, 0, 0));
        _stage = host.Stage;
        _stage.LoadSceneNow("game");
        Frames(2);
        foreach (var p in pieces)
        {
            var t = p.Split(' ');
            Player.Instance!.SpawnPieceToBoard(t[0], t[1], "1", t[2], "0", "0");
        }
        Player.Instance!.spawnPlayersPieces();
        Frames(3);
        Assert.Equal("White", Movement.turn);

        var options = BotOptions.TryParse(new[] { "--user", "bot", "--password", "pw" }, out var o, out var error, _ => null) ? o : throw new InvalidOperationException(error);
        return new BotPlayer(_stage, options, TextWriter.Null, () => 0, new Random(seed));
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _stage.Frame(HeadlessHost.FrameSeconds);
    }

    /// <summary>Plays the bot's turn, then lets the board come to rest (the walk, the hit, the turn change).</summary>
    private void PlayTurn(BotPlayer bot)
    {
        foreach (var _ in bot.TakeTurn()) _stage.Frame(HeadlessHost.FrameSeconds);
        for (var i = 0; i < 30 * 20 && Movement.turn is "White" or "WhiteMoving"; i++) Frames(1);
        Frames(30 * 4); // deaths play out
    }

    private static Dictionary<string, string> Squares() =>
        Player.Pieces.Where(p => p.Exists() && !p.dying).ToDictionary(p => p.Object.Name, p => p.targetSquare);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_jester_in_the_kings_look_is_hunted_like_a_king(int seed)
    {
        // The bot judges by what the board shows: the Black jester wears the king's look on White's
        // screen, so the rook goes for it rather than for the queen it could also take.
        var bot = Board(seed, "R0 00 White", "Ki 74 White", "J1 07 Black", "Q2 30 Black", "Ki3 77 Black");
        Assert.StartsWith("Ki/", Player.Pieces.Single(p => p.Object.Name == "J1").animator!.Set!.Name);
        PlayTurn(bot);

        Assert.Equal("07", Squares()["R0"]);
        Assert.DoesNotContain("J1", Squares().Keys);
        Assert.Contains("Q2", Squares().Keys);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_king_that_can_be_taken_is_taken_before_anything_else(int seed)
    {
        // The rook sees the Black king up its column and the Black queen along its row.
        var bot = Board(seed, "R0 00 White", "Ki 74 White", "Ki1 07 Black", "Q2 30 Black");
        PlayTurn(bot);

        Assert.Equal("07", Squares()["R0"]);
        Assert.DoesNotContain("Ki1", Squares().Keys);
        Assert.True(Player.hasWon);
        Assert.Equal("VICTORY", _stage.Find("ggButton")?.Descendants().Select(d => d.Get<Engine.UI.Label>()).First(l => l is not null)!.Text);
        Assert.Equal(1, bot.Moves);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_capture_comes_before_a_plain_move(int seed)
    {
        // Only the rook can take something: the Black pawn up its column.
        var bot = Board(seed, "R0 00 White", "Ki 40 White", "Pa1 05 Black", "Ki1 77 Black");
        PlayTurn(bot);

        var after = Squares();
        Assert.Equal("05", after["R0"]);
        Assert.DoesNotContain("Pa1", after.Keys);
        Assert.Equal("40", after["Ki"]);
        Assert.Equal("Black", Movement.turn);
    }

    // Where the rook (at 00, own king at 40) and the king (at 40) may go on this board; the king may
    // also castle to 10, the rook following to 20.
    private static readonly HashSet<string> RookSquares = new() { "01", "02", "03", "04", "05", "06", "07", "08", "09", "10", "20", "30" };
    private static readonly HashSet<string> KingSquares = new() { "30", "31", "41", "51", "50" };

    private static bool Legal(string rook, string king) =>
        (rook != "00" && king == "40" && RookSquares.Contains(rook))
        || (rook == "00" && KingSquares.Contains(king))
        || (rook == "20" && king == "10");

    [Fact]
    public void The_board_the_bot_reads_holds_goop_as_nobodys()
    {
        Board(1, "Ki 00 White", "Ki2 79 Black", "GOOP5 44 GOOP");
        var p = BoardReader.Read();
        var goop = p.Find("GOOP5");
        Assert.True(goop >= 0);
        Assert.Equal(Tenrank.Rules.Side.Goop, p[goop].Side);
    }

    [Fact]
    public void Without_captures_the_bot_moves_to_a_square_its_preview_offered_and_seeds_vary_the_move()
    {
        var moves = new HashSet<string>();
        for (var seed = 1; seed <= 12; seed++)
        {
            var bot = Board(seed, "R0 00 White", "Ki 40 White", "Ki1 47 Black");
            PlayTurn(bot);
            var after = Squares();
            Assert.Equal("47", after["Ki1"]);
            Assert.True(Legal(after["R0"], after["Ki"]), $"seed {seed}: rook on {after["R0"]}, king on {after["Ki"]}");
            Assert.Equal("Black", Movement.turn);
            Assert.Equal(1, bot.Moves);
            moves.Add(after["R0"] + " " + after["Ki"]);
        }
        Assert.True(moves.Count >= 3, "different seeds choose different moves: " + string.Join(", ", moves));
    }

    [Fact]
    public void A_piece_still_cooling_down_is_left_alone()
    {
        // The rook could take the pawn, but it waits two more turns; off the king's row it cannot castle.
        var bot = Board(5, "R0 03 White", "Ki 40 White", "Pa1 05 Black", "Ki1 77 Black");
        Player.Pieces.Single(p => p.Object.Name == "R0").cooldownCount = 2;
        PlayTurn(bot);

        var after = Squares();
        Assert.Equal(("03", "05"), (after["R0"], after["Pa1"]));
        Assert.Contains(after["Ki"], KingSquares);
    }

    [Fact]
    public void Out_of_turn_the_bot_touches_nothing()
    {
        var bot = Board(6, "R0 00 White", "Ki 40 White", "Ki1 47 Black");
        Movement.turn = "Black";
        foreach (var _ in bot.TakeTurn()) _stage.Frame(HeadlessHost.FrameSeconds);
        Frames(30);
        Assert.Equal(("00", "40"), (Squares()["R0"], Squares()["Ki"]));
        Assert.Equal(0, bot.Moves);
    }
}
