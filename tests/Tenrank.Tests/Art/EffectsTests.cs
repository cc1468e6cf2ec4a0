/*
 * Samples the clips of the sets built by PieceAnimations.Effect at chosen times and records their
 * sprites. A known effect keeps its clip under its own name, and the one-shot ones also have a
 * hidden "idle" to rest in. The cooldown badge works differently: TurnsState turns a count into a
 * state name, and that state selects both a clip and a picture.
 */
using Tenrank.Engine;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Art;

public sealed class EffectsTests
{
    [Theory]
    [InlineData("tp")]
    [InlineData("ding")]
    [InlineData("explosion")]
    [InlineData("clouds")]
    [InlineData("darkness")]
    public void One_shot_effects_play_by_their_name_and_rest_hidden(string name)
    {
        var set = PieceAnimations.Effect(name);
        var clip = set.Clip(name);
        Assert.NotNull(clip);
        Assert.False(clip!.Loop);
        Assert.True(clip.Length >= 0.5f);
        // The clip has to end invisible, as its last pose would otherwise stay on the board. The
        // check at 30% of the length, 0.15 s into a clip of 0.5 s, rules out one that is hidden
        // throughout.
        Assert.True(clip.Sample(clip.Length).Alpha < 0.01f, $"\"{name}\" is still showing when it ends");
        Assert.True(clip.Sample(clip.Length * 0.3f).Alpha > 0.3f, $"\"{name}\" never shows");
        Assert.Equal(0f, set.Clip("idle")!.Sample(0).Alpha);
        Assert.NotEmpty(RecordingCanvas.Record(set.Sprite!).Calls);
    }

    [Fact]
    public void Trees_sway_for_ever_and_can_start_half_way()
    {
        var set = PieceAnimations.Effect("tree");
        var clip = set.Clip("tree")!;
        Assert.True(clip.Loop);
        // A quarter of the loop is used because an even sway can be back at its starting angle
        // half-way through.
        Assert.NotEqual(clip.Sample(0).Rotation, clip.Sample(clip.Length * 0.25f).Rotation);
        Assert.Null(set.Clip("idle"));
    }

    [Fact]
    public void The_level_up_rises_and_the_explosion_grows()
    {
        var ding = PieceAnimations.Effect("ding").Clip("ding")!;
        // Positive Y is up, so the offset at the end shows the rise.
        Assert.True(ding.Sample(ding.Length).Offset.Y > 30);
        var boom = PieceAnimations.Effect("explosion").Clip("explosion")!;
        Assert.True(boom.Sample(boom.Length * 0.5f).Scale.X > 1.5f * boom.Sample(0).Scale.X);
    }

    [Fact]
    public void The_cooldown_badge_has_a_state_and_a_picture_per_count()
    {
        var set = PieceAnimations.Effect("turns");
        var pictures = new HashSet<string>();
        for (var n = 0; n <= 5; n++)
        {
            var state = PieceAnimations.TurnsState(n);
            Assert.True(set.Clip(state) is { Length: > 0 });
            // The StateSprites lookup throws for a state without a picture, and the set keeps only
            // distinct signatures, so two counts that look alike leave fewer than six.
            pictures.Add(RecordingCanvas.Record(set.StateSprites[state]).Signature);
        }
        Assert.Equal(6, pictures.Count);
        // Counts outside 0 to 5 are clamped to the nearest end: 9 gives "turns5" and -2 gives
        // "turns0".
        Assert.Equal("turns5", PieceAnimations.TurnsState(9));
        Assert.Equal("turns0", PieceAnimations.TurnsState(-2));
        // Reaching 0 the badge goes away (it is removed shortly after).
        var zero = set.Clip("turns0")!;
        Assert.True(zero.Sample(zero.Length).Alpha < 0.01f);
    }

    [Fact]
    public void An_unknown_effect_only_rests()
    {
        var set = PieceAnimations.Effect("fireworks");
        // An unknown name yields a usable set with nothing but "idle" and does not throw.
        Assert.Equal(new[] { "idle" }, set.States.ToArray());
    }

    [Fact]
    public void Every_listed_effect_is_drawn()
    {
        foreach (var name in PieceAnimations.EffectNames)
        {
            var set = PieceAnimations.Effect(name);
            // Since an unknown name also returns a set, a listed effect that was never built shows
            // up only by having no state besides "idle".
            Assert.True(set.States.Any(s => s != "idle"), name);
            Assert.NotEmpty(RecordingCanvas.Record(set.Sprite!).Calls);
        }
    }
}
