/*
 * Runs the real "game" scene without a window and plays it through pointer input. The nested
 * Screen resets the static match state, names the two players, adds a Client whose transport ends
 * in memory, and only then loads the scene and runs its first frame. Tests click objects at their
 * place on the screen, let frames pass, and read what the client sent from the server end of that
 * transport.
 */
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Scenes;

namespace Tenrank.Tests.Match;

/// <summary>The real match screen, built headless, driven by the pointer like a player.</summary>
[Collection("match")]
public sealed class GameScreenTests
{
    private sealed class Screen
    {
        public readonly Stage Stage;
        public readonly MemoryTransport Server = MemoryTransport.CreateServer();
        public readonly List<NetMsg> Received = new();

        public Screen(string localColor)
        {
            Log.FileEnabled = false;
            // Static state outlives a test, so what an earlier one left is cleared before the
            // players are named.
            MatchState.Reset();
            // Names and rankings are given White first: on White's device MyName shows alice and
            // OpponentRanking shows 1100.
            Player.Expect("alice", "bob", "1200", "1100", localColor);
            Movement.turn = "";
            // Both the fixed clock and the seeded random numbers make each run repeat exactly.
            Stage = new Stage(new ManualClock(new DateTime(2024, 5, 1, 12, 0, 0)), new Random(3));
            // Set before the Client is added, so that its connection leads to Server and not to a
            // network.
            Platform.TransportFactory = Server.CreateClient;
            var client = Stage.Create("Client").Add<Client>();
            client.self = new Account { Username = localColor == "White" ? "alice" : "bob" };
            SceneCatalog.RegisterAll(Stage);
            Stage.LoadSceneNow("game");
            Stage.Frame(1 / 30f);
        }

        public Player Player => Tenrank.Match.Player.Instance!;

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Stage.Frame(1 / 30f);
        }

        /// <summary>
        /// Press and release each get a frame of their own, so the screen sees the button down
        /// before it sees it up; one click therefore costs two frames.
        /// </summary>
        public void Click(SceneObject o)
        {
            var at = Stage.Camera.WorldToScreen(o.Position);
            Stage.Input.PointerDown(at);
            Stage.Frame(1 / 30f);
            Stage.Input.PointerUp(at);
            Stage.Frame(1 / 30f);
        }

        public void ClickSquare(string name) => Click(Movement.findSquare(name));

        /// <summary>
        /// Empties the server's queue into Received and returns that whole list, so a later call
        /// still includes messages read by an earlier one. Events that are not data, or do not
        /// decode, are passed over.
        /// </summary>
        public List<NetMsg> Sent()
        {
            while (Server.TryPoll(out var e))
                if (e.Type == NetEventType.Data && Frame.TryDecode(e.Data!, out var m, out _) && m is not null) Received.Add(m);
            return Received;
        }
    }

    // The countdown once sat on the rim's gold border, red on gold; it must keep to the dark gap.
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void The_disconnect_countdown_sits_clear_of_the_board_rim_and_the_player_card(string color)
    {
        var s = new Screen(color);
        var text = s.Player.DisconnectTimerPrefab!;
        var label = text.Get<Label>()!;
        var rim = s.Stage.Find("BoardRim")!;
        var card = s.Stage.Find("MyCardBack")!;

        // Position is the middle of the text and Y grows upwards: a font size of 20 at height 5
        // would reach from -5 to 15.
        var textTop = text.Position.Y + label.FontSize / 2;
        var textBottom = text.Position.Y - label.FontSize / 2;
        Assert.True(textTop <= rim.Position.Y - rim.Size.Y / 2, $"text top {textTop} overlaps the rim");
        Assert.True(textBottom >= card.Position.Y + card.Size.Y / 2, $"text bottom {textBottom} overlaps the player's card");
    }

    [Fact]
    public void The_screen_builds_its_board_and_wires_every_object_the_match_reads()
    {
        var s = new Screen("White");
        var p = s.Player;
        Assert.NotNull(Board.Instance);
        // Eight columns of ten squares.
        Assert.Equal(80, Board.squares.Take(8).Sum(c => c.Count));
        foreach (var o in new[] { p.forfeit, p.PointsText, p.Waiting, p.MyTimer, p.OpponentTimer, p.SelectedPiece,
                     p.KillFeedScrollView, p.KillFeedContent, p.MouseIndicator, p.dotsLayer, p.DisconnectTimerPrefab })
            Assert.True(o.Exists());
        for (var i = 1; i <= 10; i++) Assert.True(p.Layer(i).Exists());
        Assert.NotNull(p.ggButton);
        Assert.NotNull(p.rook);
        Assert.NotNull(p.goop);
        Assert.Equal("alice", p.MyName!.Text);
        Assert.Equal("1100", p.OpponentRanking!.Text);
        Assert.True(p.Waiting!.ActiveSelf);
        Assert.Null(s.Stage.Find("TestButton"));
    }

    [Fact]
    public void Squares_alternate_two_tones_with_00_dark()
    {
        new Screen("White");
        var dark = Movement.findSquare("00").Get<Picture>()!.Sprite;
        var light = Movement.findSquare("10").Get<Picture>()!.Sprite;
        // Without this check the loop below would also pass on a board of one tone.
        Assert.NotSame(dark, light);
        // Column plus row decides the tone: 00 gives 0 and is dark, 10 gives 1 and is light, 11
        // gives 2 and is dark again.
        for (var c = 0; c < 8; c++)
        for (var r = 0; r < 10; r++)
            Assert.Same((c + r) % 2 == 0 ? dark : light, Board.squares[c][r].Get<Picture>()!.Sprite);
    }

    [Fact]
    public void A_player_taps_a_rook_then_a_square_and_the_move_goes_out()
    {
        var s = new Screen("White");
        // The fourth field is the owner, so R10 belongs to this device and R11 to the opponent.
        Player.savedListOfPieces.AddRange(new[] { "R10 00 1 alice 0 0", "R11 79 1 bob 0 0" });
        s.Player.spawnPlayersPieces();
        s.Frames(1);
        Assert.False(s.Player.Waiting!.ActiveSelf);

        s.ClickSquare("00");
        Assert.Equal(17, s.Player.dotsLayer!.Children.Count(d => !d.IsRemovalPending));
        s.ClickSquare("06");
        // At 30 frames a second this is four seconds of stage time, in which the rook walks and
        // the turn passes.
        s.Frames(120);

        var update = Assert.Single(s.Sent().OfType<Net_UpdatePiece>());
        Assert.Equal("R10 06 0 1", update.Piece);
        Assert.Equal("alice", update.MyToken);
        Assert.Equal("Black", Movement.turn);
        Assert.Single(s.Sent().OfType<Net_ChangeTurn>());
    }

    [Fact]
    public void The_forfeit_button_asks_once_and_a_confirmation_forfeits_even_while_waiting_for_the_pieces()
    {
        var s = new Screen("Black");
        // No piece list has been given, so the match is still waiting when the button is pressed.
        Assert.True(s.Player.Waiting!.ActiveSelf);
        s.Click(s.Player.forfeit!);
        s.Click(s.Player.forfeit!);
        var popups = s.Stage.Find("Canvas2")!;
        Assert.Single(popups.Children);
        var accept = s.Stage.Find("Accept")!;
        s.Click(accept);
        var forfeit = Assert.Single(s.Sent().OfType<Net_Forfeit>());
        Assert.Equal("bob", forfeit.loser);
        Assert.Equal("menu", s.Stage.CurrentScene);
    }

    [Fact]
    public void The_kill_feed_hint_shows_only_while_the_feed_is_empty()
    {
        var s = new Screen("White");
        Player.savedListOfPieces.AddRange(new[] { "R10 00 1 alice 0 0", "R11 06 1 bob 0 0" });
        s.Player.spawnPlayersPieces();
        s.Frames(2);
        // Stage.Find may not serve for an object that gets switched off, so the hint is looked up
        // in the way that includes inactive ones.
        var hint = s.Stage.FindIncludingInactive("KillFeedHintText")!;
        Assert.True(hint.ActiveSelf);
        var rook = Player.Pieces.First(p => p.Object.Name == "R10");
        // The feed line is made directly, without playing a capture.
        rook.KillFeed(rook, Player.Pieces.First(p => p.Object.Name == "R11"));
        s.Frames(2);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void The_test_button_is_there_only_for_developers()
    {
        // Has to be set before the scene is built, and is put back in the finally block because it
        // is static and other tests expect no such button.
        Platform.DeveloperOptions = true;
        try
        {
            var s = new Screen("White");
            Assert.NotNull(s.Stage.Find("TestButton"));
        }
        finally
        {
            Platform.DeveloperOptions = false;
        }
    }
}
