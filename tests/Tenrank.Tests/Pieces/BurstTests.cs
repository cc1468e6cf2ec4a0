using Tenrank.Engine;
using Tenrank.Protocol;
using static Tenrank.Tests.Pieces.RealKindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// A slow network delivers a piece's two updates of one turn back to back (a prince's two steps, a
/// checker's chain of jumps): the second arrives before the first has been walked. Each is carried
/// out in turn, as on the owner's device.
/// </summary>
[Collection("match")]
public sealed class BurstTests
{
    public static TheoryData<string, string[], string[], string[]> Bursts => new()
    {
        // this device, pieces, the opponent's updates in one burst, where each piece ends
        { "White", ["Pr1 79 B", "R4 09 B", "R9 00 W"], ["Pr1 78 0 1", "Pr1 77 0 0"], ["Pr1:77", "R4:09", "R9:00"] },
        { "Black", ["Pr1 00 W", "R4 70 W", "R9 79 B"], ["Pr1 01 0 1", "Pr1 02 0 0"], ["Pr1:02", "R4:70", "R9:79"] },
        { "White", ["Ch1 77 B", "R2 66 W", "R3 44 W", "R9 09 W", "R8 70 B"], ["Ch1 55 0 0", "Ch1 33 0 0"], ["Ch1:33", "R8:70", "R9:09"] },
        { "Black", ["Ch1 22 W", "R2 33 B", "R3 55 B", "R9 79 B", "R8 00 W"], ["Ch1 44 0 0", "Ch1 66 0 0"], ["Ch1:66", "R8:00", "R9:79"] },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void Two_updates_of_one_piece_in_one_burst_are_both_carried_out(string local, string[] pieces, string[] updates, string[] end)
    {
        var rig = Real(local);
        rig.Place(pieces);
        Settle(rig);
        rig.DeliverTogether(updates.Select(u => (NetMsg)new Net_OnUpdatePiece { Piece = u }).ToArray());
        Settle(rig);
        rig.Frames(30);
        Settle(rig);

        Assert.Equal(end, Player.Pieces.Where(p => p.Exists() && !p.dying).Select(p => $"{p.Object.Name}:{p.targetSquare}").Order(StringComparer.Ordinal));
        // The opponent's turn is over: it passed once, to this device.
        Assert.Equal(local, Movement.turn);
        Assert.Equal(1, Player.turnCount);
    }
}

/// <summary>An update this board cannot carry out is never dropped in silence: the device asks for
/// the match as the server has it and rebuilds its board from the answer.</summary>
[Collection("match")]
public sealed class AstrayBoardTests
{
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_move_for_a_piece_this_board_lacks_rebuilds_the_board_from_the_server(string local)
    {
        var rig = Real(local);
        rig.Place("R1 00 W", "R2 79 B", "Kn3 11 W");
        Settle(rig);
        var other = local == "White" ? "B" : "W";
        rig.Deliver(new Net_OnUpdatePiece { Piece = "Kn22 26 0 1" });
        Settle(rig);
        Assert.Single(rig.Sent, m => m == "GetGame");
        Assert.Empty(Player.Pieces);

        // The server's list and turn: its board has the knight this one lost track of.
        var white = Player.Player1Name;
        var black = Player.Player2Name;
        rig.Deliver(new Net_OnGetGame { piece = [$"R1 00 1 {white} 0 0", $"R2 79 1 {black} 0 0"], isDone = false });
        rig.Deliver(new Net_OnGetGame { piece = [$"Kn22 26 1 {(other == "W" ? white : black)} 0 0"], isDone = true });
        rig.Deliver(new Net_OnChangeTurn { Turn = local, Player1Time = 500, Player2Time = 400 });
        Settle(rig);

        Assert.Equal(["Kn22:26", "R1:00", "R2:79"], Player.Pieces.Where(p => p.Exists()).Select(p => $"{p.Object.Name}:{p.targetSquare}").Order(StringComparer.Ordinal));
        Assert.Equal(local, Movement.turn);
        Assert.Equal(local == "White" ? 500 : 400, Player.MyTime);
        Assert.False(Player.reconnect);
    }

    [Fact]
    public void A_shot_whose_update_comes_before_its_bullet_is_made_waits_for_it()
    {
        var rig = Real("White");
        rig.Place("Sn1 37 B", "R2 34 W", "R9 00 W");
        Settle(rig);
        rig.DeliverTogether(
            new Net_OnUpdatePieceCantMove { Piece = "Sn1 34 0 1" },
            new Net_OnUpdatePiece { Piece = "Sn1Bulletshot 34 0 1" });
        Settle(rig);
        Assert.DoesNotContain("GetGame", rig.Sent);
        Assert.False(rig.Has("R2"));
    }
}

[Collection("match")]
public sealed class RepeatedPieceListTests
{
    [Fact]
    public void A_second_piece_list_replaces_the_board_instead_of_doubling_it()
    {
        var rig = Real("White");
        var white = Player.Player1Name;
        var black = Player.Player2Name;
        var list = new Net_OnGetGame { piece = [$"R1 00 1 {white} 0 0", $"R2 79 1 {black} 0 0", $"Kn3 11 1 {white} 0 0"], isDone = true };
        rig.Deliver(list);
        Settle(rig);
        // The device asked again before the first list was in: the same list comes once more.
        rig.Deliver(list);
        Settle(rig);
        rig.Frames(2);
        Assert.Equal(["Kn3:11", "R1:00", "R2:79"], Player.Pieces.Where(p => p.Exists()).Select(p => $"{p.Object.Name}:{p.targetSquare}").Order(StringComparer.Ordinal));
        Assert.Same(rig.Piece("R1").Object, MatchRig.SquareAt("00").PieceOnSquare);
        Assert.Equal(3, Player.savedListOfPieces.Count);
    }
}

/// <summary>The server refused something of this device's and sends, unasked, the match as it stands:
/// the device takes it as at a rejoin, board and turn both.</summary>
[Collection("match")]
public sealed class UnaskedMatchStateTests
{
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void An_unasked_piece_list_replaces_the_board_and_the_turn_message_after_it_sets_the_turn(string local)
    {
        var rig = Real(local);
        rig.Place("R1 00 W", "R2 79 B", "Kn3 11 W");
        Settle(rig);
        Assert.Equal("White", Movement.turn);
        var white = Player.Player1Name;
        var black = Player.Player2Name;
        // The device's own move of the knight was refused: the server's board has it where it stood,
        // and Black to play (its turn message may differ from what this device derived).
        rig.Deliver(new Net_OnGetGame { piece = [$"R1 00 1 {white} 0 0", $"R2 79 1 {black} 0 0"], isDone = false });
        rig.Deliver(new Net_OnGetGame { piece = [$"Kn3 22 1 {white} 0 0"], isDone = true });
        rig.Deliver(new Net_OnChangeTurn { Turn = "Black", Player1Time = 500, Player2Time = 400 });
        Settle(rig);

        Assert.Equal(["Kn3:22", "R1:00", "R2:79"], Player.Pieces.Where(p => p.Exists()).Select(p => $"{p.Object.Name}:{p.targetSquare}").Order(StringComparer.Ordinal));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(local == "White" ? 500 : 400, Player.MyTime);
        Assert.False(Player.reconnect);
        Assert.DoesNotContain("GetGame", rig.Sent);
    }
}
