using Tenrank.Engine;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Protocol;

namespace Tenrank.Tests.Integration;

/// <summary>The rejoin prompt of the menu, the rejoined match, and the ways out of a match, through
/// the real screens and the in-memory transport.</summary>
[Collection("match")]
public sealed class RejoinAndEndTests
{
    // bob is White (player 1), alice Black; the running match is at Black's turn with its clocks run down.
    private static Net_ReconnectToGame Offer() => new() { game = ProgramRig.Game("bob", "alice", 1310, 1250, "Black", 412, 377) };

    private static SceneObject ShowPrompt(ProgramRig rig)
    {
        rig.Open("menu");
        rig.Receive(Offer());
        var prompt = Assert.Single(rig.Popups);
        Assert.NotNull(prompt.Get<Reconnect>());
        rig.TakeSent();
        return prompt;
    }

    [Fact]
    public void Rejoin_sends_56_then_38_and_the_match_screen_shows_the_saved_position()
    {
        var rig = new ProgramRig();
        var prompt = ShowPrompt(rig);

        rig.Tap(prompt.Descendants().First(d => d.Name == "Rejoin"));
        rig.Frames(1);

        var sent = rig.TakeSent();
        // The rejoin first; then the match screen's lobby controller asks for its lists.
        Assert.Equal(new[] { NetOP.OpponentReconnect, NetOP.GetGame, NetOP.RequestAllFriends, NetOP.RequestAllFriendRequests },
            sent.Select(m => m.OP));
        Assert.Equal("alice", ((Net_OpponentReconnect)sent[0]).token);
        Assert.Equal("alice", ((Net_GetGame)sent[1]).MyToken);
        Assert.Equal("game", rig.Scene);
        Assert.True(Player.reconnect);
        Assert.Equal(("Black", 377, 412), (Player.playerColor, Player.MyTime, Player.OpponentTime));
        Assert.True(Player.Instance!.Waiting!.ActiveSelf);

        // The saved position, in two parts; only the last one places it.
        string[] first = { "Ki10 40 1 bob 0 0", "R11 23 1 bob 2 0", "Pa12 35 2 bob 0 0" };
        string[] last = { "Ki13 49 1 alice 0 0", "Kn14 52 1 alice 1 0", "Gh15 66 1 alice 0 1" };
        rig.Receive(new Net_OnGetGame { piece = first.Select(p => (string?)p).ToList() });
        Assert.Empty(Player.Pieces);
        rig.Receive(new Net_OnGetGame { piece = last.Select(p => (string?)p).ToList(), isDone = true });
        rig.Frames(2);

        Assert.False(Player.Instance!.Waiting!.ActiveSelf);
        foreach (var entry in first.Concat(last))
        {
            var t = entry.Split(' ');
            var piece = Assert.Single(Player.Pieces, p => p.Object.Name == t[0]);
            Assert.Equal(t[1], piece.targetSquare);
            var square = Movement.findSquare(t[1]);
            Assert.Equal(square.Position.X, piece.Object.Position.X, 1);
            Assert.Equal(t[3] == "alice" ? "Black" : "White", piece.color);
            Assert.Equal(byte.Parse(t[4]), piece.cooldownCount);
            Assert.Equal(byte.Parse(t[5]), piece.action);
        }
        Assert.Equal("Black", Movement.turn); // a rejoin keeps the running match's turn

        // The server's first turn message after a rejoin confirms the turn and ends the rejoin.
        rig.Receive(new Net_OnChangeTurn { Turn = "Black", Player1Time = 410, Player2Time = 370 });
        Assert.False(Player.reconnect);
        Assert.Equal(("Black", 370, 410), (Movement.turn, Player.MyTime, Player.OpponentTime));
        Assert.True(MenuScene.IsPresent);
    }

    /// <summary>The offer says Black is to play; bob (White) then plays and passes the turn, and its
    /// turn message reaches alice's device before she accepts, between the two parts of the piece
    /// list, or after the list.</summary>
    [Theory]
    [InlineData("before accepting")]
    [InlineData("inside the list")]
    [InlineData("after the list")]
    public void A_rejoined_device_ends_on_the_servers_turn_and_clocks_whenever_the_turn_message_comes(string when)
    {
        var rig = new ProgramRig();
        var prompt = ShowPrompt(rig);
        var turn = new Net_OnChangeTurn { Turn = "White", Player1Time = 405, Player2Time = 360 };
        string?[] first = { "Ki10 40 1 bob 0 0", "Gh11 23 1 bob 0 0" };
        string?[] last = { "Ki13 49 1 alice 0 0", "Gh14 66 1 alice 0 0" };

        if (when == "before accepting") rig.Receive(turn);
        rig.Tap(prompt.Descendants().First(d => d.Name == "Rejoin"));
        rig.Frames(1);
        rig.Receive(new Net_OnGetGame { piece = first.ToList() });
        if (when == "inside the list") rig.Receive(turn);
        rig.Receive(new Net_OnGetGame { piece = last.ToList(), isDone = true });
        rig.Frames(2);
        if (when == "after the list") rig.Receive(turn);
        rig.Frames(2);

        Assert.Equal(("White", 360, 405), (Movement.turn, Player.MyTime, Player.OpponentTime));
        Assert.Equal(4, Player.Pieces.Count);
        // The pieces were restored, not set up anew: the revealed ghosts stay revealed.
        Assert.All(Player.Pieces.Where(p => p is Tenrank.Pieces.Ghost), g => Assert.True(g.isVisable));
        // The first turn message once the board stands ends the rejoin; after it the device derives
        // every turn itself.
        if (Player.reconnect) rig.Receive(turn);
        Assert.False(Player.reconnect);
        rig.Receive(new Net_OnChangeTurn { Turn = "BlackMoving", Player1Time = 400, Player2Time = 360 });
        Assert.Equal("White", Movement.turn);
    }

    /// <summary>Pieces wear the skins the game piece strings carry, after a rejoin as at the start: the
    /// copycat's clone its host's, the opponent's jester the king's look in its own skin, and what a
    /// piece makes (a promoted queen) the skin its spawn names.</summary>
    [Fact]
    public void A_rejoined_match_shows_each_piece_in_the_skin_of_its_game_piece_string()
    {
        var rig = new ProgramRig();
        var prompt = ShowPrompt(rig);
        rig.Tap(prompt.Descendants().First(d => d.Name == "Rejoin"));
        rig.Frames(1);
        string[] list =
        {
            "Ki10 40 1 bob 0 0", "R11 23 2 bob 0 0", "J12 33 2 bob 0 0", "CC13 11 2 bob 0 0",
            "Ki14 49 2 alice 0 0", "Pa15 35 1 alice 0 1", "Gi16 56 2 alice 0 0",
        };
        rig.Receive(new Net_OnGetGame { piece = list.Select(p => (string?)p).ToList(), isDone = true });
        rig.Frames(2);

        string Look(string id) => Assert.Single(Player.Pieces, p => p.Exists() && p.Object.Name == id).animator!.Set!.Name;
        Assert.Equal("Ki/1/w", Look("Ki10"));
        Assert.Equal("R/2/w", Look("R11"));
        Assert.Equal("Ki/2/w", Look("J12")); // alice plays Black: bob's jester shows as a king, in its skin
        Assert.Equal("CC/2/w", Look("CC13"));
        Assert.Equal("Clone/2/w", Look("CC13Clone"));
        Assert.Equal("Ki/2/b", Look("Ki14"));
        Assert.Equal("Pa/1/b", Look("Pa15"));
        Assert.Equal("Gi/2/b", Look("Gi16"));

        rig.Receive(new Net_OnSpawnPiece { Piece = "Queen417 30 2 alice" });
        rig.Frames(2);
        Assert.Equal("Q/2/b", Look("Queen417"));
    }

    [Fact]
    public void A_player_dropped_from_a_match_logs_in_again_and_is_offered_the_rejoin_on_the_menu()
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));
        rig.Drop();
        rig.Seconds(0.7f);
        Assert.Equal("login", rig.Scene);
        Assert.Equal("Connected!", rig.Status);

        rig.Receive(new Net_OnLoginRequest { Success = 1, Username = "alice", Ranking = 1250, Information = "Welcome back" });
        rig.Frames(2);
        Assert.Equal("menu", rig.Scene);
        rig.Receive(new Net_ReconnectToGame { game = ProgramRig.Game("alice", "bob", turn: "Black", time1: 500, time2: 540) });

        var prompt = Assert.Single(rig.Popups);
        rig.TakeSent();
        rig.Tap(prompt.Descendants().First(d => d.Name == "Rejoin"));
        rig.Frames(1);

        Assert.Equal("game", rig.Scene);
        Assert.Equal(new[] { NetOP.OpponentReconnect, NetOP.GetGame }, rig.TakeSent().Select(m => m.OP).Take(2));
        Assert.Equal(("White", 500, 540, "Black"), (Player.playerColor, Player.MyTime, Player.OpponentTime, Movement.turn));
        rig.Receive(new Net_OnGetGame { piece = rig.SmallArmies("bob").Select(p => (string?)p).ToList(), isDone = true });
        rig.Frames(2);
        Assert.Equal(4, Player.Pieces.Count);
    }

    [Fact]
    public void Forfeit_on_the_rejoin_prompt_gives_the_match_up_and_stays_on_the_menu()
    {
        var rig = new ProgramRig();
        var prompt = ShowPrompt(rig);

        rig.Tap(prompt.Descendants().First(d => d.Name == "Forfeit"));
        rig.Frames(1);

        var sent = rig.TakeSent();
        Assert.Equal("alice", Assert.Single(sent.OfType<Net_Forfeit>()).loser);
        Assert.DoesNotContain(sent, m => m is Net_OpponentReconnect or Net_GetGame);
        Assert.Equal("menu", rig.Scene);
        Assert.Empty(rig.Popups);
        Assert.Null(MenuScene.rtg);

        // Coming back to the menu later offers nothing more.
        rig.Open("friends");
        rig.Open("menu");
        Assert.Empty(rig.Popups);
    }

    [Theory]
    // The server decides a forfeit itself: no win is reported for it.
    [InlineData("opponent forfeits", "VICTORY", false)]
    [InlineData("own clock runs out", "DEFEAT", false)]
    public void After_the_end_banner_a_tap_returns_to_the_menu(string ending, string banner, bool reportsWin)
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));

        if (ending == "opponent forfeits") rig.Receive(new Net_OnForfeit { loser = "bob" });
        else Player.MyTime = Player.MyTurnEndTime = 0; // White (alice) is to move
        rig.Frames(2);

        var made = rig.Named("ggButton");
        Assert.Equal(banner, rig.LabelOf(made)!.Text);
        Assert.Equal(reportsWin, rig.TakeSent().OfType<Net_Wins>().Any());
        Assert.False(Player.Instance!.forfeit!.ActiveSelf);
        Assert.Equal("", Movement.turn);

        rig.Tap(made);
        rig.Frames(2);

        Assert.Equal("menu", rig.Scene);
        Assert.True(MenuScene.IsPresent);
        Assert.NotNull(rig.Stage.Find("PlayButton"));
    }

    // The banner's hint says "Tap": a tap anywhere on the board leaves, not only on the banner.
    [Theory]
    [InlineData("00")]
    [InlineData("79")]
    [InlineData("45")]
    [InlineData("70")]
    public void After_the_end_a_tap_on_any_square_returns_to_the_menu(string square)
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));
        rig.Receive(new Net_OnForfeit { loser = "bob" });
        rig.Frames(2);
        Assert.NotNull(rig.Stage.Find("ggButton"));

        rig.Tap(Movement.findSquare(square)!);
        rig.Frames(2);

        Assert.Equal("menu", rig.Scene);
    }

    [Fact]
    public void After_the_end_the_panel_buttons_still_open_the_panels()
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));
        rig.Receive(new Net_OnForfeit { loser = "bob" });
        rig.Frames(2);

        rig.Tap(rig.Named("FriendsButton"));
        rig.Frames(1);

        Assert.Equal("game", rig.Scene);
        Assert.True(rig.Lobby.FriendsGO!.ActiveSelf);
    }
}
