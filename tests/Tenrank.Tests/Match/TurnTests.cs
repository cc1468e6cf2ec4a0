/*
 * Checks what a turn change does to the board, the shared match state and the messages sent. A
 * test places pieces through a MatchRig, sets the turn or lets a piece act, calls ChangeTurn, and
 * then reads Movement.turn, Player.turnCount, the pieces and the rig's list of sent messages. The
 * turn is a string: "White" or "Black" while a side may act, the same with "Moving" appended while
 * an action is under way, and empty once the match is decided. The later tests cover that decided
 * state, the kept turn, the clocks, the turn text and the test button.
 */
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;
using Tenrank.Match;

namespace Tenrank.Tests.Match;

/// <summary>
/// Turn, piece list, turn count and outcome are class-wide fields, so these tests must not overlap
/// others that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("match")]
public sealed class TurnTests
{
    /// <summary>Ends an action of a piece of <paramref name="colour"/> as its arrival would.</summary>
    private static void EndAction(MatchRig rig, string colour)
    {
        // Takes the first piece of the colour in placement order, so the order given to Place
        // decides who acts; with no piece of that colour First throws.
        var piece = Player.Pieces.First(p => p.color == colour);
        piece.Move();
        piece.ChangeTurn();
    }

    [Fact]
    public void The_first_turn_change_gives_black_the_turn_and_advances_only_blacks_minions()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "Undead1 33 W", "Undead2 66 B", "R2 79 B");
        Assert.Equal(0, Player.turnCount);

        EndAction(rig, "White");

        Assert.Equal(1, Player.turnCount);
        Assert.Equal("Black", Movement.turn);
        // Only the side receiving the turn steps: White's minion stays on 33, while Black's goes
        // from 66 to 65, since Black advances towards row 0 and the second digit is the row.
        Assert.Equal("33", rig.Piece("Undead1").targetSquare);
        Assert.Equal("65", rig.Piece("Undead2").targetSquare);
        Assert.Contains("Blacks turn", rig.Log);
    }

    /// <summary>
    /// White's far row is 9 and Black's is 0. A minion one row short, on 38 or 31, survives this
    /// turn change even though its next step leads to the far row.
    /// </summary>
    [Theory]
    [InlineData("White", "BlackMoving", "Undead1 39 W", true)]
    [InlineData("White", "BlackMoving", "Undead1 38 W", false)]
    [InlineData("Black", "WhiteMoving", "Undead1 30 B", true)]
    [InlineData("Black", "WhiteMoving", "Undead1 31 B", false)]
    public void A_minion_on_its_far_row_dies_when_its_side_gets_the_turn(string side, string moving, string minion, bool dies)
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B", minion);
        Movement.turn = moving;
        // A White piece ends the action in all four cases, even from "BlackMoving": the next side
        // comes from Movement.turn, not from the colour of the piece.
        rig.Piece("R1").ChangeTurn();
        Assert.Equal(side, Movement.turn);
        Assert.Equal(dies, rig.Piece("Undead1").dying);
    }

    [Fact]
    public void A_minion_already_dying_on_the_far_row_dies_and_is_reported_once()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B", "Undead1 39 W");
        var minion = rig.Piece("Undead1");
        Movement.turn = "BlackMoving";
        rig.Piece("R2").ChangeTurn();
        Assert.True(minion.dying);

        // A quick exchange of turns while its death still plays.
        Movement.turn = "WhiteMoving";
        rig.Piece("R1").ChangeTurn();
        Movement.turn = "BlackMoving";
        rig.Piece("R2").ChangeTurn();

        // White has now received the turn twice with the minion still on 39, yet only the first
        // time may send its deletion.
        Assert.Equal("White", Movement.turn);
        Assert.Single(rig.Sent, s => s == "DeletePiece Undead1");
    }

    [Fact]
    public void The_turn_change_decides_who_may_press_and_asks_every_piece_to_settle()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        EndAction(rig, "White");
        Assert.False(rig.Piece("R1").picture!.AcceptsPointer);
        // Pressing follows the side to act, not the local player: the rig plays White here, and
        // still Black's rook is the one that accepts the pointer.
        Assert.True(rig.Piece("R2").picture!.AcceptsPointer);
        Assert.All(Player.Pieces, p => Assert.True(p.doOnce));
        Assert.Equal(new[] { "ChangeTurn Black" }, rig.Sent);
    }

    [Fact]
    public void Only_the_owner_of_the_piece_that_acted_reports_the_turn_change()
    {
        var rig = new MatchRig("Black");
        rig.Place("R1 00 W", "R2 79 B");
        EndAction(rig, "White");
        // White's action must leave the list empty on Black's device; that also makes the exact
        // comparison after Black's action meaningful.
        Assert.Empty(rig.Sent);
        EndAction(rig, "Black");
        Assert.Equal(new[] { "ChangeTurn White" }, rig.Sent);
    }

    [Fact]
    public void A_cooldown_of_two_counts_down_over_two_turn_changes_with_its_badge()
    {
        var rig = new MatchRig();
        // The fourth field is the cooldown. R1 stands first, so it is the White piece that acts
        // and R3 only counts down.
        rig.Place("R1 00 W", "R2 79 B", "R3 50 W 2");
        var cooling = rig.Piece("R3");
        var badge = cooling.CoolDownBadge!;
        var turns = badge.Child(0)!.Get<Animator>()!;
        Assert.Equal(2, turns.GetInteger("turns"));

        // The count drops at either side's turn change: 2 to 1 after White's action, 1 to 0 after
        // Black's.
        EndAction(rig, "White");
        // The animator's state is read below, and it follows the "turns" number only when a frame
        // runs.
        rig.Frame();
        Assert.Equal(1, cooling.cooldownCount);
        Assert.Equal(1, turns.GetInteger("turns"));
        Assert.Equal("turns1", badge.Child(0)!.Get<Animator>()!.CurrentState);
        Assert.Contains("UpdatePieceCooldown R3 1 1", rig.Sent);

        EndAction(rig, "Black");
        Assert.Equal(0, cooling.cooldownCount);
        Assert.Equal(0, turns.GetInteger("turns"));
        var t0 = rig.Stage.Time;
        while (rig.Stage.Time < t0 + 1.45) rig.Frame();
        // At zero the badge is not removed at once: it must outlast 1.45 seconds and be gone
        // within three more frames.
        Assert.True(badge.Exists());
        rig.Frames(3);
        Assert.False(badge.Exists());
        Assert.Contains("UpdatePieceCooldown R3 0 1", rig.Sent);
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("5", 0)] // only "0" to "4" are read
    public void A_piece_placed_with_a_cooldown_shows_its_badge(string cooldown, int shown)
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W " + cooldown);
        var piece = rig.Piece("R1");
        Assert.Equal(shown, piece.cooldownCount);
        if (shown == 0) Assert.Null(piece.CoolDownBadge);
        else Assert.Equal(shown, piece.CoolDownBadge!.Child(0)!.Get<Animator>()!.GetInteger("turns"));
    }

    [Fact]
    public void A_badge_is_made_when_a_cooldown_set_in_play_is_first_counted()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        var piece = rig.Piece("R2");
        // Set directly on the field, so no badge exists until the next turn change counts 7 down
        // to 6.
        piece.cooldownCount = 7;
        EndAction(rig, "White");
        Assert.Equal(6, piece.cooldownCount);
        Assert.NotNull(piece.CoolDownBadge);
        // A count of 6 is not passed to the animator, whose number stays 0, whereas a placed
        // cooldown of 3 shows as 3.
        Assert.Equal(0, piece.CoolDownBadge!.Child(0)!.Get<Animator>()!.GetInteger("turns"));
        // The opponent's device stores nothing for the opponent's piece.
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("UpdatePieceCooldown", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("White", "Black", "VICTORY", true)]
    [InlineData("White", "White", "DEFEAT", false)]
    [InlineData("Black", "White", "VICTORY", true)]
    [InlineData("Black", "Black", "DEFEAT", false)]
    public void Wins_shows_one_banner_and_only_the_winner_reports(string local, string loser, string banner, bool reports)
    {
        var rig = new MatchRig(local);
        rig.Place("R1 00 W", "R2 79 B");

        Movement.Wins(loser);
        // The second call names the other side as loser and must change nothing. For a White
        // player, Wins("Black") followed by Wins("White") still leaves one VICTORY banner and one
        // report.
        Movement.Wins(loser == "White" ? "Black" : "White");

        var banners = rig.Player.SelectedPiece!.Children;
        var made = Assert.Single(banners);
        Assert.Equal(banner, made.Child(0)!.Get<Label>()!.Text);
        Assert.Equal(reports ? 1 : 0, rig.Sent.Count(s => s == "Wins"));
        Assert.Equal("", Movement.turn);
        Assert.True(Player.hasWon);
        Assert.False(rig.Player.forfeit!.ActiveSelf);
    }

    [Fact]
    public void After_the_match_is_decided_a_turn_change_changes_nothing()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B 3");
        Movement.Wins("Black");
        var count = Player.turnCount;
        // The empty turn stops the whole turn change: no count, no new side, and the cooldown of 3
        // is not reduced.
        rig.Piece("R1").ChangeTurn();
        Assert.Equal(count, Player.turnCount);
        Assert.Equal("", Movement.turn);
        Assert.Equal(3, rig.Piece("R2").cooldownCount);
    }

    [Fact]
    public void Nothing_can_be_pressed_once_the_match_is_decided()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W");
        Movement.Wins("Black");
        // The square holds the local player's own rook, so only the decided match can keep the
        // press from selecting it and showing dots.
        rig.Press("00");
        Assert.False(rig.Piece("R1").mouseDown);
        Assert.Empty(rig.LiveDots());
    }

    [Theory]
    [InlineData("WhiteMoving", "White")]
    [InlineData("BlackMoving", "Black")]
    [InlineData("White", "White")]
    [InlineData("", "")]
    public void A_kept_turn_drops_only_the_moving_mark(string before, string after)
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W");
        Movement.turn = before;
        // The mark is cut from the turn itself, whatever the colour of the piece: White's rook
        // turns "BlackMoving" into "Black". A turn without the mark stays as it is.
        rig.Piece("R1").UndeadChangeTurn();
        Assert.Equal(after, Movement.turn);
    }

    [Theory]
    [InlineData("White", "White", 255, 100)]
    [InlineData("White", "Black", 100, 255)]
    [InlineData("Black", "Black", 255, 100)]
    [InlineData("Black", "WhiteMoving", 100, 255)]
    public void The_clock_of_the_side_not_to_act_is_dimmed(string local, string turn, byte mine, byte theirs)
    {
        var rig = new MatchRig(local);
        Movement.turn = turn;
        // A moving turn counts for its side: with Black local and "WhiteMoving", the own clock
        // fades to alpha 100 and the opponent's stays at 255.
        Movement.HighlightTurnTimers();
        Assert.Equal(mine, rig.Player.MyTimer!.Get<Label>()!.Color.A);
        Assert.Equal(theirs, rig.Player.OpponentTimer!.Get<Label>()!.Color.A);
    }

    [Fact]
    public void The_turn_text_says_your_turn_only_on_the_local_players_turn()
    {
        var rig = new MatchRig("Black");
        var text = rig.Stage.Create("TurnText");
        var label = text.Add<Label>();
        var turnText = text.Add<TurnText>();
        // Instance is set as soon as the behaviour is added, before any frame has run.
        Assert.Same(turnText, TurnText.Instance);
        Movement.turn = "Black";
        turnText.TurnChange();
        Assert.Equal("Your Turn", label.Text);
        // The text goes blank while the player's own action is still under way, so it compares
        // with the plain colour only.
        Movement.turn = "BlackMoving";
        turnText.TurnChange();
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void The_test_button_hands_the_turn_to_white_and_wakes_every_piece()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        Movement.turn = "BlackMoving";
        new TestButtonChangeTurn().ChangeTurnToWhite();
        Assert.Equal("White", Movement.turn);
        Assert.All(Player.Pieces, p =>
        {
            // Unlike an ordinary turn change, the button lets the pieces of both colours accept
            // the pointer.
            Assert.True(p.picture!.AcceptsPointer);
            Assert.True(p.doOnce);
        });
    }
}
