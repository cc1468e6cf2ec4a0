using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Protocol;
using static Tenrank.Tests.Pieces.RealKindsRig;
using R = Tenrank.Rules;

namespace Tenrank.Tests.Match;

/// <summary>
/// The board plays an action's outcome as the rules decided it when the action was applied: who
/// dies and by whom comes from the action's events, whatever the board shows by the time the hit
/// lands, and the board at rest shows the position.
/// </summary>
[Collection("match")]
public sealed class ShownOutcomeTests
{
    private static int FeedEntries(MatchRig rig) => rig.Player.KillFeedContent!.Children.Count;

    private static string[] Deleted(MatchRig rig) =>
        rig.Sent.Where(s => s.StartsWith("DeletePiece ", StringComparison.Ordinal)).Select(s => s["DeletePiece ".Length..]).ToArray();

    private static void AtRestAsTheRulesHaveIt(MatchRig rig)
    {
        Settle(rig);
        rig.Frames(3);
        Assert.True(MatchRules.Following, MatchRules.StoppedBecause);
        Assert.Null(MatchRules.Difference(Player.Pieces));
        Assert.False(MatchRules.TryTake(R.EventType.Died, _ => true, out var left, take: false), $"{left.Piece}'s death was never shown");
    }

    [Fact]
    public void A_relayed_jump_still_shown_when_the_chain_s_next_jump_arrives_kills_only_its_own_piece_first()
    {
        var rig = Real("Black");
        rig.Place("Ch1 22 W", "R2 33 B", "R3 55 B", "Ch4 00 W", "R9 79 B");
        Settle(rig);

        rig.Deliver(new Net_OnUpdatePiece { Piece = "Ch1 44 0 0" });
        Assert.True(rig.Piece("Ch1").shouldMove, "the first jump should still be on its way");
        // The chain's second jump comes while the first is shown: the position has both at once.
        rig.Deliver(new Net_OnUpdatePiece { Piece = "Ch1 66 0 1" });
        Assert.Equal(R.Side.Black, MatchRules.Position!.ToMove);

        rig.RunUntil(() => Dying(rig, "R2"));
        Assert.False(Dying(rig, "R3"), "the second jump's piece died with the first jump");
        Assert.Equal(1, FeedEntries(rig));

        rig.RunUntil(() => Movement.turn == "Black");
        Assert.True(Dying(rig, "R3"));
        Assert.Equal(2, FeedEntries(rig));
        Assert.Equal(new[] { "R2", "R3" }, Deleted(rig));
        AtRestAsTheRulesHaveIt(rig);
    }

    [Fact]
    public void A_relayed_capture_of_a_piece_still_walking_to_its_own_capture_takes_it_where_the_rules_have_it()
    {
        // White's rook takes Black's knight; Black's answer takes the rook on the square it is still
        // walking to (the opponent's device ran ahead).
        var rig = Real();
        rig.Place("R1 00 W", "Kn2 07 B", "R3 77 B", "Ki4 40 W", "Ki5 49 B");
        Drag(rig, "00", "07");
        rig.Deliver(new Net_OnUpdatePiece { Piece = "R3 07 0 1" });
        Assert.True(rig.Piece("R1").shouldMove, "the rook should still be walking");

        rig.RunUntil(() => Dying(rig, "R1"));
        Assert.True(Dying(rig, "Kn2"));
        Assert.False(Dying(rig, "R3"));
        Assert.Equal(2, FeedEntries(rig));
        Assert.Equal("White", MatchRules.Position!.TurnWord);
        AtRestAsTheRulesHaveIt(rig);
        Assert.Same(rig.Piece("R3").Object, MatchRig.SquareAt("07").PieceOnSquare);
    }

    /// <summary>White's rook comes along row 5 and takes Black's bomb on 05. The blast takes the rook
    /// and what stands around the bomb, a giant reached on two squares that are not its anchor
    /// among them, and spares what stands beyond.</summary>
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_blast_kills_the_pieces_the_rules_had_it_take(string local)
    {
        var rig = Real(local);
        rig.Place("R1 75 W", "Bo2 05 B", "Gi3 03 W", "Kn4 16 B", "R5 06 W", "Pa6 26 W", "Ki7 40 W", "Ki8 79 B");
        Settle(rig);
        if (local == "White") Drag(rig, "75", "05");
        else rig.Deliver(new Net_OnUpdatePiece { Piece = "R1 05 0 1" });
        var expected = new[] { "Bo2", "R1", "Gi3", "R5", "Kn4" };
        var p = MatchRules.Position!;
        Assert.All(expected, id => Assert.True(p.Find(id) < 0, id + " should be dead in the position"));

        rig.RunUntil(() => Movement.turn == "Black");
        Assert.All(expected, id => Assert.True(Dying(rig, id), id + " should have died"));
        Assert.False(Dying(rig, "Pa6"));
        // The bomb's capture, then one entry per piece of the blast.
        Assert.Equal(expected.Length, FeedEntries(rig));
        var own = local == "White" ? new[] { "R1", "Gi3", "R5" } : new[] { "Bo2", "Kn4" };
        Assert.Equal(own.Order(), Deleted(rig).Order());
        AtRestAsTheRulesHaveIt(rig);
    }

    /// <summary>A giant's four squares are all the giant: taken on one that is not its anchor, it
    /// dies; landing with a piece on such a square, it crushes that piece, another giant too.</summary>
    [Theory]
    [InlineData("White", "R1 73 W|Gi2 22 B|Ki7 40 W|Ki8 79 B", "R1 33 0 1", "73", "33", "Gi2")]
    [InlineData("Black", "R1 73 W|Gi2 22 B|Ki7 40 W|Ki8 79 B", "R1 33 0 1", "73", "33", "Gi2")]
    [InlineData("White", "Gi1 20 W|Kn2 33 B|Ki7 40 W|Ki8 79 B", "Gi1 22 0 1", "20", "22", "Kn2")]
    [InlineData("Black", "Gi1 20 W|Kn2 33 B|Ki7 40 W|Ki8 79 B", "Gi1 22 0 1", "20", "22", "Kn2")]
    // Another giant, reached on one of its squares while its anchor lies outside the landing block.
    [InlineData("White", "Gi1 20 W|Gi2 13 B|Ki7 40 W|Ki8 79 B", "Gi1 22 0 1", "20", "22", "Gi2")]
    [InlineData("Black", "Gi1 20 W|Gi2 13 B|Ki7 40 W|Ki8 79 B", "Gi1 22 0 1", "20", "22", "Gi2")]
    public void A_giant_s_other_squares_count_as_its_own(string local, string pieces, string update, string from, string to, string victim)
    {
        var rig = Real(local);
        rig.Place(pieces.Split('|'));
        Settle(rig);
        if (local == "White") Move(rig, from, to);
        else Replay(rig, update);

        Assert.True(Dying(rig, victim));
        // Black's piece: Black's device reports it.
        Assert.Equal(local == "Black" ? 1 : 0, Deleted(rig).Count(d => d == victim));
        Assert.Equal("Black", Movement.turn);
        AtRestAsTheRulesHaveIt(rig);
    }

    /// <summary>White's first mage swaps with its second, which later swaps with a rook: the second
    /// swap is its own, not the earlier one that moved it.</summary>
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_mage_moved_by_another_mage_s_swap_later_swaps_with_its_own_ally(string local)
    {
        var rig = Real(local);
        rig.Place("M1 00 W", "M2 03 W", "R3 05 W", "Ki7 40 W", "R9 79 B", "Ki8 49 B");
        Settle(rig);
        WhitePlays(rig, local, "00", "03", "M1 03 0 1", "M2 00 0 1");
        if (local == "White") Replay(rig, "R9 78 0 1");
        else Move(rig, "79", "78");
        WhitePlays(rig, local, "00", "05", "M2 05 0 1", "R3 00 0 1");

        Assert.Equal("M1:03 M2:05 R3:00", Squares(rig, "M1", "M2", "R3"));
        AtRestAsTheRulesHaveIt(rig);
    }

    private static void WhitePlays(MatchRig rig, string local, string from, string to, params string[] relayed)
    {
        if (local == "White")
        {
            Drag(rig, from, to);
            Settle(rig);
            return;
        }
        foreach (var update in relayed) Replay(rig, update);
    }

    /// <summary>What a capture sets off, as the rules decided it: the pair falls together, goop takes
    /// its taker along, a succubus wins its taker over.</summary>
    [Theory]
    [InlineData("White", "CC2 13 B", "R1 63 0 1", "CC2Clone CC2", "")]
    [InlineData("Black", "CC2 13 B", "R1 63 0 1", "CC2Clone CC2", "")]
    [InlineData("White", "GOOP2 63 B", "R1 63 0 1", "GOOP2 R1", "")]
    [InlineData("Black", "GOOP2 63 B", "R1 63 0 1", "GOOP2 R1", "")]
    [InlineData("White", "Su2 63 B", "R1 63 0 1", "Su2", "R1")]
    [InlineData("Black", "Su2 63 B", "R1 63 0 1", "Su2", "R1")]
    public void A_capture_sets_off_what_the_rules_had_it_set_off(string local, string target, string update, string dead, string converted)
    {
        var rig = Real(local);
        rig.Place("R1 60 W", target, "Ki7 40 W", "Ki8 49 B");
        Settle(rig);
        if (local == "White") Move(rig, "60", "63");
        else Replay(rig, update);

        foreach (var id in dead.Split(' ')) Assert.True(Dying(rig, id), id + " should have died");
        if (converted.Length > 0) Assert.Equal("Black", rig.Piece(converted).color);
        AtRestAsTheRulesHaveIt(rig);
    }

    /// <summary>Black's sludge leaves goop on 28 where White's minion steps as White's turn begins:
    /// both die, whether the goop's spawn message comes before the step or only after the minion has
    /// arrived (the goop then dies as it appears).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Goop_left_where_a_minion_steps_takes_it_whenever_its_spawn_message_comes(bool early)
    {
        var rig = Real();
        rig.Place("Undead60 27 W 0 1", "Sl25 28 B 0 1", "R1 00 W", "Ki7 40 W", "Ki8 49 B");
        Settle(rig);
        Move(rig, "00", "01");
        rig.Deliver(new Net_OnUpdatePiece { Piece = "Sl25 38 0 1" });
        if (early) rig.Deliver(new Net_OnSpawnPiece { Piece = "GOOP383 28 1 bob" });
        Settle(rig);
        if (!early) rig.Deliver(new Net_OnSpawnPiece { Piece = "GOOP383 28 1 bob" });
        rig.RunUntil(() => rig.Has("GOOP383") || Dying(rig, "Undead60"));
        rig.RunUntil(() => Dying(rig, "GOOP383") && Dying(rig, "Undead60"));
        AtRestAsTheRulesHaveIt(rig);
    }
}
