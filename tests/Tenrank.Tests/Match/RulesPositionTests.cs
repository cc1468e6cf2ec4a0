using Tenrank.Engine;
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

    [Fact]
    public void An_opponent_minion_whose_step_has_not_arrived_yet_leaves_the_board_not_at_rest()
    {
        var rig = Real();
        rig.Place("R1 00 W", "R2 42 W", "Undead5 43 B", "R9 79 B");
        Drag(rig, "00", "03");
        Settle(rig);

        // The rules stepped Black's minion onto the rook as the turn passed; Black's device sends the step.
        Assert.Equal("42", At("Undead5"));
        Assert.Equal("gone", At("R2"));
        rig.Frames(5);
        Assert.False(Player.AtRest(), "the board still waits for the minion's step");
        Assert.DoesNotContain(rig.Log, l => l.Contains("RULES DISAGREE", StringComparison.Ordinal));

        rig.Deliver(new Net_OnUpdatePiece { Piece = "Undead5 42 0 1" });
        Settle(rig);
        rig.Frames(3);
        Assert.True(MatchRules.Following);
        Assert.Null(MatchRules.Difference(Player.Pieces));
    }
}

/// <summary>
/// What a press shows and lifts comes from the rules: on each position of the table the dots are the
/// pressed piece's legal actions as the rules list them for the same game piece strings (red where
/// the action takes or strikes), and a piece the rules hold out of the turn is not lifted at all.
/// </summary>
[Collection("match")]
public sealed class RulePreviewTests
{
    public static TheoryData<string, string, string, bool> Positions => new()
    {
        // local, pieces ("id square owner [cooldown action]"), square pressed, lifted
        { "White", "Q1 44 W|R2 47 B|R3 24 W|Gh4 66 B 0 1", "44", true },
        { "White", "Kn1 00 W|R2 21 B|R3 12 W", "00", true },
        { "White", "Pa1 11 W|R2 22 B|R3 12 W", "11", true },
        { "Black", "Pa1 68 B|R2 57 W|R3 77 W", "68", true },
        { "White", "Ki1 40 W|R2 70 W|R3 00 W|R4 79 B", "40", true },
        { "White", "Ki1 40 W|R2 50 W|R9 79 B", "40", true },
        { "White", "Sn1 30 W|R2 35 B|R3 20 B", "30", true },
        { "White", "Si1 00 W|Gi2 44 B|R3 07 B|R4 09 B 2 0", "00", true },
        { "White", "M1 00 W|R2 55 W|Gi3 22 W|R9 79 B", "00", true },
        { "White", "D1 00 W|R2 01 B|R3 10 W", "00", true },
        { "White", "CC1 21 W|R2 32 B|R9 79 B", "21", true },
        { "White", "Be1 44 W 0 3|R2 46 B", "44", true },
        { "White", "Pc1 00 W|R2 10 W|R3 20 B", "00", true },
        { "White", "Sl1 33 W|R2 34 B", "33", true },
        { "White", "R1 00 W|R2 01 W|R3 10 W|R9 79 B", "00", true },
        // A checker that can jump forces its side: it shows only its jump, the others are held out.
        { "White", "Ch1 11 W|R2 22 B|R3 00 W|R9 79 B", "11", true },
        { "White", "Ch1 11 W|R2 22 B|R3 00 W|R9 79 B", "00", false },
        // Cooling down: held out.
        { "White", "R1 00 W 2 0|R9 79 B", "00", false },
        // A prince between its two moves owes the turn's second move: it alone acts.
        { "White", "Pr1 00 W 0 1|R2 70 W|R9 79 B", "00", true },
        { "White", "Pr1 00 W 0 1|R2 70 W|R9 79 B", "70", false },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_dots_of_a_press_are_the_pieces_legal_actions(string local, string pieces, string square, bool lifted)
    {
        var rig = Real(local);
        var lines = pieces.Split('|');
        rig.Place(lines);
        if (local == "Black")
        {
            // White has made its first move.
            Movement.turn = "Black";
            MatchRules.TakeTurn("Black", 1);
        }
        Assert.True(MatchRules.Following);
        var piece = Player.Pieces.First(p => p.Exists() && p.targetSquare == square);

        rig.Press(square);
        var shown = string.Join(" ", rig.LiveDots().Skip(1).Select(d => Board.ClosestSquare(d.Position)!.Name + ":"
            + (d.Get<Tenrank.Engine.UI.Picture>()!.Color == Movement.CaptureDotColor ? "capture" : "plain")).OrderBy(s => s, StringComparer.Ordinal));
        var lifts = rig.LiveDots().Count > 0;
        rig.Release();

        Assert.Equal(lifted, lifts);
        Assert.Equal(lifted ? Expected(lines, piece.Object.Name, local) : "", shown);
    }

    /// <summary>The legal actions of the piece as the rules list them for the same piece strings.</summary>
    private static string Expected(string[] lines, string id, string turn)
    {
        var strings = lines.Select(l => l.Split(' ')).Select(t =>
            $"{t[0]} {t[1]} 1 {(t[2] == "W" ? "alice" : "bob")} {(t.Length > 3 ? t[3] : "0")} {(t.Length > 4 ? t[4] : "0")}");
        var p = R.GamePieceStrings.Read(strings, "alice", "bob", restoring: true, turn);
        var actions = new R.ActionBuffer();
        R.RuleBook.LegalActions(p, p.Find(id), actions);
        var dots = new List<string>();
        foreach (var a in actions.AsSpan())
        {
            var strikes = a.Capture || a.Type is R.ActionType.Jump or R.ActionType.EnPassant or R.ActionType.Shot or R.ActionType.Disable;
            var squares = new R.Square[4];
            var n = a.Type == R.ActionType.Disable ? R.Position.Cover(p[p.At(a.To)], squares) : 1;
            if (n == 1) squares[0] = a.To;
            for (var i = 0; i < n; i++) dots.Add(squares[i].Name + ":" + (strikes ? "capture" : "plain"));
        }
        return string.Join(" ", dots.OrderBy(s => s, StringComparer.Ordinal));
    }
}
