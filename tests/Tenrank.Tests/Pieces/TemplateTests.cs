/*
 * Checks pieces built from the match screen's templates, with a rig in place of the real screen.
 * Each test makes its own rig for one local side, places pieces by id, square and colour, then
 * looks at class, animation set or picture, or taps squares and lets frames run. The side given to
 * the rig matters, because a jester's look depends on who is watching.
 */
using Tenrank.Engine.UI;
using Tenrank.Scenes;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Pieces;

/// <summary>The four kinds as the match screen's own templates make them.</summary>
[Collection("match")]
public sealed class TemplateTests
{
    private static readonly string[] Walks = { "up", "down", "left", "right", "upleft", "upright", "downleft", "downright" };

    /// <summary>
    /// Twenty states in all: four named ones, the eight walks, and the same eight with "attack"
    /// added, such as "upleftattack".
    /// </summary>
    private static readonly string[] Named = new[] { "idle", "idle_2", "death1", "death2" }
        .Concat(Walks).Concat(Walks.Select(w => w + "attack")).ToArray();

    private static MatchRig Real(string local) => new(local, before: PieceTemplates.AssignTo);

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void Each_kind_gets_its_class_and_every_state_its_rules_play(string local)
    {
        var rig = Real(local);
        rig.Place("Ki 40 W", "J1 30 W", "Kn2 10 W", "Pa3 11 W", "Kn4 69 B", "Pa5 68 B", "J6 39 B");

        Assert.IsType<King>(rig.Piece("Ki"));
        Assert.IsType<Jester>(rig.Piece("J1"));
        Assert.IsType<Knight>(rig.Piece("Kn2"));
        Assert.IsType<Pawn>(rig.Piece("Pa3"));
        foreach (var piece in Player.Pieces)
        {
            var set = piece.animator!.Set!;
            Assert.All(Named, state => Assert.True(set.Has(state), $"{piece.Object.Name} has no '{state}'"));
        }
        // Asked of the jesters alone, so it stays out of Named; J6 is the disguised one for White
        // and J1 for Black, and both need it.
        Assert.True(rig.Piece("J6").animator!.Set!.Has("jesterdeath"));
        Assert.True(rig.Piece("J1").animator!.Set!.Has("jesterdeath"));
    }

    /// <summary>
    /// The look follows the viewer, the colour does not: White's J1 on Black's screen uses
    /// "Ki/1/w", a king still in White's colour.
    /// </summary>
    [Theory]
    [InlineData("White", "J1", "J/1/w")]
    [InlineData("White", "J6", "Ki/1/b")]
    [InlineData("Black", "J1", "Ki/1/w")]
    [InlineData("Black", "J6", "J/1/b")]
    public void A_jester_wears_its_colours_king_look_only_on_the_opponents_screen(string local, string id, string look)
    {
        var rig = Real(local);
        rig.Place("J1 30 W", "J6 39 B");
        var jester = rig.Piece(id);

        Assert.Equal(look, jester.animator!.Set!.Name);
        // Board picture and kill feed must share the set's very sprite object; an equal copy would
        // fail.
        Assert.Same(jester.animator.Set.Sprite, jester.animationChildObj!.Get<Picture>()!.Sprite);
        Assert.Same(jester.animator.Set.Sprite, jester.KillFeedImage);
    }

    [Fact]
    public void The_disguised_jester_shows_its_own_face_as_it_dies()
    {
        var rig = Real("White");
        rig.Place("R1 00 W", "J6 07 B");
        var jester = rig.Piece("J6");
        var kingFace = jester.animationChildObj!.Get<Picture>()!.Sprite;
        Assert.Same(PieceArt.Token("Ki", 1, false), kingFace);

        rig.Tap("00");
        rig.Tap("07");
        // Stops once dying is set, so the checks below see the death state and not what follows
        // it.
        rig.RunUntil(() => jester.dying);

        Assert.Equal("jesterdeath", jester.animator!.CurrentState);
        Assert.Same(PieceArt.Token("J", 1, false), jester.animationChildObj.Get<Picture>()!.Sprite);
    }

    [Fact]
    public void The_screens_rook_is_one_a_king_castles_with()
    {
        var rig = Real("White");
        rig.Place("Ki 40 W", "R1 70 W", "R2 79 B");
        // EndsWith also fixes the order: the castling square must be the last entry of the king's
        // preview.
        Assert.EndsWith("60:plain", PreviewOf(rig, "40"));

        Play(rig, "40", "60");

        // The king goes two squares, 40 to 60, and the rook from 70 lands on 50, the square it
        // crossed.
        Assert.Same(rig.Piece("R1").Object, MatchRig.SquareAt("50").PieceOnSquare);
        Assert.Equal("Black", Movement.turn);
    }
}
