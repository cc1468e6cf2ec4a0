/*
 * Runs the scripted opening of each showcase scene for a fixed time, then compares the resulting
 * position, turn count and shown dots with the expected ones. The script makes the moves itself,
 * so the test only loads the scene and steps frames.
 */
using Tenrank.Engine;
using Tenrank.Scenes;

namespace Tenrank.Tests.Pieces;

/// <summary>The developers' scripted opening on the real match screen, as the screenshots show it.</summary>
[Collection("match")]
public sealed class ShowcaseTests
{
    /// <summary>
    /// The static match state is reset first, and the clock and random seed are fixed so that runs
    /// repeat. The 300 frames of 1/30 s give the script ten seconds to finish.
    /// </summary>
    private static Stage Run(string scene)
    {
        Log.FileEnabled = false;
        Log.Sink = _ => { };
        MatchState.Reset();
        var stage = new Stage(new ManualClock(new DateTime(2024, 5, 1, 10, 0, 0)), new Random(3));
        PiecesScreen.Register(stage);
        stage.LoadSceneNow(scene);
        for (var i = 0; i < 300; i++) stage.Frame(1f / 30f);
        return stage;
    }

    /// <summary>
    /// Dots already on their way out are skipped, since they can still be children of the layer;
    /// the rest keep the layer's order.
    /// </summary>
    private static string DotsNow(Stage stage) => string.Join(" ", stage.Find("dotsLayer")!.Children
        .Where(d => !d.IsGone && !d.IsRemovalPending)
        .Select(d => Board.ClosestSquare(d.Position)!.Name + ":" + (d.Get<Tenrank.Engine.UI.Picture>()!.Color == Movement.CaptureDotColor ? "capture" : "dot")));

    [Theory]
    [InlineData("pieces-white", "White", 2, "44:dot 45:dot 35:capture 55:capture")]
    [InlineData("pieces-black", "Black", 3, "39:dot 28:dot 29:dot 38:dot 48:dot 19:dot")]
    public void The_opening_plays_through_to_its_preview_on_either_side(string scene, string turn, int turns, string dots)
    {
        var stage = Run(scene);

        Assert.Equal(turn, Movement.turn);
        Assert.Equal(turns, Player.turnCount);
        Assert.IsType<King>(Movement.PieceOn("60"));
        Assert.Equal("rook", Movement.PieceOn("50")!.type);
        Assert.Null(Movement.PieceOn("70"));
        var passed = Assert.IsType<Pawn>(Movement.PieceOn("54"));
        // The pawn on 54 is open to en passant at turn count 2 but no longer at 3, one turn later.
        Assert.Equal(turn == "White", passed.ExposedAt(Player.turnCount));
        Assert.Equal(dots, DotsNow(stage));
    }
}
