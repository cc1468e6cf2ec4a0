using Tenrank.Scenes;
using static Tenrank.Tests.Pieces.KindsRig;

namespace Tenrank.Tests.Pieces;

[Collection("match")]
public sealed class BerserkerAndSquireTests
{
    /// <summary>Every square within <paramref name="level"/> of (c, r) but its own, in the preview's
    /// order: column offset outer, row offset inner.</summary>
    private static string Reach(int c, int r, int level)
    {
        var words = new List<string> { Board.SquareName(c, r) + ":home" };
        for (var j = -level; j <= level; j++)
        for (var i = -level; i <= level; i++)
            if ((i, j) != (0, 0) && Board.OnBoard(c + j, r + i)) words.Add(Board.SquareName(c + j, r + i) + ":plain");
        return string.Join(" ", words);
    }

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
        var expected = Reach(4, 4, 2).Replace("45:plain ", "").Replace("46:plain", "46:capture").Replace("66:plain", "66:capture");
        Assert.Equal(expected, PreviewOf(rig, "44"));
    }

    [Theory]
    [InlineData(4, "Lv. 4", 400f)]
    [InlineData(2, "Lv. 2", 200f)]
    [InlineData(0, "Lv. 1", 100f)]
    public void The_action_byte_restores_level_label_and_speed(byte action, string label, float speed)
    {
        var rig = Rig(reconnect: true);
        rig.Place($"Be1 44 W 0 {action}");
        var berserker = (berserker)rig.Piece("Be1");

        Assert.Equal(Math.Max((byte)1, action), berserker.powerLevel);
        Assert.Equal(label, berserker.power!.Text);
        Assert.Equal(speed, berserker.speed);
        Assert.Equal(speed, berserker.baseSpeed);
    }

    [Fact]
    public void A_kill_raises_the_level_once_the_move_is_complete_and_the_server_hears_the_level()
    {
        var rig = Rig();
        rig.Place("Be1 44 W", "R2 55 B", "R3 79 B");
        var berserker = (berserker)rig.Piece("Be1");
        rig.Tap("44");
        rig.Tap("55");
        rig.RunUntil(() => rig.Piece("R2").dying);
        Assert.Equal(1, berserker.powerLevel);

        RunUntilTurn(rig, "Black");

        Assert.Equal(2, berserker.powerLevel);
        Assert.Equal("Lv. 2", berserker.power!.Text);
        Assert.Equal(200f, berserker.speed);
        Assert.Equal("ding", berserker.levelUpGo!.CurrentState);
        Assert.Contains("UpdatePiece Be1 55 0 1", rig.Sent);
        Assert.Contains("UpdatePieceCooldown Be1 0 2", rig.Sent);
        Relay(rig, "R3", "78");
        Assert.Equal(Reach(5, 5, 2), PreviewOf(rig, "55"));
    }

    [Fact]
    public void A_move_without_a_kill_keeps_the_level()
    {
        var rig = Rig();
        rig.Place("Be1 44 W", "R3 79 B");
        var berserker = (berserker)rig.Piece("Be1");
        Play(rig, "44", "45");
        Assert.Equal(1, berserker.powerLevel);
        Assert.NotEqual("ding", berserker.levelUpGo!.CurrentState);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("UpdatePieceCooldown Be1", StringComparison.Ordinal));
    }

    [Fact]
    public void At_level_9_a_kill_changes_nothing()
    {
        var rig = Rig();
        rig.Place("Be1 44 W", "R2 55 B", "R3 79 B");
        var berserker = (berserker)rig.Piece("Be1");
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
        var berserker = (berserker)rig.Piece("Be1");
        Receive(rig, "Be1 55 0 1");
        RunUntilTurn(rig, "Black");

        Assert.Equal(2, berserker.powerLevel);
        Assert.Equal("Lv. 2", berserker.power!.Text);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("UpdatePieceCooldown Be1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screens_templates_make_each_of_these_kinds_with_its_effects()
    {
        var rig = new MatchRig(before: PieceTemplates.AssignTo);
        rig.Place("Be1 44 W", "Sq2 00 W", "M3 70 W", "Si4 20 W", "Sl5 30 W", "D6 50 W", "R7 79 B");

        var berserker = Assert.IsType<berserker>(rig.Piece("Be1"));
        Assert.Equal("Lv. 1", berserker.power!.Text);
        Assert.True(berserker.levelUpGo!.Set!.Has("ding"));
        Assert.Equal(100f, berserker.speed);
        Assert.True(Assert.IsType<mage>(rig.Piece("M3")).TPGO!.Set!.Has("tp"));
        Assert.Equal(2, Assert.IsType<silencer>(rig.Piece("Si4")).cooldown);
        Assert.IsType<sludge>(rig.Piece("Sl5"));
        Assert.Equal(1, Assert.IsType<devil>(rig.Piece("D6")).cooldown);
        Assert.IsType<squire>(rig.Piece("Sq2"));
        Assert.Equal("00:home 11:plain 01:plain 02:plain 10:plain", PreviewOf(rig, "00"));
    }
}
