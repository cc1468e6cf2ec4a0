/*
 * Feeds server messages to the client and checks what they do to the board, the turn and the
 * clocks. rig.Deliver hands a message to its handler, and frames run afterwards carry out what the
 * handler left to be done, such as placing pieces or walking. Results are read from the static
 * Player and Movement state, from rig.Sent as text and from rig.Messages as typed messages.
 * Throughout, alice is White and Player1, bob is Black and Player2, so which clock is "mine"
 * depends on the colour given to MatchRig.
 */
using Tenrank.Match;
using Tenrank.Protocol;

namespace Tenrank.Tests.Match;

[Collection("match")]
public sealed class HandlerTests
{
    /// <summary>
    /// Builds one part of the server's piece list; done marks the last part, the one that lets the
    /// pieces be placed.
    /// </summary>
    private static Net_OnGetGame Part(bool done, params string[] entries) =>
        new() { piece = entries.Select(e => (string?)e).ToList(), isDone = done };

    [Fact]
    public void A_game_list_in_three_parts_places_the_pieces_when_the_last_arrives_in_list_order()
    {
        var rig = new MatchRig();
        rig.Deliver(Part(false, "R10 00 1 alice 0 0", "Bi11 20 1 alice 0 0"));
        rig.Deliver(Part(false, "Q12 39 1 bob 0 0"));
        rig.Frame();
        // Three of the four pieces are known by now, but a list without its last part is only
        // collected.
        Assert.Empty(Player.Pieces);
        Assert.True(rig.Player.Waiting!.ActiveSelf);

        rig.Deliver(Part(true, "Ki13 49 1 bob 0 0"));
        rig.Frame();

        Assert.Equal(new[] { "R10", "Bi11", "Q12", "Ki13" }, Player.Pieces.Select(p => p.Object.Name));
        Assert.False(rig.Player.Waiting.ActiveSelf);
        Assert.Contains("new load called.", rig.Log);
    }

    [Theory]
    [InlineData(false, 2)] // the answer overtook the screen's loading: the screen places it
    [InlineData(true, 0)]  // a new hand-over came between: that list was another match's
    public void A_whole_list_that_comes_before_the_match_screen_is_placed_when_the_screen_starts(bool handedOverAgain, int placed)
    {
        var rig = new MatchRig();
        // Leaves the match screen, so that the list arrives with nothing there to place it.
        rig.Stage.LoadSceneNow("menu");
        rig.Deliver(Part(true, "R10 00 1 alice 0 0", "Ki13 49 1 bob 0 0"));
        Assert.Empty(Player.Pieces);
        // Expect announces a new match and thereby drops a list still held from before.
        if (handedOverAgain) Player.Expect("alice", "bob", "1200", "1100", "White");

        rig.Stage.LoadSceneNow("game");
        rig.Frames(2);

        Assert.Equal(placed, Player.Pieces.Count);
        // The waiting notice stays up exactly when nothing was placed.
        Assert.Equal(placed == 0, rig.Player.Waiting!.ActiveSelf);
    }

    [Fact]
    public void An_opponent_move_names_its_piece_by_the_whole_identifier()
    {
        var rig = new MatchRig("Black");
        // Pa12 comes first and begins with "Pa1", so a search by prefix would move the wrong pawn.
        rig.Place("Pa12 22 W", "Pa1 11 W", "Pa13 79 B");
        Movement.turn = "White";

        rig.Deliver(new Net_OnUpdatePiece { Piece = "Pa1 12 0 1" });
        Assert.True(rig.Piece("Pa1").shouldMove);
        Assert.False(rig.Piece("Pa12").shouldMove);
        // The turn reaches Black only when the replayed walk has ended, so the squares are settled
        // when they are compared.
        rig.RunUntil(() => Movement.turn == "Black");

        Assert.Same(rig.Piece("Pa1").Object, MatchRig.SquareAt("12").PieceOnSquare);
        Assert.Same(rig.Piece("Pa12").Object, MatchRig.SquareAt("22").PieceOnSquare);
        Assert.Equal(1, rig.Piece("Pa1").action);
    }

    /// <summary>
    /// The pawn exists here but the square is unusable, so the move is dropped without asking for
    /// the match again, unlike a move for an unknown piece.
    /// </summary>
    [Theory]
    [InlineData("Pa1 1")]         // no square
    [InlineData("Pa1 Z9 0 0")]    // not a square of the board
    public void Moves_to_no_square_are_dropped(string update)
    {
        var rig = new MatchRig("Black");
        rig.Place("Pa1 11 W");
        rig.Deliver(new Net_OnUpdatePiece { Piece = update });
        rig.Frames(3);
        Assert.False(rig.Piece("Pa1").shouldMove);
        Assert.Equal("11", rig.Piece("Pa1").targetSquare);
        Assert.Equal("White", Movement.turn);
        Assert.DoesNotContain("GetGame", rig.Sent);
    }

    [Fact]
    public void A_move_before_the_board_stands_is_left_to_the_piece_list_that_shows_it()
    {
        // White moved before this device had its board: the list being sent already has the move.
        var rig = new MatchRig("Black");
        // No piece has been placed yet; on a standing board a move for a missing piece would send
        // GetGame.
        rig.Deliver(new Net_OnUpdatePiece { Piece = "Pa1 12 0 1" });
        rig.Frames(3);
        Assert.DoesNotContain("GetGame", rig.Sent);
        Assert.False(Player.reconnect);
    }

    [Theory]
    [InlineData("X9 12 0 0")]     // no such piece
    [InlineData("Pa 12 0 0")]     // a part of an identifier is not one
    public void A_move_for_no_piece_of_this_board_asks_for_the_match_as_the_server_has_it(string update)
    {
        var rig = new MatchRig("Black");
        rig.Place("Pa1 11 W");
        rig.Deliver(new Net_OnUpdatePiece { Piece = update });
        rig.Frames(3);
        // Nothing of the move was carried out on a piece it does not name; the board is rebuilt instead.
        Assert.Equal("White", Movement.turn);
        // Three frames have run, yet the match is asked for once.
        Assert.Single(rig.Sent, m => m == "GetGame");
        // The old pieces go at once, before any new list has come.
        Assert.Empty(Player.Pieces);
    }

    /// <summary>
    /// Each of the two values is judged by itself: "3 2" gives 3 and 2, "x 4" gives 0 and 4, and "5
    /// 9" gives 0 for both.
    /// </summary>
    [Theory]
    [InlineData("R10 05 5 9", 0, 0)]
    [InlineData("R10 05 3 2", 3, 2)]
    [InlineData("R10 05 x 4", 0, 4)]
    public void A_move_carries_the_cooldown_and_action_bytes_as_read_from_text(string update, int cooldown, int action)
    {
        var rig = new MatchRig("Black");
        rig.Place("R10 00 W");
        rig.Deliver(new Net_OnUpdatePiece { Piece = update });
        // No frame has run, so the handler itself must have set these fields.
        var rook = rig.Piece("R10");
        Assert.Equal(cooldown, rook.cooldownCount);
        Assert.Equal(action, rook.action);
        Assert.Equal("05", rook.targetSquare);
    }

    [Fact]
    public void A_move_of_a_piece_that_cannot_move_acts_in_place_on_this_device_too()
    {
        var rig = new MatchRig("Black");
        rig.Place("R10 00 W", "R11 05 B");
        // The rook strikes from where it stands: R11 on 05 dies while R10 keeps square 00.
        rig.Piece("R10").canMove = false;
        rig.Deliver(new Net_OnUpdatePieceCantMove { Piece = "R10 05 0 1" });
        rig.Frame();
        Assert.True(rig.Piece("R11").dying);
        Assert.Same(rig.Piece("R10").Object, MatchRig.SquareAt("00").PieceOnSquare);
        Assert.Contains("DeletePiece R11", rig.Sent);
    }

    /// <summary>
    /// In normal play the turn word comes from the moves replayed on this device, so the message
    /// changes only the clocks; after a reconnect there is no such move to follow and the word is
    /// taken over.
    /// </summary>
    [Theory]
    [InlineData(false, "White")]
    [InlineData(true, "BlackMoving")]
    public void The_turn_message_sets_the_turn_word_only_on_a_reconnect(bool reconnect, string expected)
    {
        var rig = new MatchRig("White", reconnect: reconnect);
        Movement.turn = "White";
        // The board stands: a turn message before it is placed is covered with the rejoin.
        rig.Place("R1 00 W", "R2 79 B");
        rig.Deliver(new Net_OnChangeTurn { Turn = "BlackMoving", Player1Time = 431, Player2Time = 377 });
        Assert.Equal(expected, Movement.turn);
        Assert.False(Player.reconnect);
        Assert.Equal(431, Player.MyTime);
        // The turn-end time is set along with the time shown, as the running clock counts down
        // from it.
        Assert.Equal(431, Player.MyTurnEndTime);
        Assert.Equal(377, Player.OpponentTime);
        Assert.Equal(377, Player.OpponentTurnEndTime);
    }

    // White's first move made before Black's device had its board: the server's list already shows it.
    [Theory]
    [InlineData(true)]   // the turn message comes once the board stands
    [InlineData(false)]  // the turn message comes first, the board after
    public void A_board_that_missed_Whites_first_move_takes_the_turn_White_passed(bool boardFirst)
    {
        var rig = new MatchRig("Black");
        // The pawn is listed on 13 with action 2, which is White's first move already carried out,
        // so no walk will come to pass the turn.
        if (boardFirst) rig.Place("Pa1 13 W 0 2", "R9 79 B");
        rig.Deliver(new Net_OnChangeTurn { Turn = "Black", Player1Time = 598, Player2Time = 600 });
        if (!boardFirst)
        {
            // With no board yet the message is held, and placing the pieces then applies it.
            Assert.Equal("White", Movement.turn);
            rig.Place("Pa1 13 W 0 2", "R9 79 B");
        }
        // A count of 1 shows that the turn passed once in either order.
        Assert.Equal(("Black", 1), (Movement.turn, Player.turnCount));
        Assert.Equal(598, Player.OpponentTime);
    }

    [Fact]
    public void Whites_first_move_replayed_here_passes_the_turn_once_whenever_its_turn_message_comes()
    {
        var rig = new MatchRig("Black");
        rig.Place("Pa1 11 W", "R9 79 B");
        rig.Deliver(new Net_OnUpdatePiece { Piece = "Pa1 13 0 2" });
        // Arrives before a single frame of the walk has run. Were it to pass the turn as well as
        // the walk, turnCount would end at 2.
        rig.Deliver(new Net_OnChangeTurn { Turn = "Black", Player1Time = 598, Player2Time = 600 });
        rig.RunUntil(() => Movement.turn == "Black");
        // Gives a late second pass of the turn the time to show itself.
        rig.Frames(5);
        Assert.Equal(("Black", 1), (Movement.turn, Player.turnCount));
        Assert.Equal("13", rig.Piece("Pa1").targetSquare);
    }

    [Fact]
    public void The_turn_message_rebases_the_running_clock()
    {
        var rig = new MatchRig("Black");
        rig.Place("R10 00 W", "R11 79 B");
        Movement.turn = "Black";
        rig.Clock.Advance(50);
        // Black is Player2, so 300 is this device's time, counted from now: ten seconds later it
        // is 290, or 04:50. Had the 50 seconds before the message still counted, it would be 240.
        rig.Deliver(new Net_OnChangeTurn { Turn = "Black", Player1Time = 500, Player2Time = 300 });
        rig.Clock.Advance(10);
        rig.Frame();
        Assert.Equal(290, Player.MyTime);
        Assert.Equal(500, Player.OpponentTime);
        Assert.Equal("04:50", rig.Text(rig.Player.MyTimer));
    }

    /// <summary>
    /// The owner's name decides the colour, whichever device looks at it; goop is the exception and
    /// gets the colour "GOOP" although alice is named.
    /// </summary>
    [Theory]
    [InlineData("White", "Queen417 44 1 alice", "White", 17f)]
    [InlineData("White", "Queen417 44 1 bob", "Black", 17f)]
    [InlineData("Black", "Queen417 44 1 bob", "Black", 17f)]
    [InlineData("Black", "KCheck8 44 1 alice", "White", 1f)]
    [InlineData("White", "Undead5 44 1 alice", "White", 0f)]
    [InlineData("White", "GOOP3 44 1 alice", "GOOP", 0f)]
    public void A_spawned_piece_takes_its_owners_colour(string local, string spawn, string colour, float worth)
    {
        var rig = new MatchRig(local);
        rig.Deliver(new Net_OnSpawnPiece { Piece = spawn });
        rig.Frame();
        var piece = rig.Piece(spawn.Split(' ')[0]);
        Assert.Equal(colour, piece.color);
        Assert.Equal(worth, piece.pointValue);
        Assert.True(piece.isVisable);
        Assert.Same(piece.Object, MatchRig.SquareAt("44").PieceOnSquare);
    }

    [Fact]
    public void A_spawn_with_an_unknown_prefix_is_ignored()
    {
        var rig = new MatchRig();
        // A rook may stand in a piece list, but its prefix is not one that a spawn accepts.
        rig.Deliver(new Net_OnSpawnPiece { Piece = "R5 44 1 alice" });
        rig.Frame();
        Assert.Empty(Player.Pieces);
    }

    [Fact]
    public void A_pawn_promoted_on_its_owners_device_comes_back_as_a_queen_through_the_spawn()
    {
        var rig = new MatchRig();
        rig.Place("Pa10 38 W", "R11 00 B");
        rig.Tap("38");
        rig.Tap("39");
        // The walk from 38 to 39 has to end before the promotion asks the server for a queen.
        rig.RunUntil(() => rig.Sent.Any(s => s.StartsWith("SpawnPiece", StringComparison.Ordinal)));
        var request = rig.Sent.First(s => s.StartsWith("SpawnPiece", StringComparison.Ordinal)).Split(' ');
        Assert.Equal("39", request[2]);
        Assert.True(rig.Piece("Pa10").dying);

        // The requested name carries a random number, so the server's answer is built from the
        // request. The queen appears only with this message, not when the pawn dies.
        rig.Deliver(new Net_OnSpawnPiece { Piece = $"{request[1]} 39 1 alice" });
        rig.Frame();
        var queen = rig.Piece(request[1]);
        Assert.Equal("White", queen.color);
        Assert.Same(queen.Object, MatchRig.SquareAt("39").PieceOnSquare);
    }

    [Fact]
    public void The_opponents_forfeit_is_a_victory_the_server_has_decided_already()
    {
        var rig = new MatchRig("Black");
        rig.Place("R10 00 W", "R11 79 B");
        rig.Deliver(new Net_OnForfeit { loser = "alice" });
        Assert.True(Player.hasWon);
        Assert.Equal("VICTORY", rig.Player.SelectedPiece!.Child(0)!.Child(0)!.Get<Tenrank.Engine.UI.Label>()!.Text);
        // The server already knows the result from the forfeit, so this device must not claim the
        // win as well.
        Assert.Empty(rig.Messages.OfType<Net_Wins>());
    }

    [Theory]
    [InlineData("White", 512, 498)]
    [InlineData("Black", 498, 512)]
    public void The_opponent_away_and_back_stops_the_clock_and_reports_both_times(string local, int p1, int p2)
    {
        var rig = new MatchRig(local);
        rig.Place("R10 00 W", "R11 79 B");
        // Two different values, so that a report with the clocks swapped would be noticed.
        Player.MyTime = 512;
        Player.OpponentTime = 498;
        Movement.turn = "";
        rig.Deliver(new Net_OpponentDisconnect());
        Assert.True(Player.StartDisconnectTimer);
        Assert.StartsWith("Opponent has disconnected: 02:00", rig.Text(rig.Player.DisconnectTimerPrefab));
        Assert.Contains("OPPONENT DISCONNECTED...", rig.Log);

        rig.Deliver(new Net_OnOpponentReconnect());
        Assert.False(Player.StartDisconnectTimer);
        Assert.Equal("", rig.Text(rig.Player.DisconnectTimerPrefab));
        var report = Assert.Single(rig.Messages.OfType<Net_DisconnectTime>());
        // The report is in player order, not mine and theirs: on Black's device its own 512 goes
        // out as Player2Time.
        Assert.Equal(p1, report.Player1Time);
        Assert.Equal(p2, report.Player2Time);
        Assert.Equal(local == "White" ? "alice" : "bob", report.token);
    }

    /// <summary>
    /// The message holds 420 for White and 300 for Black, so each device must pick its own side.
    /// </summary>
    [Theory]
    [InlineData("White", 420, 300)]
    [InlineData("Black", 300, 420)]
    public void The_clock_correction_sets_both_sides_from_the_server(string local, int mine, int theirs)
    {
        var rig = new MatchRig(local);
        rig.Deliver(new Net_OnDisconnectTime { Player1Time = 420, Player2Time = 300 });
        Assert.Equal(mine, Player.MyTime);
        Assert.Equal(mine, Player.MyTurnEndTime);
        Assert.Equal(theirs, Player.OpponentTime);
        Assert.Equal(theirs, Player.OpponentTurnEndTime);
    }

    [Theory]
    [InlineData("White", 590, 600)]
    [InlineData("Black", 600, 590)]
    public void The_turn_change_carries_both_clocks_in_player_order(string local, int p1, int p2)
    {
        var rig = new MatchRig(local);
        rig.Place("R10 00 W", "R11 79 B");
        // The local side is on the move, so the ten seconds below come off its clock alone: 600
        // becomes 590 and the opponent keeps 600.
        Movement.turn = local;
        rig.Clock.Advance(10);
        // The clock is counted in a frame, so one has to run before the move for the ten seconds
        // to show.
        rig.Frame();
        var mover = Player.Pieces.First(p => p.color == local);
        mover.Move();
        rig.Frame();
        // Passes the turn by a direct call instead of playing a whole walk, as only the message it
        // sends matters here.
        mover.ChangeTurn();
        var turn = Assert.Single(rig.Messages.OfType<Net_ChangeTurn>());
        Assert.Equal(p1, turn.Player1Time);
        Assert.Equal(p2, turn.Player2Time);
        Assert.Equal(local == "White" ? "Black" : "White", turn.Turn);
    }
}
