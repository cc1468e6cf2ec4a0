using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Match;

/// <summary>
/// The opponent's device may end this device's move before this device does, and its answer can
/// come while this device's own piece still walks, strikes, watches its victim die or waits to pass
/// the turn. Whatever the moment, the end must be as if the answer came after the turn had passed.
/// </summary>
[Collection("match")]
public sealed class CrossingMoveTests
{
    public static TheoryData<string> Moments => new()
    {
        "after the turn passed",
        "as the walk starts",
        "mid-walk",
        "during the hit delay",
        "while the victim dies",
        "during the in-place turn delay",
    };

    /// <summary>White (this device) plays R1; Black answers with R3 from 79 to 75 at the moment named.</summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void The_answer_waits_for_this_devices_own_action(string moment)
    {
        var inPlace = moment == "during the in-place turn delay";
        var attacks = moment is "during the hit delay" or "while the victim dies";
        var rig = new MatchRig(before: p => p.devil = MatchRig.Plain<Tenrank.Pieces.Devil>("devil"));
        rig.Place(inPlace ? "D1 00 W" : "R1 00 W", "R2 07 B", "R3 79 B", "Undead1 33 W", "Undead2 66 B");
        var mover = rig.Piece(inPlace ? "D1" : "R1");
        var victim = rig.Piece("R2");
        var answer = rig.Piece("R3");
        // As the owner's release leaves it: a walk (or an attack) up column 0, or a summon on 44.
        mover.targetSquare = inPlace ? "44" : attacks ? "07" : "04";
        mover.shouldMove = true;
        Assert.True(MatchRules.TryFindDrop(mover, mover.targetSquare, out var released));
        MatchRules.Play(released);

        Func<bool> due = moment switch
        {
            "after the turn passed" => () => Movement.turn == "Black",
            "as the walk starts" => () => Movement.turn == "WhiteMoving",
            "mid-walk" => () => mover.Object.Position.Y > MatchRig.SquareAt("01").Object.Position.Y + 1,
            "during the hit delay" => () => mover.IsInvoking("AttackHandler"),
            "while the victim dies" => () => victim.dying,
            _ => () => mover.IsInvoking("ChangeTurn"),
        };
        rig.RunUntil(due);
        if (moment != "after the turn passed") Assert.NotEqual("Black", Movement.turn);
        rig.Deliver(new Net_OnUpdatePiece { Piece = "R3 75 0 1" });
        rig.RunUntil(() => Movement.turn == "White" && !answer.shouldMove && !mover.shouldMove && !mover.IsInvoking("ChangeTurn"));
        rig.Frames(120);

        Assert.Equal("White", Movement.turn);
        Assert.Equal(2, Player.turnCount);
        Assert.Equal(inPlace ? "00" : attacks ? "07" : "04", mover.targetSquare);
        Assert.Equal("75", answer.targetSquare);
        Assert.Same(answer.Object, MatchRig.SquareAt("75").PieceOnSquare);
        Assert.Equal(attacks, !rig.Has("R2"));
        // Each side's minions step once, when its side gets the turn.
        Assert.Equal("34", rig.Piece("Undead1").targetSquare);
        Assert.Equal("65", rig.Piece("Undead2").targetSquare);
        Assert.Equal(new[] { "ChangeTurn Black" }, rig.Sent.Where(s => s.StartsWith("ChangeTurn", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_answer_held_behind_an_action_that_never_ends_goes_on_after_the_patience()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R3 79 B");
        // This device's own action began and nothing of it will ever end it.
        Movement.turn = "WhiteMoving";
        rig.Deliver(new Net_OnUpdatePiece { Piece = "R3 75 0 1" });
        var answer = rig.Piece("R3");
        while (rig.Stage.Time < Client.AnswerPatience - 0.5)
        {
            rig.Frame();
            Assert.False(answer.shouldMove);
        }
        rig.RunUntil(() => answer.shouldMove, limit: 60);
        rig.RunUntil(() => !answer.shouldMove);
        Assert.Same(answer.Object, MatchRig.SquareAt("75").PieceOnSquare);
    }

    [Fact]
    public void A_promotion_spawn_waits_for_the_held_walk_onto_its_square()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 70 W", "Pa5 61 B");
        var mover = rig.Piece("R1");
        mover.targetSquare = "04";
        mover.shouldMove = true;
        rig.RunUntil(() => Movement.turn == "WhiteMoving");

        // Black's pawn takes R2 on row 0 on its device, which asks for its queen: both come mid-walk.
        rig.Deliver(new Net_OnUpdatePiece { Piece = "Pa5 70 0 1" });
        rig.Deliver(new Net_OnSpawnPiece { Piece = "Queen9 70 1 bob" });
        rig.RunUntil(() => rig.Has("Queen9") && !rig.Has("Pa5") && !rig.Has("R2"));
        rig.Frames(120);

        var queen = rig.Piece("Queen9");
        Assert.False(queen.dying);
        Assert.Equal("Black", queen.color);
        Assert.Same(queen.Object, MatchRig.SquareAt("70").PieceOnSquare);
        Assert.Equal("White", Movement.turn);
    }
}
