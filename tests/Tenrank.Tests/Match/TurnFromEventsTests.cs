using Tenrank.Match;
using Tenrank.Protocol;
using static Tenrank.Tests.Pieces.RealKindsRig;

namespace Tenrank.Tests.Match;

/// <summary>
/// What follows an action on the board comes from what the rules made of it: the turn's passing with
/// its cooldowns and minion steps, a promotion, the prince's second move, the end of the match. The
/// position moves on at once; the board shows each action's own outcome when its animation gets there.
/// </summary>
[Collection("match")]
public sealed class TurnFromEventsTests
{
    private static string[] Cooldowns(MatchRig rig, string id) =>
        rig.Sent.Where(s => s.StartsWith("UpdatePieceCooldown " + id + " ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_relayed_action_that_arrives_while_the_last_turn_change_is_still_to_show_waits_for_its_own()
    {
        var rig = Real();
        rig.Place("R1 00 W", "R5 77 W 3 0", "Undead6 33 W", "R9 79 B");
        var cooling = rig.Piece("R5");
        var minion = rig.Piece("Undead6");
        Drag(rig, "00", "03");
        rig.Frames(5);
        Assert.True(rig.Piece("R1").shouldMove, "the rook should still be walking");
        // Black's device has seen the rook arrive already and answers while it still walks here.
        rig.Deliver(new Net_OnUpdatePiece { Piece = "R9 78 0 1" });
        var p = MatchRules.Position!;
        Assert.Equal(Tenrank.Rules.Side.White, p.ToMove);
        Assert.Equal(1, p[p.Find("R5")].Cooldown);
        Assert.Equal("34", p[p.Find("Undead6")].Square.Name);
        Assert.Equal("WhiteMoving", Movement.turn);

        // The rook's turn change shows White's action: Black to act, one turn counted, no White minion step.
        rig.RunUntil(() => Movement.turn != "WhiteMoving");
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(2, cooling.cooldownCount);
        Assert.Equal("33", minion.targetSquare);
        Assert.Equal(new[] { "UpdatePieceCooldown R5 2 1" }, Cooldowns(rig, "R5"));

        // Then Black's move is shown, and with its turn change White's minion steps.
        rig.RunUntil(() => Movement.turn == "White" && !minion.shouldMove);
        Settle(rig);
        Assert.Equal(1, cooling.cooldownCount);
        Assert.Equal("34", minion.targetSquare);
        Assert.Equal(new[] { "UpdatePieceCooldown R5 2 1", "UpdatePieceCooldown R5 1 1" }, Cooldowns(rig, "R5"));
        Assert.Equal(new[] { "ChangeTurn Black" }, rig.Sent.Where(s => s.StartsWith("ChangeTurn", StringComparison.Ordinal)));
        Assert.True(MatchRules.Following);
        Assert.Null(MatchRules.Difference(Player.Pieces));
    }

    /// <summary>The far row makes a queen only while the match goes on: a pawn that takes the king
    /// there leaves the board, and nobody asks for its queen.</summary>
    [Theory]
    [InlineData("Pa1 18 W 0 1|R2 29 B|Ki3 00 W|Ki9 79 B", "29", true)]
    [InlineData("Pa1 18 W 0 1|Ki2 29 B|Ki3 00 W", "29", false)]
    public void A_pawn_on_the_far_row_asks_for_the_queen_the_rules_made(string pieces, string to, bool queen)
    {
        var rig = Real();
        rig.Place(pieces.Split('|'));
        rig.Tap("18");
        rig.Tap(to);
        rig.RunUntil(() => Dying(rig, "Pa1"));
        rig.Frames(60);

        var spawns = rig.Sent.Where(s => s.StartsWith("SpawnPiece", StringComparison.Ordinal)).ToArray();
        if (queen)
        {
            var asked = Assert.Single(spawns).Split(' ');
            Assert.StartsWith("Queen", asked[1]);
            Assert.Equal(to, asked[2]);
            Assert.Equal("Black", Movement.turn);
        }
        else
        {
            Assert.Empty(spawns);
            Assert.True(Player.hasWon);
        }
    }

    /// <summary>The prince's first move keeps the turn unless it takes something; the second passes it.</summary>
    [Theory]
    [InlineData("White", "01", "White", "Black")]
    [InlineData("White", "11", "Black", null)]
    [InlineData("Black", "01", "White", "Black")]
    [InlineData("Black", "11", "Black", null)]
    public void The_princes_second_move_is_owed_as_the_rules_say(string local, string first, string afterFirst, string? afterSecond)
    {
        var rig = Real(local);
        rig.Place("Pr1 00 W", "R2 11 B", "R9 79 B", "Ki3 70 W");
        var prince = rig.Piece("Pr1");
        if (local == "White") Drag(rig, "00", first);
        else rig.Deliver(new Net_OnUpdatePiece { Piece = $"Pr1 {first} 0 1" });
        rig.RunUntil(() => Movement.turn == afterFirst && !prince.shouldMove && !prince.doOnce);
        Settle(rig);
        Assert.Equal(afterFirst, Movement.turn);
        Assert.Equal(afterFirst == "White" ? 1 : 0, prince.moveCount);
        if (afterSecond is null) return;

        if (local == "White") Drag(rig, first, "02");
        else rig.Deliver(new Net_OnUpdatePiece { Piece = "Pr1 02 0 0" });
        rig.RunUntil(() => Movement.turn == afterSecond);
        Settle(rig);
        Assert.Equal(0, prince.moveCount);
        Assert.Equal(local == "White" ? 1 : 0, rig.Sent.Count(s => s == "ChangeTurn Black"));
        Assert.Null(MatchRules.Difference(Player.Pieces));
    }

    /// <summary>A king taken or won over ends the match with the king as its reason, on both devices.</summary>
    [Theory]
    [InlineData("White", "R1 00 W|Ki2 05 B|Ki9 79 W", "00", "05", "VICTORY")]
    [InlineData("Black", "R1 00 W|Ki2 05 B|Ki9 79 W", "00", "05", "DEFEAT")]
    [InlineData("White", "Ki1 33 W|Su2 34 B|Ki9 79 B|R4 00 W", "33", "34", "DEFEAT")]
    [InlineData("Black", "Ki1 33 W|Su2 34 B|Ki9 79 B|R4 00 W", "33", "34", "VICTORY")]
    public void The_end_of_a_king_decides_the_match_as_the_rules_did(string local, string pieces, string from, string to, string banner)
    {
        var rig = Real(local);
        rig.Place(pieces.Split('|'));
        var id = pieces.Split('|').First(e => e.Split(' ')[1] == from).Split(' ')[0];
        if (local == "White")
        {
            rig.Tap(from);
            rig.Tap(to);
        }
        else rig.Deliver(new Net_OnUpdatePiece { Piece = $"{id} {to} 0 1" });
        rig.RunUntil(() => Player.hasWon);
        rig.Frames(60);

        Assert.Equal(banner, Tenrank.Tests.Pieces.PieceRig.Banner(rig));
        Assert.Equal("", Movement.turn);
        Assert.Equal(MatchEndReasons.King, MatchEnd.ReasonSeenHere());
        Assert.Equal(banner == "VICTORY" ? 1 : 0, rig.Sent.Count(s => s == "Wins"));
    }

    /// <summary>An enemy king that steps beside a hidden ghost shows it as the turn passes, on both
    /// devices; the ghost's owner stores it as shown.</summary>
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_hidden_ghost_beside_which_an_enemy_king_stops_shows_at_the_turn_change(string local)
    {
        var rig = Real(local);
        rig.Place("R1 00 W", "Gh2 33 W 0 1", "Ki3 35 B", "Ki4 70 W");
        var ghost = rig.Piece("Gh2");
        Assert.False(ghost.isVisable);
        if (local == "White") Move(rig, "00", "01");
        else Replay(rig, "R1 01 0 1");
        if (local == "Black") Move(rig, "35", "34");
        else Replay(rig, "Ki3 34 0 1");

        Assert.Equal("White", Movement.turn);
        Assert.True(ghost.isVisable);
        Assert.Equal(local == "White" ? 1 : 0, rig.Sent.Count(s => s == "UpdatePieceCooldown Gh2 0 0"));
        Assert.True(MatchRules.Following);
        Assert.Null(MatchRules.Difference(Player.Pieces));
    }
}
