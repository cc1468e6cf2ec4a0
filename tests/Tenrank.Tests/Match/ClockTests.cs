/*
 * Tests the match clocks, the disconnect countdown and the point balance. Seconds moves the rig's
 * clock on one second at a time and runs a frame after each, so Player reads the time as it would
 * during play. The tests then compare Player's static times and flags, the texts on screen and the
 * messages sent. Time is measured from a stored start, so a test that sets the clock by hand does
 * so before that start is taken.
 */
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Tests.Match;

/// <summary>
/// The times, point totals and the hasWon flag are static on Player. The tests rely on a new rig
/// starting them afresh, and on the shared collection keeping other matches from running at the
/// same time.
/// </summary>
[Collection("match")]
public sealed class ClockTests
{
    /// <summary>
    /// Small steps matter: a single jump would skip the frames in between, and with them any
    /// reaction that should come exactly on a given second.
    /// </summary>
    private static void Seconds(MatchRig rig, int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            rig.Clock.Advance(1);
            rig.Frame();
        }
    }

    /// <summary>
    /// Minutes are not carried into hours, so 6000 seconds read 100:00, and a negative time is
    /// shown as zero.
    /// </summary>
    [Theory]
    [InlineData(600, "10:00")]
    [InlineData(65, "01:05")]
    [InlineData(59, "00:59")]
    [InlineData(0, "00:00")]
    [InlineData(6000, "100:00")]
    [InlineData(-3, "00:00")]
    public void Clocks_show_minutes_and_seconds(int seconds, string shown)
    {
        Assert.Equal(shown, Player.ClockText(seconds));
    }

    [Fact]
    public void A_new_match_shows_ten_minutes_on_both_clocks()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        rig.Frame();
        Assert.Equal("10:00", rig.Text(rig.Player.MyTimer));
        Assert.Equal("10:00", rig.Text(rig.Player.OpponentTimer));
    }

    /// <summary>
    /// The local player is Black and White acts first, so the 65 seconds come off the opponent's
    /// clock: 600 - 65 = 535, which is 8 * 60 + 55.
    /// </summary>
    [Fact]
    public void Only_the_clock_of_the_side_to_act_runs()
    {
        var rig = new MatchRig("Black");
        rig.Place("R1 00 W", "R2 79 B");
        Seconds(rig, 65);
        Assert.Equal(600, Player.MyTime);
        Assert.Equal(535, Player.OpponentTime);
        Assert.Equal("08:55", rig.Text(rig.Player.OpponentTimer));
    }

    /// <summary>
    /// The 20 seconds before the move leave 580, which Move fixes as MyTurnEndTime. The 30 seconds
    /// between Move and ChangeTurn are charged to nobody, and only the 10 after it come off the
    /// opponent's 600.
    /// </summary>
    [Fact]
    public void During_a_move_both_clocks_stand_still_and_the_next_turn_counts_from_there()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        Seconds(rig, 20);
        Assert.Equal(580, Player.MyTime);

        var rook = rig.Piece("R1");
        rook.Move();
        Seconds(rig, 30);
        Assert.Equal(580, Player.MyTime);
        Assert.Equal(580, Player.MyTurnEndTime);
        Assert.Equal(600, Player.OpponentTime);

        rook.ChangeTurn();
        Seconds(rig, 10);
        Assert.Equal(580, Player.MyTime);
        Assert.Equal(590, Player.OpponentTime);
        Assert.Equal("09:50", rig.Text(rig.Player.OpponentTimer));
    }

    [Fact]
    public void Running_out_of_time_on_the_own_turn_shows_defeat_at_once()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        Seconds(rig, 599);
        Assert.False(Player.hasWon);
        Seconds(rig, 1);
        rig.Frame();
        Assert.True(Player.hasWon);
        Assert.Equal("DEFEAT", rig.Player.SelectedPiece!.Child(0)!.Child(0)!.Get<Tenrank.Engine.UI.Label>()!.Text);
        // The side that loses on its own clock shows the banner but sends no win message.
        Assert.DoesNotContain("Wins", rig.Sent);
        Assert.Equal("00:00", rig.Text(rig.Player.MyTimer));
    }

    [Fact]
    public void The_opponent_running_out_of_time_is_a_victory_reported_once()
    {
        var rig = new MatchRig("Black");
        rig.Place("R1 00 W", "R2 79 B");
        // Five seconds more than the opponent has, so frames go on running after the win and would
        // expose a second report.
        Seconds(rig, 605);
        Assert.True(Player.hasWon);
        Assert.Equal(new[] { "Wins" }, rig.Sent.Where(s => s == "Wins"));
        Assert.Equal("VICTORY", rig.Player.SelectedPiece!.Child(0)!.Child(0)!.Get<Tenrank.Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void A_turn_that_runs_over_midnight_keeps_counting_down()
    {
        var rig = new MatchRig();
        rig.Clock.Now = new DateTime(2024, 5, 1, 23, 59, 50);
        // Restarts the turn at the clock time just set; otherwise the turn would still count from
        // the time the rig was created. The 25 seconds then end at 00:00:15, leaving 600 - 25 =
        // 575.
        rig.Player.ToggleTurnStartTime();
        rig.Place("R1 00 W", "R2 79 B");
        Seconds(rig, 25);
        Assert.Equal(575, Player.MyTime);
    }

    /// <summary>
    /// The last argument is the length of the day in seconds. From 86390 to 5 there are 10 seconds
    /// to midnight and 5 after it, so 15. A smaller step back, such as 7190 to 3600, must not be
    /// taken for midnight, or it would read as 82810 seconds and end the match.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 20)]
    [InlineData(86390, 5, 15)]   // over midnight
    [InlineData(7190, 3600, 0)]  // a clock set back an hour
    [InlineData(100, 90, 0)]     // a clock set back reads as no time passed
    public void Elapsed_time_of_day(int start, int now, int expected)
    {
        Assert.Equal(expected, Player.Elapsed(start, now, 86400));
    }

    [Fact]
    public void The_opponent_staying_away_120_seconds_loses()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        rig.Player.ToggleDisconnectTurnStartTime(true);
        rig.Frame();
        Assert.Equal("Opponent has disconnected: 02:00", rig.Text(rig.Player.DisconnectTimerPrefab));
        // After 55 of the 120 seconds 65 are left, shown as 01:05. Another 64 leave one second,
        // where the match must still be open, and the next one decides it.
        Seconds(rig, 55);
        Assert.Equal("Opponent has disconnected: 01:05", rig.Text(rig.Player.DisconnectTimerPrefab));
        Seconds(rig, 64);
        Assert.False(Player.hasWon);
        Seconds(rig, 1);
        rig.Frame();
        Assert.True(Player.hasWon);
        Assert.Contains("Wins", rig.Sent);
        Assert.False(Player.StartDisconnectTimer);
        Assert.False(rig.Player.DisconnectTimerPrefab!.ActiveSelf);
    }

    [Fact]
    public void An_opponent_back_in_time_stops_and_clears_the_disconnect_clock()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        rig.Player.ToggleDisconnectTurnStartTime(true);
        Seconds(rig, 100);
        rig.Player.ToggleDisconnectTurnStartTime(false);
        Assert.Equal("", rig.Text(rig.Player.DisconnectTimerPrefab));
        // Together with the first 100 seconds this goes far beyond 120, so a countdown still
        // running would have ended the match. The player's own 600 seconds are not used up, so
        // that clock cannot decide it either.
        Seconds(rig, 200);
        Assert.False(Player.hasWon);
        Assert.Equal("", rig.Text(rig.Player.DisconnectTimerPrefab));
    }

    /// <summary>
    /// The countdown's flag is static and so outlives the scene. Each case leaves the match in a
    /// different way while it is set, then checks that the next match starts without it.
    /// </summary>
    [Theory]
    [InlineData(true)]  // decided while the opponent was away: the clock ran on behind the banner
    [InlineData(false)] // surrendered while the opponent was away
    public void A_disconnect_clock_left_by_the_last_match_never_decides_the_next(bool decided)
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        rig.Deliver(new Tenrank.Protocol.Net_OpponentDisconnect());
        Seconds(rig, 10);
        if (decided) Movement.Wins(Player.OpponentColor);
        rig.Stage.LoadSceneNow("menu");
        // Counted before the next match because the rig's list of sent messages covers both; only
        // a win added after this point would be wrong.
        var before = rig.Sent.Count(s => s == "Wins");

        // The next match is announced before its scene loads, in the order the game scene needs to
        // find its players and colours.
        Player.Expect("alice", "bob", "1200", "1100", "White");
        rig.Stage.LoadSceneNow("game");
        Seconds(rig, 3);

        Assert.False(Player.hasWon);
        Assert.False(Player.StartDisconnectTimer);
        Assert.Equal(before, rig.Sent.Count(s => s == "Wins"));
        Assert.Equal("", rig.Text(Player.Instance!.DisconnectTimerPrefab));
    }

    /// <summary>
    /// The countdown starts at 10:59:30 and passes 11:00:00 halfway through its first minute, so a
    /// count based on minutes and seconds alone would break here. After 60 seconds DisconnectTime
    /// is 60, and 61 more take it past the limit.
    /// </summary>
    [Fact]
    public void A_disconnect_over_the_full_hour_still_ends_after_120_seconds()
    {
        var rig = new MatchRig();
        rig.Clock.Now = new DateTime(2024, 5, 1, 10, 59, 30);
        rig.Place("R1 00 W", "R2 79 B");
        rig.Player.ToggleDisconnectTurnStartTime(true);
        Seconds(rig, 60);
        Assert.Equal(60, rig.Player.DisconnectTime);
        Seconds(rig, 61);
        rig.Frame();
        Assert.True(Player.hasWon);
    }

    /// <summary>
    /// The same totals give 40 - 33 = 7 for White and 33 - 40 = -7 for Black. Halves are kept,
    /// while whole numbers are shown without decimals.
    /// </summary>
    [Theory]
    [InlineData("White", 40f, 33f, "7")]
    [InlineData("Black", 40f, 33f, "-7")]
    [InlineData("White", 12.5f, 10f, "2.5")]
    [InlineData("Black", 20f, 20f, "0")]
    public void The_point_balance_is_own_total_minus_the_opponents(string local, float white, float black, string shown)
    {
        var rig = new MatchRig(local);
        Player.pointsTotalWhite = white;
        Player.pointsTotalBlack = black;
        rig.Frame();
        Assert.Equal(shown, rig.Text(rig.Player.PointsText));
    }

    /// <summary>
    /// White's total falls from 30 to 13 when Q2 dies, so that piece counted 17. The balance shown
    /// is then 13 - 10 = 3.
    /// </summary>
    [Fact]
    public void Points_follow_the_pieces_placed_and_killed()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "Q2 10 W", "Ki 40 W", "Bi3 79 B", "KCheck88 69 B");
        Assert.Equal(30f, Player.pointsTotalWhite);
        Assert.Equal(10f, Player.pointsTotalBlack);
        rig.Piece("Q2").Die();
        rig.Frame();
        Assert.Equal(13f, Player.pointsTotalWhite);
        Assert.Equal("3", rig.Text(rig.Player.PointsText));
    }
}
