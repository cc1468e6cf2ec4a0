/*
 * Tests the berserker, whose level sets its reach, label and speed, and checks that the screen's
 * templates build it and several other kinds. Pieces are placed as "id square owner count action",
 * where a square is a column digit followed by a row digit and the berserker's action carries its
 * level. Previews are compared as whole strings, so the order of squares counts as well as their
 * marks. Tests on the owner's device move by taps and read rig.Sent, while those on the opponent's
 * device feed in relayed updates with Receive.
 */
using Tenrank.Scenes;
using static Tenrank.Tests.Pieces.KindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// Classes in the "match" collection do not run in parallel with one another, which they must not,
/// because the match keeps its state in statics such as Movement.turn and Player.Pieces.
/// </summary>
[Collection("match")]
public sealed class BerserkerAndSquireTests
{
    /// <summary>Every square within <paramref name="level"/> of (c, r) but its own, in the preview's
    /// order: column offset outer, row offset inner.</summary>
    private static string Reach(int c, int r, int level)
    {
        // The home square leads the list and is skipped in the loops. Squares off the board are
        // left out: Reach(0, 0, 1) gives "00:home 01:plain 10:plain 11:plain".
        var words = new List<string> { Board.SquareName(c, r) + ":home" };
        for (var j = -level; j <= level; j++)
        for (var i = -level; i <= level; i++)
            if ((i, j) != (0, 0) && Board.OnBoard(c + j, r + i)) words.Add(Board.SquareName(c + j, r + i) + ":plain");
        return string.Join(" ", words);
    }

    /// <summary>
    /// The board has columns 0 to 7 and rows 0 to 9, and the count leaves out the home square. From
    /// 44 at level 4 the block covers columns 0 to 7 (8 is off the board) and rows 0 to 8, so 8 * 9
    /// - 1 = 71. From the corner 00 at level 3 it is 4 * 4 - 1 = 15.
    /// </summary>
    [Theory]
    [InlineData("44", 1, 8)]
    [InlineData("44", 2, 24)]
    [InlineData("00", 3, 15)]
    [InlineData("79", 2, 8)]
    [InlineData("44", 4, 71)]
    public void The_reach_is_the_square_block_of_its_level(string square, byte level, int squares)
    {
        var rig = Rig();
        rig.Place($"Be1 {square} W 0 {level}");
        var preview = PreviewOf(rig, square);
        Assert.Equal(Reach(square[0] - '0', square[1] - '0', level), preview);
        Assert.Equal(squares, preview.Split(' ').Length - 1);
    }

    [Fact]
    public void Nothing_between_blocks_it_own_pieces_get_no_dot_and_visible_enemies_are_captures()
    {
        var rig = Rig();
        rig.Place("Be1 44 W 0 2", "R2 45 W", "R3 46 B", "Gh4 33 B", "R5 66 B");
        Hide(rig, "Gh4");
        // The own rook on 45 loses its entry, yet the enemy behind it on 46 is still a capture.
        // The hidden ghost on 33 stays "plain", so the preview does not give it away. The space in
        // "45:plain " goes too, which keeps the words single-spaced.
        var expected = Reach(4, 4, 2).Replace("45:plain ", "").Replace("46:plain", "46:capture").Replace("66:plain", "66:capture");
        Assert.Equal(expected, PreviewOf(rig, "44"));
    }

    // Levels past 4 come back too: the game piece list of a rejoin carries the level in full.
    [Theory]
    [InlineData("4", 4)]
    [InlineData("2", 2)]
    [InlineData("0", 1)]
    [InlineData("5", 5)]
    [InlineData("7", 7)]
    [InlineData("9", 9)]
    [InlineData("10", 1)]
    [InlineData("+6", 1)]
    [InlineData("x", 1)]
    public void The_action_byte_restores_level_label_and_speed(string action, byte level)
    {
        // The action is passed as text so that malformed values can be tried. A single digit from
        // 1 to 9 is the level itself, while 0, "10", "+6" and "x" all fall back to level 1.
        var rig = Rig(reconnect: true);
        rig.Place($"Be1 44 W 0 {action}");
        var berserker = (Berserker)rig.Piece("Be1");

        Assert.Equal(level, berserker.powerLevel);
        Assert.Equal("Lv. " + level, berserker.power!.Text);
        Assert.Equal(100f * level, berserker.speed);
        Assert.Equal(100f * level, berserker.baseSpeed);
    }

    [Fact]
    public void A_berserker_restored_past_level_4_reaches_its_level_and_grows_on_from_it()
    {
        var rig = Rig(reconnect: true);
        rig.Place("Be1 00 W 0 6", "R2 66 B", "R3 79 B");
        var berserker = (Berserker)rig.Piece("Be1");
        // From 00 a reach of 6 ends exactly at 66, where the rook shows as a capture. The rook on
        // 79 lies outside it.
        Assert.Equal(Reach(0, 0, 6).Replace("66:plain", "66:capture"), PreviewOf(rig, "00"));

        Play(rig, "00", "66");

        // The captured rook may be gone already or still be playing out its death, and either
        // counts as taken.
        Assert.True(!rig.Has("R2") || rig.Piece("R2").dying);
        Assert.Equal(7, berserker.powerLevel);
        Assert.Equal("Lv. 7", berserker.power!.Text);
        Assert.Equal(700f, berserker.speed);
        // The move is reported with the level held before the kill, 6, and the new level follows
        // in a message of its own.
        Assert.Contains("UpdatePiece Be1 66 0 6", rig.Sent);
        Assert.Contains("UpdatePieceCooldown Be1 0 7", rig.Sent);
    }

    [Fact]
    public void The_opponents_device_keeps_a_relayed_level_past_4_while_other_kinds_read_only_0_to_4()
    {
        var rig = Rig("Black");
        rig.Place("Be1 44 W 0 0", "R2 00 W", "R3 79 B");
        Receive(rig, "Be1 45 0 6");
        Assert.Equal(6, rig.Piece("Be1").action);

        // The rook's count and action of 5 are both out of range for its kind and are read as 0,
        // whereas the berserker's 6 above was kept.
        Receive(rig, "R2 01 5 5");
        Assert.Equal((0, 0), (rig.Piece("R2").cooldownCount, rig.Piece("R2").action));
    }

    [Fact]
    public void A_kill_raises_the_level_once_the_move_is_complete_and_the_server_hears_the_level()
    {
        var rig = Rig();
        rig.Place("Be1 44 W", "R2 55 B", "R3 79 B");
        var berserker = (Berserker)rig.Piece("Be1");
        rig.Tap("44");
        rig.Tap("55");
        rig.RunUntil(() => rig.Piece("R2").dying);
        // The victim is already dying here but the level is still 1: it rises only when the move
        // completes.
        Assert.Equal(1, berserker.powerLevel);

        RunUntilTurn(rig, "Black");

        Assert.Equal(2, berserker.powerLevel);
        Assert.Equal("Lv. 2", berserker.power!.Text);
        Assert.Equal(200f, berserker.speed);
        Assert.Equal("ding", berserker.levelUpGo!.CurrentState);
        Assert.Contains("UpdatePiece Be1 55 0 1", rig.Sent);
        Assert.Contains("UpdatePieceCooldown Be1 0 2", rig.Sent);
        // Black has to answer first, because the berserker's new reach can be previewed only once
        // the turn is White's again.
        Relay(rig, "R3", "78");
        Assert.Equal(Reach(5, 5, 2), PreviewOf(rig, "55"));
    }

    [Fact]
    public void A_move_without_a_kill_keeps_the_level()
    {
        var rig = Rig();
        rig.Place("Be1 44 W", "R3 79 B");
        var berserker = (Berserker)rig.Piece("Be1");
        Play(rig, "44", "45");
        Assert.Equal(1, berserker.powerLevel);
        Assert.NotEqual("ding", berserker.levelUpGo!.CurrentState);
        // The level message belongs to a kill, so a quiet move must send none.
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("UpdatePieceCooldown Be1", StringComparison.Ordinal));
    }

    [Fact]
    public void At_level_9_a_kill_changes_nothing()
    {
        var rig = Rig();
        rig.Place("Be1 44 W", "R2 55 B", "R3 79 B");
        var berserker = (Berserker)rig.Piece("Be1");
        // The level is set directly, without nine kills. Nine is the top: the kill that follows
        // neither raises it nor plays the "ding".
        berserker.powerLevel = 9;
        Play(rig, "44", "55");

        Assert.Equal(9, berserker.powerLevel);
        Assert.NotEqual("ding", berserker.levelUpGo!.CurrentState);
    }

    [Fact]
    public void The_opponents_device_levels_the_berserker_from_the_replayed_kill_and_reports_nothing()
    {
        var rig = Rig("Black");
        rig.Place("Be1 44 W", "R2 55 B", "R3 79 B");
        var berserker = (Berserker)rig.Piece("Be1");
        // The relayed move carries the level from before the kill, 1. This device works out level
        // 2 itself from replaying the capture.
        Receive(rig, "Be1 55 0 1");
        RunUntilTurn(rig, "Black");

        Assert.Equal(2, berserker.powerLevel);
        Assert.Equal("Lv. 2", berserker.power!.Text);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("UpdatePieceCooldown Be1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screens_templates_make_each_of_these_kinds_with_its_effects()
    {
        // Here the pieces come from PieceTemplates, so the checks on "ding" and "tp" show that the
        // effects' animation sets are attached too.
        var rig = new MatchRig(before: PieceTemplates.AssignTo);
        rig.Place("Be1 44 W", "Sq2 00 W", "M3 70 W", "Si4 20 W", "Sl5 30 W", "D6 50 W", "R7 79 B");

        var berserker = Assert.IsType<Berserker>(rig.Piece("Be1"));
        Assert.Equal("Lv. 1", berserker.power!.Text);
        Assert.True(berserker.levelUpGo!.Set!.Has("ding"));
        Assert.Equal(100f, berserker.speed);
        Assert.True(Assert.IsType<Mage>(rig.Piece("M3")).TPGO!.Set!.Has("tp"));
        Assert.Equal(2, Assert.IsType<Silencer>(rig.Piece("Si4")).cooldown);
        Assert.IsType<Sludge>(rig.Piece("Sl5"));
        Assert.Equal(1, Assert.IsType<Devil>(rig.Piece("D6")).cooldown);
        Assert.IsType<Squire>(rig.Piece("Sq2"));
        // The squire's preview has an order of its own, with the diagonal 11 first. Square 20 is
        // not offered, and White's own Si4 stands there.
        Assert.Equal("00:home 11:plain 01:plain 02:plain 10:plain", PreviewOf(rig, "00"));
    }
}
