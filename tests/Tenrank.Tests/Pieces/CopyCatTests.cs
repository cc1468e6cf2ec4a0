/*
 * Checks the copycat as one piece made of two objects, where a half on column c has its partner on
 * column 7 - c of the same row. Each test builds a board through the rig, then either moves a
 * piece as the local player or replays the opponent's message, and reads squares, sent messages
 * and turn state. The turn, turn count and points are static, so the shared "match" collection
 * keeps xUnit from running these tests beside other classes that use them.
 */
using static Tenrank.Tests.Pieces.RealKindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>The copycat pair: mirrored halves that move, strike and die together.</summary>
[Collection("match")]
public sealed class CopyCatTests
{
    [Fact]
    public void The_host_makes_its_clone_on_the_mirrored_square()
    {
        var rig = Real();
        rig.Place("CC1 23 W");
        var host = Assert.IsType<CopyCat>(rig.Piece("CC1"));
        var clone = Assert.IsType<CopyCatClone>(rig.Piece("CC1Clone"));

        Assert.Same(clone, host.Clone);
        Assert.Same(host, clone.Host);
        Assert.Equal("White", clone.color);
        Assert.Equal("CC1:23 CC1Clone:53", Squares(rig, "CC1", "CC1Clone"));
        Assert.Equal(6, Player.pointsTotalWhite);
    }

    /// <summary>
    /// A destination is judged for both halves at once. Moving 23 to 34 sends the clone from 53 to
    /// 44, so a friend on 44 removes the 34 dot, and an enemy on 44 turns it into a capture
    /// although 34 itself is empty. A hidden ghost on 44 changes nothing.
    /// </summary>
    [Theory]
    [InlineData("CC1 23 W", "23", "23:home 34:plain 12:plain 14:plain 32:plain")]
    [InlineData("CC1 23 W", "53", "53:home 64:plain 42:plain 44:plain 62:plain")]
    [InlineData("CC1 23 W|R2 44 W", "23", "23:home 12:plain 14:plain 32:plain")]
    [InlineData("CC1 23 W|R2 44 B", "23", "23:home 34:capture 12:plain 14:plain 32:plain")]
    [InlineData("CC1 23 W|Gh2 44 B", "23", "23:home 34:plain 12:plain 14:plain 32:plain")]
    [InlineData("CC1 00 W", "00", "00:home 11:plain")]
    public void Preview(string pieces, string half, string expected)
    {
        Assert.Equal(expected, PreviewOn(Real(), pieces, square: half));
    }

    /// <summary>
    /// Dragging the clone from 53 to 44 must send the same text as dragging the host from 23 to 34,
    /// since the message names the host. Black's row has no drag and replays that message instead.
    /// </summary>
    [Theory]
    // local colour, the half the owner moves, its target → the host's update
    [InlineData("White", "23", "34")]
    [InlineData("White", "53", "44")]
    [InlineData("Black", null, null)]
    public void Either_half_moves_the_pair_and_the_server_hears_of_the_host_only(string local, string? from, string? to)
    {
        var rig = Real(local);
        rig.Place("CC1 23 W", "R9 79 B");
        if (from is not null) Move(rig, from, to!);
        else Replay(rig, "CC1 34 0 1");

        Assert.Equal("CC1:34 CC1Clone:44", Squares(rig, "CC1", "CC1Clone"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(local == "White" ? new[] { "UpdatePiece CC1 34 0 1" } : Array.Empty<string>(), Updates(rig));
        Assert.Equal(local == "White" ? 1 : 0, Count(rig, "ChangeTurn Black"));
    }

    /// <summary>
    /// The sniper starts with a cooldown of 2. Counting once for each half would leave 0 instead of
    /// 1.
    /// </summary>
    [Fact]
    public void A_pair_move_counts_a_cooldown_down_once()
    {
        var rig = Real();
        rig.Place("CC1 23 W", "Sn2 70 W 2 0", "R9 79 B");
        Move(rig, "23", "34");
        Assert.Equal(1, rig.Piece("Sn2").cooldownCount);
    }

    [Theory]
    [InlineData("R2 34 B|R3 44 B", true, true)]
    [InlineData("R3 44 B", false, true)]
    public void The_pair_strikes_on_both_destinations(string enemies, bool first, bool second)
    {
        var rig = Real();
        rig.Place(new[] { "CC1 23 W", "R9 79 B" }.Concat(enemies.Split('|')).ToArray());
        Move(rig, "23", "34");

        // The second row places no R2, so only the clone's capture on 44 is checked there.
        if (first) Assert.True(Dying(rig, "R2"));
        Assert.Equal(second, Dying(rig, "R3"));
        Assert.Equal("CC1:34 CC1Clone:44", Squares(rig, "CC1", "CC1Clone"));
        Assert.Equal("Black", Movement.turn);
    }

    /// <summary>
    /// The host goes from 33 to 44 while the clone goes from 43 to 34, so they swap columns in one
    /// step.
    /// </summary>
    [Fact]
    public void Halves_on_the_middle_columns_step_past_each_other()
    {
        var rig = Real();
        rig.Place("CC1 33 W", "R9 79 B");
        Move(rig, "33", "44");
        Assert.Equal("CC1:44 CC1Clone:34", Squares(rig, "CC1", "CC1Clone"));
    }

    [Theory]
    [InlineData("White", "CC1Clone", true)]
    [InlineData("White", "CC1", true)]
    [InlineData("Black", "CC1Clone", false)]
    public void Killing_either_half_kills_both_and_only_the_hosts_owner_reports_it(string local, string victim, bool reports)
    {
        var rig = Real(local);
        var victimSquare = victim == "CC1" ? "23" : "53";
        rig.Place("CC1 23 W", "R2 59 B", "R3 29 B", "R4 00 W");
        // White spends a move on the spare rook first, so that the attack arrives in Black's turn.
        if (local == "White") Move(rig, "00", "01");
        else Replay(rig, "R4 01 0 1");
        var attacker = victim == "CC1" ? "R3" : "R2";
        var before = Player.pointsTotalWhite;
        rig.Deliver(new Tenrank.Protocol.Net_OnUpdatePiece { Piece = $"{attacker} {victimSquare} 0 1" });
        var host = rig.Piece("CC1");
        var clone = rig.Piece("CC1Clone");
        // Stopping on the frame where the host starts dying lets the clone's flag and both death
        // animations be read before the objects are gone.
        rig.RunUntil(() => host.dying);

        Assert.True(clone.dying);
        // Each half falls toward the other: the host on column 2 takes the inward variant.
        var death = local == "White" ? "death1" : "death2";
        Assert.Equal(death + "-2", host.animator!.CurrentState);
        Assert.Equal(death, clone.animator!.CurrentState);
        rig.RunUntil(() => !rig.Has("CC1") && !rig.Has("CC1Clone"));
        Settle(rig);

        Assert.Equal(reports ? 1 : 0, rig.Sent.Count(s => s == "DeletePiece CC1"));
        Assert.DoesNotContain("DeletePiece CC1Clone", rig.Sent);
        // Two objects die but the total falls by 6 once, the same 6 the whole pair added when
        // placed.
        Assert.Equal(before - 6, Player.pointsTotalWhite);
        Assert.Equal(attacker + ":" + victimSquare, Squares(rig, attacker));
    }
}
