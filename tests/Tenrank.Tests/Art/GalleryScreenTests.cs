/*
 * Loads the registered "gallery" scene into a Stage, runs it briefly and inspects the live
 * objects. Tokens are found by names of the form kind/skin/colour, so renaming them in the scene
 * breaks the lookup.
 */
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Art;

public sealed class GalleryScreenTests
{
    private static Stage Open()
    {
        var stage = new Stage();
        SceneCatalog.RegisterAll(stage);
        stage.LoadSceneNow("gallery");
        // Ten frames, a third of a second, let the scene set itself up and its animators start
        // before anything is read.
        for (var i = 0; i < 10; i++) stage.Frame(1f / 30);
        return stage;
    }

    [Fact]
    public void The_gallery_shows_every_token_in_both_skins_and_colours_playing_its_idle()
    {
        var stage = Open();
        foreach (var kind in PieceArtTests.AllKinds)
            foreach (var (skin, white) in new[] { (1, true), (1, false), (2, true), (2, false) })
            {
                var o = stage.Find($"{kind}/{skin}/{(white ? "White" : "Black")}");
                Assert.NotNull(o);
                var animator = o!.Get<Animator>()!;
                // White tokens rest in "idle" and black ones in "idle_2".
                Assert.Equal(white ? "idle" : "idle_2", animator.CurrentState);
                Assert.Same(PieceArt.Token(kind, skin, white), o.Get<Picture>()!.Sprite);
            }
    }

    [Fact]
    public void Everything_in_the_gallery_fits_on_a_450_by_800_screen()
    {
        var stage = Open();
        // The limits come from the stage's camera. The world's origin is the middle of the screen
        // and a position is an object's centre, so each edge lies half a size away.
        var halfW = stage.Camera.WorldWidth / 2;
        var halfH = stage.Camera.WorldHeight / 2;
        foreach (var o in stage.LiveObjects())
        {
            if (o.Get<Picture>() is null && o.Get<Label>() is null) continue;
            // The backdrop is exempt and may reach past the edges.
            if (o.Name == "Backdrop") continue;
            var p = o.Position;
            var s = o.Size / 2;
            Assert.True(p.X - s.X >= -halfW - 1 && p.X + s.X <= halfW + 1 && p.Y - s.Y >= -halfH - 1 && p.Y + s.Y <= halfH + 1,
                $"{o.Name} at ({p.X}, {p.Y}) size {o.Size} leaves the screen");
        }
    }
}
