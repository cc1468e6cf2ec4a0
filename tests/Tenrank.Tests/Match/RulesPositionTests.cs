using Tenrank.Match;
using Tenrank.Protocol;
using static Tenrank.Tests.Pieces.RealKindsRig;
using R = Tenrank.Rules;

namespace Tenrank.Tests.Match;

/// <summary>
/// The position this device keeps in the rules core: built from the game piece list, moved on the
/// moment an action is made here or arrives, whatever the animations are still doing, and asked
/// before a drop goes out.
/// </summary>
[Collection("match")]
public sealed class RulesPositionTests
{
    private static string At(string id)
    {
        var p = MatchRules.Position!;
        var i = p.Find(id);
        return i < 0 ? "gone" : p[i].Square.Name;
    }

    private static bool Busy(Movement piece) => piece.shouldMove || piece.doOnce;

    [Fact]
    public void A_relayed_action_is_in_the_position_before_its_animation_ends_and_a_second_one_follows_in_order()
    {
        var rig = Real("Black");
        rig.Place("Pr1 00 W", "R4 70 W", "R9 79 B");
        var prince = rig.Piece("Pr1");

        rig.Deliver(new Net_OnUpdatePiece { Piece = "Pr1 01 0 1" });
        Assert.True(Busy(prince), "the first step should still be walking");
        Assert.Equal("01", At("Pr1"));
        Assert.Equal("White", MatchRules.Position!.TurnWord);

        // The prince's second move comes while the first is still shown.
        rig.Deliver(new Net_OnUpdatePiece { Piece = "Pr1 02 0 0" });
        Assert.True(Busy(prince), "the first step should still be walking");
        Assert.Equal("02", At("Pr1"));
        Assert.Equal("Black", MatchRules.Position!.TurnWord);

        // The board shows the second move once the first has ended.
        rig.RunUntil(() => Movement.turn == "Black");
        Settle(rig);
        Assert.Equal("02", prince.targetSquare);
        Assert.Null(MatchRules.Difference(Player.Pieces));
    }

    [Fact]
    public void A_local_drop_is_in_the_position_as_it_is_sent()
    {
        var rig = Real();
        rig.Place("R1 00 W", "R2 05 B", "R9 79 B");
        Drag(rig, "00", "05");

        Assert.True(Busy(rig.Piece("R1")), "the rook should still be walking");
        Assert.Equal("05", At("R1"));
        Assert.Equal("gone", At("R2"));
        Assert.Equal("Black", MatchRules.Position!.TurnWord);
        Assert.Contains("UpdatePiece R1 05 0 1", Updates(rig));

        Settle(rig);
        Assert.Null(MatchRules.Difference(Player.Pieces));
    }

    /// <summary>The board is made to aim the piece at a square the rules give it no action on, as a
    /// preview out of step with the rules would: the drop goes nowhere.</summary>
    [Theory]
    [InlineData("an own piece's square", "R1 00 W|R2 03 W|R9 79 B", "03")]
    [InlineData("beyond a blocker", "R1 00 W|R2 03 B|R9 79 B", "05")]
    [InlineData("not a rook's move", "R1 00 W|R9 79 B", "11")]
    [InlineData("cooling down", "R1 00 W 2 0|R9 79 B", "05")]
    public void A_drop_the_rules_refuse_sends_nothing_and_the_piece_stays(string _, string pieces, string to)
    {
        var rig = Real();
        rig.Place(pieces.Split('|'));
        var rook = rig.Piece("R1");
        var before = MatchRules.Version;

        rook.targetSquare = to;
        rook.doOnce = true;
        rig.Frames(30);

        Assert.True(MatchRules.Following);
        Assert.Empty(Updates(rig));
        Assert.False(rook.shouldMove);
        Assert.Equal("00", rook.targetSquare);
        Assert.Equal("00", At("R1"));
        Assert.Equal(before, MatchRules.Version);
        Assert.Equal("White", Movement.turn);
    }

    [Fact]
    public void A_relayed_promotion_makes_a_piece_that_takes_the_name_its_spawn_message_gives()
    {
        var rig = Real("Black");
        rig.Place("Pa1 18 W 0 1", "R9 79 B", "Ki2 70 W");

        rig.Deliver(new Net_OnUpdatePiece { Piece = "Pa1 19 0 1" });
        var p = MatchRules.Position!;
        Assert.Equal("gone", At("Pa1"));
        Assert.Equal(R.Kind.Queen, p[p.At(R.Square.Parse("19"))].Kind);
        Assert.Equal(1, MatchRules.UnnamedSpawns);

        rig.Deliver(new Net_OnSpawnPiece { Piece = "Queen417 19 1 alice" });
        Assert.Equal("19", At("Queen417"));
        Assert.Equal(0, MatchRules.UnnamedSpawns);
    }

    [Theory]
    [InlineData("a castling's rook", "Ki1 40 W|R2 70 W|R9 79 B", "Ki1 60 0 1", "R2 50 0 1")]
    [InlineData("a shot's flight", "Sn1 00 W|R2 05 B|R9 79 B", "Sn1 05 2 1", "Sn1Bulletshot 05 0 1")]
    public void A_message_of_what_an_action_already_did_changes_nothing_more(string _, string pieces, string action, string consequence)
    {
        Real("Black").Place(pieces.Split('|'));
        var inPlace = action.StartsWith("Sn", StringComparison.Ordinal);
        Assert.Equal(Relayed.Applied, MatchRules.Opponent(action, inPlace));
        var after = MatchRules.Describe();

        Assert.Equal(Relayed.Consequence, MatchRules.Opponent(consequence, inPlace: false));
        Assert.Equal(after, MatchRules.Describe());
    }

    [Fact]
    public void An_opponent_move_the_rules_do_not_know_is_refused_and_leaves_the_position()
    {
        Real("Black").Place("R1 00 W", "R9 79 B");
        var before = MatchRules.Describe();
        Assert.True(MatchRules.Following);
        Assert.Equal(Relayed.Refused, MatchRules.Opponent("R1 11 0 1", inPlace: false));
        Assert.Equal(before, MatchRules.Describe());
        // From then on the board plays by itself, and the position takes nothing more.
        Assert.False(MatchRules.Following);
        Assert.Equal(Relayed.Refused, MatchRules.Opponent("R1 05 0 1", inPlace: false));
        Assert.Equal(before, MatchRules.Describe());
    }

    [Fact]
    public void A_rejoined_board_takes_its_turn_and_the_owed_second_move_from_the_server()
    {
        var rig = new MatchRig("White", reconnect: true, before: Tenrank.Scenes.PieceTemplates.AssignTo);
        rig.Place("Pr1 00 W 0 1", "R4 70 W", "R9 79 B");
        rig.Deliver(new Net_OnChangeTurn { Turn = "White", Player1Time = 500, Player2Time = 500 });

        var p = MatchRules.Position!;
        Assert.Equal(R.Side.White, p.ToMove);
        Assert.Equal(p.Find("Pr1"), p.Pending);
    }

    [Fact]
    public void A_board_at_rest_that_parts_from_the_position_is_logged()
    {
        var rig = Real();
        rig.Place("R1 00 W", "R9 79 B");
        rig.Frames(3);
        Assert.DoesNotContain(rig.Log, l => l.Contains("RULES DISAGREE", StringComparison.Ordinal));

        // A behaviour that moved a piece on its own, with no action the rules saw.
        rig.Piece("R1").targetSquare = "03";
        MatchRules.TakeTurn("White", 0);
        rig.Frames(3);
        Assert.Contains(rig.Log, l => l.Contains("RULES DISAGREE", StringComparison.Ordinal) && l.Contains("R1 03", StringComparison.Ordinal));
        Assert.False(MatchRules.Following);
    }
}
