/*
 * Tests the pawn's steps, captures, en passant and promotion, on the device that owns the pawn and
 * on the opponent's. Play taps a local move and Relay sets the other side's; Play runs until the
 * turn passes, and so does Relay by default. Many cases rest on the last number of a piece entry
 * or update, which for a pawn reads 0 as unmoved, 1 as moved and 2 as moved and exposed to en
 * passant. The exposure also depends on Player.turnCount, so the order of moves in a test decides
 * its result.
 */
using System.Text.RegularExpressions;
using Tenrank.Engine.Graphics;
using Tenrank.Protocol;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// Movement.turn and Player.turnCount are static, so the shared collection keeps these tests from
/// running in parallel with the other match tests.
/// </summary>
[Collection("match")]
public sealed class PawnTests
{
    // Pieces as "id square owner [cooldown action]"; ids listed in `hidden` are made invisible.
    [Theory]
    [InlineData("unmoved, free road", "Pa1 11 W", "", "11:home 12:plain 13:plain")]
    [InlineData("enemy straight ahead", "Pa1 11 W|R2 12 B", "", "11:home")]
    [InlineData("own piece straight ahead", "Pa1 11 W|R2 12 W", "", "11:home")]
    [InlineData("piece two ahead", "Pa1 11 W|R2 13 B", "", "11:home 12:plain")]
    [InlineData("hidden ghost ahead", "Pa1 11 W|Gh2 12 B", "Gh2", "11:home 12:plain 13:plain")]
    [InlineData("hidden ghost two ahead", "Pa1 11 W|Gh2 13 B", "Gh2", "11:home 12:plain 13:plain")]
    [InlineData("own hidden ghost ahead", "Pa1 11 W|Gh2 12 W", "Gh2", "11:home")]
    [InlineData("captures right then left", "Pa1 11 W|R2 02 B|R3 22 B", "", "11:home 12:plain 13:plain 22:capture 02:capture")]
    [InlineData("no capture of own or hidden", "Pa1 11 W|R2 02 W|Gh3 22 B", "Gh3", "11:home 12:plain 13:plain")]
    [InlineData("blocked but may capture", "Pa1 11 W|R2 12 B|R3 22 B", "", "11:home 22:capture")]
    [InlineData("moved: one step only", "Pa1 14 W 0 1", "", "14:home 15:plain")]
    [InlineData("moved: hidden ghost ahead", "Pa1 14 W 0 1|Gh2 15 B", "Gh2", "14:home 15:plain")]
    [InlineData("moved: blocked", "Pa1 14 W 0 1|R2 15 W", "", "14:home")]
    [InlineData("row before the edge", "Pa1 18 W 0 1|R2 29 B", "", "18:home 19:plain 29:capture")]
    [InlineData("unmoved on the row before the edge", "Pa1 18 W|R2 09 B", "", "18:home 19:plain 09:capture")]
    [InlineData("edge column", "Pa1 01 W|R2 12 B", "", "01:home 02:plain 03:plain 12:capture")]
    public void White_preview(string _, string pieces, string hidden, string expected)
    {
        // The string also fixes the placing order: home, one ahead, two ahead, then the capture on
        // the higher column before the lower one. An enemy's hidden ghost is treated as absent, so
        // it neither blocks nor offers a capture, whereas White's own hidden ghost blocks as
        // usual.
        Assert.Equal(expected, PreviewOn(New(), pieces, hidden));
    }

    [Theory]
    [InlineData("Pa1 68 B", "68:home 67:plain 66:plain")]
    [InlineData("Pa1 68 B|R2 77 W|R3 57 W", "68:home 67:plain 66:plain 77:capture 57:capture")]
    [InlineData("Pa1 61 B 0 1|R2 70 W", "61:home 60:plain 70:capture")]
    public void Black_steps_toward_row_0(string pieces, string expected)
    {
        // The turn is handed to Black explicitly, because no White move comes first. The capture
        // on the higher column is still placed first, 77 before 57.
        Assert.Equal(expected, PreviewOn(New("Black"), pieces, turn: "Black"));
    }

    [Fact]
    public void A_double_step_leaves_the_pawn_moved_and_its_byte_says_so()
    {
        var rig = New();
        rig.Place("Pa1 11 W", "R2 79 B");
        var pawn = (Pawn)rig.Piece("Pa1");

        Play(rig, "11", "13");

        Assert.True(pawn.pieceMoved);
        Assert.True(pawn.enpassant);
        // turnMoved holds the count from before the turn passed, so the first move of the match
        // stores 0.
        Assert.Equal(0, pawn.turnMoved);
        Assert.Equal("13", pawn.targetSquare);
        Assert.Contains("UpdatePieceCooldown Pa1 0 2", rig.Sent);
        Assert.Contains("UpdatePiece Pa1 13 0 2", rig.Sent);

        // White needs the turn back before the pawn can be pressed again. It then offers one step
        // only, as it has moved.
        Relay(rig, "R2", "78");
        Assert.Equal("13:home 14:plain", PreviewOf(rig, "13"));
    }

    /// <summary>
    /// A single first step still sends 0, though the pawn has then moved, while a double step sends
    /// 2 straight away. The second move sends 1 in both cases.
    /// </summary>
    [Theory]
    // first move, then the byte each later update carries
    [InlineData("12", "13", "UpdatePiece Pa1 12 0 0", "UpdatePiece Pa1 13 0 1")]
    [InlineData("13", "14", "UpdatePiece Pa1 13 0 2", "UpdatePiece Pa1 14 0 1")]
    public void The_first_update_carries_the_byte_from_before_the_move(string first, string second, string firstUpdate, string secondUpdate)
    {
        var rig = New();
        rig.Place("Pa1 11 W", "R2 79 B");
        Play(rig, "11", first);
        Relay(rig, "R2", "78");
        Play(rig, first, second);
        // With the space before the id, this prefix leaves out the UpdatePieceCooldown messages.
        var updates = rig.Sent.Where(s => s.StartsWith("UpdatePiece Pa1", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { firstUpdate, secondUpdate }, updates);
    }

    /// <summary>
    /// White's double step brings the count to 1 and Black's reply to 2, so the pawn stays exposed
    /// for exactly one enemy turn. The last cooldown message is the one to read, because the double
    /// step already sent one ending in 2.
    /// </summary>
    [Fact]
    public void The_exposure_ends_at_the_second_turn_change_and_is_stored_as_byte_1()
    {
        var rig = New();
        rig.Place("Pa1 11 W", "R2 79 B", "R3 00 W");
        var pawn = (Pawn)rig.Piece("Pa1");
        Play(rig, "11", "13");
        Assert.True(pawn.enpassant);

        Relay(rig, "R2", "78");
        Assert.Equal(2, Player.turnCount);
        Assert.False(pawn.enpassant);
        Assert.Equal("UpdatePieceCooldown Pa1 0 1", rig.Sent.Last(s => s.StartsWith("UpdatePieceCooldown Pa1", StringComparison.Ordinal)));
    }

    /// <summary>White's pawn on 24 (moved), Black's on 16 steps two to 14 beside it after a White rook move.</summary>
    private static (MatchRig Rig, Pawn White, Pawn Black) BlackDoubleStepsBeside()
    {
        var rig = New();
        rig.Place("Pa1 24 W 0 1", "Pa2 16 B", "R3 00 W", "R4 79 B");
        Play(rig, "00", "01");
        // Action 2 is what a double step carries. White's rook had to move first, so that this
        // falls in Black's turn and the test gets White to move at count 2.
        Relay(rig, "Pa2", "14", action: 2);
        return (rig, (Pawn)rig.Piece("Pa1"), (Pawn)rig.Piece("Pa2"));
    }

    [Fact]
    public void En_passant_is_offered_on_the_turn_right_after_the_double_step()
    {
        var (rig, white, black) = BlackDoubleStepsBeside();

        Assert.True(black.enpassant);
        Assert.Equal(1, black.turnMoved);
        Assert.Equal(2, Player.turnCount);
        // The target is already set when the turn arrives, before the pawn has been pressed. The
        // black pawn moved at count 1 and the count is now 2; the capture dot goes on 15, the
        // empty square behind it.
        Assert.Same(black, white.TargetEnpassant);
        Assert.Equal("24:home 25:plain 15:capture", PreviewOf(rig, "24"));
    }

    [Fact]
    public void En_passant_kills_the_passed_pawn_though_the_landing_square_was_empty()
    {
        var (rig, white, black) = BlackDoubleStepsBeside();

        // Separate sprites let the feed entry be checked by reference: s1 is the killer's image
        // and s2 the victim's.
        white.KillFeedImage = new Sprite("feed-white-pawn", 10, 10, _ => { });
        black.KillFeedImage = new Sprite("feed-black-pawn", 10, 10, _ => { });
        Play(rig, "24", "15");

        Assert.True(black.dying);
        Assert.False(white.dying);
        Assert.Equal("15", white.targetSquare);
        Assert.Null(white.TargetEnpassant);
        // The victim stood on 14 while the capturer landed on 15, so its square has to be emptied
        // separately from the landing.
        Assert.Null(MatchRig.SquareAt("14").PieceOnSquare);
        Assert.Contains("UpdatePiece Pa1 15 0 1", rig.Sent);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("attacking", StringComparison.Ordinal));
        var entry = Assert.Single(rig.Player.KillFeedContent!.Children);
        Assert.Same(white.KillFeedImage, entry.Get<KillFeed>()!.s1);
        Assert.Same(black.KillFeedImage, entry.Get<KillFeed>()!.s2);
        Assert.Equal("Black", Movement.turn);
    }

    /// <summary>
    /// Two more moves take the count from 2 to 4, and the offer made at 2 is not repeated.
    /// </summary>
    [Fact]
    public void A_turn_later_en_passant_is_gone()
    {
        var (rig, white, black) = BlackDoubleStepsBeside();
        Play(rig, "01", "02");
        Relay(rig, "R4", "78");

        Assert.False(black.enpassant);
        Assert.Equal("24:home 25:plain", PreviewOf(rig, "24"));
    }

    [Fact]
    public void A_passed_pawn_left_standing_does_not_die_when_a_later_capture_lands_behind_it()
    {
        var (rig, white, black) = BlackDoubleStepsBeside();
        Play(rig, "01", "02");
        // The rook lands on 15, the very square where en passant would have ended, so the capture
        // dot there is now an ordinary one. Taking it must kill the rook alone and leave the pawn
        // on 14 standing. Relay sets the target directly, so it does not matter that 79 to 15 is
        // no rook line.
        Relay(rig, "R4", "15");

        Assert.Equal("24:home 25:plain 15:capture", PreviewOf(rig, "24"));
        Play(rig, "24", "15");

        Assert.True(rig.Piece("R4").dying);
        Assert.False(black.dying);
        Assert.Same(black.Object, MatchRig.SquareAt("14").PieceOnSquare);
    }

    /// <summary>
    /// The offer stood when this turn began. Stepping straight ahead gives it up, and the target
    /// must be cleared with it so that no later move acts on it.
    /// </summary>
    [Fact]
    public void A_pawn_that_moves_on_without_taking_forgets_its_target()
    {
        var (rig, white, black) = BlackDoubleStepsBeside();
        Play(rig, "24", "25");

        Assert.Null(white.TargetEnpassant);
        Assert.False(black.dying);
    }

    /// <summary>
    /// A byte of 3 is read like 0: the pawn counts as unmoved and gets its double step back. A pawn
    /// restored as exposed gets turnMoved -1, as the byte does not say at which count it moved.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, "11:home 12:plain 13:plain")]
    [InlineData(1, true, false, "11:home 12:plain")]
    [InlineData(2, true, true, "11:home 12:plain")]
    [InlineData(3, false, false, "11:home 12:plain 13:plain")]
    public void The_byte_restores_the_pawn(byte action, bool moved, bool exposed, string preview)
    {
        var rig = New(reconnect: true);
        rig.Place($"Pa1 11 W 0 {action}");
        var pawn = (Pawn)rig.Piece("Pa1");

        Assert.Equal(moved, pawn.pieceMoved);
        Assert.Equal(exposed, pawn.enpassant);
        if (exposed) Assert.Equal(-1, pawn.turnMoved);
        Assert.Equal(preview, PreviewOf(rig, "11"));
    }

    /// <summary>
    /// With turnMoved at -1, a count of 0 is one higher, just as on the turn right after a real
    /// double step. Even then no target may be set, and a count of 1 must give the same answer.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_pawn_restored_as_exposed_can_never_be_taken_en_passant(int turnCount)
    {
        var rig = New(reconnect: true, more: _ => Player.turnCount = turnCount);
        rig.Place("Pa1 24 W 0 1", "Pa2 14 B 0 2");
        var white = (Pawn)rig.Piece("Pa1");

        Assert.Equal("24:home 25:plain", PreviewOf(rig, "24"));
        Assert.False(white.CheckForEnpassant());
        Assert.Null(white.TargetEnpassant);
    }

    /// <summary>
    /// One turn change is enough here, while a pawn that double-stepped in this match stays exposed
    /// until the second. The pawn is Black's own, so this device sends the new byte.
    /// </summary>
    [Fact]
    public void A_restored_exposed_pawn_is_stored_as_moved_at_the_next_turn_change()
    {
        var rig = New("Black", reconnect: true);
        rig.Place("Pa2 14 B 0 2", "R1 00 W");
        var black = (Pawn)rig.Piece("Pa2");
        Relay(rig, "R1", "01");

        Assert.False(black.enpassant);
        Assert.Contains("UpdatePieceCooldown Pa2 0 1", rig.Sent);
    }

    /// <summary>
    /// The usual roles are reversed: the piece that moves dies and the ghost keeps its square, so
    /// the ghost's image comes first in the kill feed.
    /// </summary>
    [Fact]
    public void Stepping_onto_a_hidden_ghost_kills_the_pawn_reveals_the_ghost_and_passes_the_turn()
    {
        var rig = New();
        rig.Place("Pa1 11 W", "Gh2 12 B");
        var ghost = rig.Piece("Gh2");
        ghost.isVisable = false;
        var pawn = rig.Piece("Pa1");
        ghost.KillFeedImage = new Sprite("feed-ghost", 10, 10, _ => { });
        pawn.KillFeedImage = new Sprite("feed-pawn", 10, 10, _ => { });

        Play(rig, "11", "12");

        Assert.True(pawn.dying);
        Assert.False(ghost.dying);
        Assert.True(ghost.isVisable);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Count(rig, "ChangeTurn Black"));
        Assert.Contains("DeletePiece Pa1", rig.Sent);
        var entry = Assert.Single(rig.Player.KillFeedContent!.Children);
        Assert.Same(ghost.KillFeedImage, entry.Get<KillFeed>()!.s1);
        Assert.Same(pawn.KillFeedImage, entry.Get<KillFeed>()!.s2);
        Assert.Same(ghost.Object, MatchRig.SquareAt("12").PieceOnSquare);
        // Runs on long enough for a second, late turn change to show up in the count.
        rig.Frames(120);
        Assert.Equal(1, Player.turnCount);
    }

    [Fact]
    public void A_diagonal_capture_kills_the_enemy()
    {
        var rig = New();
        rig.Place("Pa1 11 W", "R2 22 B");
        Play(rig, "11", "22");

        Assert.True(rig.Piece("R2").dying);
        Assert.Same(rig.Piece("Pa1").Object, MatchRig.SquareAt("22").PieceOnSquare);
        Assert.Equal("Black", Movement.turn);
    }

    /// <summary>
    /// Group 1 is the queen's random number, 1 to 999 with no leading zero, and group 2 is the
    /// square asked for.
    /// </summary>
    private static readonly Regex QueenRequest = new(@"^SpawnPiece Queen([1-9][0-9]{0,2}) (\d\d) 1$");

    [Theory]
    [InlineData("White", "Pa1 18 W 0 1", "19", "White")]
    [InlineData("Black", "Pa1 61 B 0 1", "60", "Black")]
    public void The_owner_asks_for_a_queen_and_the_spawn_message_brings_it(string local, string pawnEntry, string far, string colour)
    {
        var rig = New(local);
        rig.Place(pawnEntry, local == "White" ? "R9 79 B" : "R9 00 W");
        // White moves first, so Black's pawn has to wait for a relayed White move.
        if (local == "Black") Relay(rig, "R9", "01");
        var pawn = rig.Piece("Pa1");

        // Characters 4 and 5 of the entry are the pawn's square: "Pa1 18 W 0 1" gives "18".
        Play(rig, pawnEntry[4..6], far);

        Assert.True(pawn.dying);
        Assert.Contains("DeletePiece Pa1", rig.Sent);
        var request = Assert.Single(rig.Sent, s => s.StartsWith("SpawnPiece", StringComparison.Ordinal));
        var m = QueenRequest.Match(request);
        Assert.True(m.Success, request);
        Assert.Equal(far, m.Groups[2].Value);
        // Asking creates nothing locally; the queen appears only once the server's message is
        // delivered below.
        Assert.DoesNotContain(Player.Pieces, p => p.Object.Name.StartsWith("Queen", StringComparison.Ordinal));

        // The server hands the request back to both players with the asker's name appended.
        var id = "Queen" + m.Groups[1].Value;
        rig.Deliver(new Net_OnSpawnPiece { Piece = $"{id} {far} 1 {rig.Me}" });
        rig.Frame();
        var queen = rig.Piece(id);
        Assert.Equal(colour, queen.color);
        Assert.Same(queen.Object, MatchRig.SquareAt(far).PieceOnSquare);
    }

    [Fact]
    public void A_queen_that_comes_before_the_capturing_pawn_has_landed_waits_for_it_and_the_victim_still_dies()
    {
        var rig = New("Black");
        rig.Place("Pa1 18 W 0 1", "R9 29 B");
        var pawn = rig.Piece("Pa1");
        var rook = rig.Piece("R9");

        // The spawn overtakes the end of the walk on this device.
        Relay(rig, "Pa1", "29", waitForTurn: false);
        rig.Frames(2);
        // The pawn is still walking and the rook still has to be taken on 29. The queen may take
        // the square only after that capture, or the rook would be left alive.
        rig.Deliver(new Net_OnSpawnPiece { Piece = "Queen417 29 1 " + Player.Player1Name });
        rig.RunUntil(() => Movement.turn == "Black");
        rig.Frames(5);

        Assert.True(rook.dying);
        Assert.True(pawn.dying);
        var queen = rig.Piece("Queen417");
        Assert.Equal("White", queen.color);
        Assert.Same(queen.Object, MatchRig.SquareAt("29").PieceOnSquare);
    }

    /// <summary>
    /// Requesting the queen and deleting the pawn are left to the owner's device. Here the pawn
    /// just dies, and the queen's colour follows from the player name in the delivered message.
    /// </summary>
    [Fact]
    public void On_the_opponents_device_the_pawn_dies_and_nothing_is_asked()
    {
        var rig = New("Black");
        rig.Place("Pa1 18 W 0 1", "R9 79 B");
        var pawn = rig.Piece("Pa1");

        Relay(rig, "Pa1", "19");

        Assert.True(pawn.dying);
        Assert.Equal("Black", Movement.turn);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("SpawnPiece", StringComparison.Ordinal)
            || s.StartsWith("DeletePiece", StringComparison.Ordinal));
        rig.Deliver(new Net_OnSpawnPiece { Piece = "Queen417 19 1 " + Player.Player1Name });
        rig.Frame();
        Assert.Equal("White", rig.Piece("Queen417").color);
    }
}
