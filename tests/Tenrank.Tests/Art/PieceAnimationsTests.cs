/*
 * Checks the animation sets PieceAnimations.Create builds for a kind, skin and colour. Most tests
 * need no stage: they take a clip by state name, sample it at chosen times and compare the poses
 * for offset, scale, rotation, alpha and tint. Where events or the swapping of pictures matter, an
 * Animator is run on a Stage, and RunEvents does this for the event tests. AllLooks supplies the
 * four combinations of skin and colour, and Required names the states that every piece must have.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Art;

public sealed class PieceAnimationsTests
{
    /// <summary>
    /// This has to stay above Required: static fields are initialised in the order they are
    /// written, and Required would otherwise read a null array.
    /// </summary>
    private static readonly string[] Walks = { "up", "down", "left", "right", "upleft", "upright", "downleft", "downright" };

    /// <summary>
    /// Seven fixed states, the eight walks and the eight walks with "attack" added, such as
    /// "upleftattack", make 23 names.
    /// </summary>
    private static readonly string[] Required = new[] { "idle", "idle_2", "death1", "death2", "spawn1", "spawn2", "jesterdeath" }
        .Concat(Walks).Concat(Walks.Select(w => w + "attack")).ToArray();

    public static TheoryData<string> Kinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in PieceArtTests.AllKinds) d.Add(k);
        return d;
    }

    /// <summary>
    /// Lazy, so each set is created only when the loop reaches it.
    /// </summary>
    private static IEnumerable<AnimationSet> AllLooks(string kind) =>
        new[] { (1, true), (1, false), (2, true), (2, false) }.Select(l => PieceAnimations.Create(kind, l.Item1, l.Item2));

    private static bool Near(float a, float b, float eps = 1e-3f) => MathF.Abs(a - b) <= eps;

    /// <summary>
    /// The neutral pose: no offset or rotation, full size, opaque and untinted. Offsets and degrees
    /// may be off by 0.05, scale and alpha by 0.005, while the tint has to be exactly white.
    /// </summary>
    private static bool AtRest(Pose p) =>
        Near(p.Offset.X, 0, 0.05f) && Near(p.Offset.Y, 0, 0.05f) && Near(p.Scale.X, 1, 0.005f) && Near(p.Scale.Y, 1, 0.005f)
        && Near(p.Rotation, 0, 0.05f) && Near(p.Alpha, 1, 0.005f) && p.Tint == Rgba.White;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_piece_set_has_every_state_with_a_real_length_and_shows_its_token(string kind)
    {
        foreach (var (skin, white) in new[] { (1, true), (1, false), (2, true), (2, false) })
        {
            var set = PieceAnimations.Create(kind, skin, white);
            // The set must use the shared token sprite itself, not a copy that looks the same.
            Assert.Same(PieceArt.Token(kind, skin, white), set.Sprite);
            foreach (var state in Required)
            {
                var clip = set.Clip(state);
                Assert.True(clip is not null, $"{kind} skin {skin} lacks \"{state}\"");
                // The limit is longer than one frame at 30 per second, about 0.033 s, so the state
                // lasts for more than a single step.
                Assert.True(clip!.Length > 0.05f, $"{kind} \"{state}\" is {clip.Length} s long");
            }
        }
    }

    [Theory]
    [InlineData("Gh", new[] { "idlevis", "idle_2vis", "upsub", "downsub", "leftsub", "rightsub", "upleftsub", "uprightsub", "downleftsub", "downrightsub" })]
    [InlineData("CC", new[] { "death1-2", "death2-2" })]
    [InlineData("Clone", new[] { "death1-2", "death2-2" })]
    public void Kinds_with_states_of_their_own_have_them(string kind, string[] states)
    {
        foreach (var set in AllLooks(kind))
            foreach (var s in states)
                Assert.True(set.Clip(s) is { Length: > 0 }, $"{kind} lacks \"{s}\"");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void One_shot_clips_end_at_rest_or_gone(string kind)
    {
        foreach (var set in AllLooks(kind))
            foreach (var state in set.States)
            {
                // Going through set.States also covers the extra states that only some kinds have
                // and that Required leaves out.
                var clip = set.Clip(state)!;
                if (clip.Loop) continue;
                var end = clip.Sample(clip.Length);
                // A clip that does not loop holds its last pose, so that pose must either match
                // rest, as after an attack, or be invisible, as after a death. Anything between
                // would leave the piece shifted, tinted or half faded.
                Assert.True(AtRest(end) || end.Alpha < 0.01f, $"{kind} \"{state}\" ends at {end}");
            }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Looping_clips_join_up_without_a_jump(string kind)
    {
        foreach (var set in AllLooks(kind))
            foreach (var state in set.States)
            {
                var clip = set.Clip(state)!;
                if (!clip.Loop) continue;
                var a = clip.Sample(0);
                // Sampled just short of the end, because a looping clip may wrap at its full
                // length and the start would then be compared with itself.
                var b = clip.Sample(clip.Length - 1e-4f);
                Assert.True(Vector2.Distance(a.Offset, b.Offset) < 0.2f && Vector2.Distance(a.Scale, b.Scale) < 0.01f
                    && Near(a.Rotation, b.Rotation, 0.2f) && Near(a.Alpha, b.Alpha, 0.01f),
                    $"{kind} \"{state}\" jumps from {b} to {a} when it wraps");
            }
    }

    [Theory]
    [InlineData("right", -1)]
    [InlineData("upright", -1)]
    [InlineData("downright", -1)]
    [InlineData("left", 1)]
    [InlineData("upleft", 1)]
    [InlineData("downleft", 1)]
    [InlineData("up", 0)]
    [InlineData("down", 0)]
    public void Walks_bob_and_lean_toward_their_direction(string state, int leanSign)
    {
        // Rotation is counter-clockwise in degrees: leaning right turns the top clockwise (negative).
        var clip = PieceAnimations.Create("R", 1, true).Clip(state)!;
        Assert.True(clip.Loop);
        // Twenty even steps from 0 to 19/20 of the clip. The end is left out because it repeats
        // the start and would count twice in the average.
        var samples = Enumerable.Range(0, 20).Select(i => clip.Sample(clip.Length * i / 20f)).ToList();
        Assert.True(samples.Max(p => p.Offset.Y) - samples.Min(p => p.Offset.Y) > 3, $"\"{state}\" does not bob");
        // The average is used because a walk may rock from side to side; what remains after
        // averaging is the steady lean. It must stay under 0.5° for straight walks and exceed 3°
        // for the others: a mean of -4 passes for "right" and fails for "left".
        var mean = samples.Average(p => p.Rotation);
        if (leanSign == 0) Assert.True(MathF.Abs((float)mean) < 0.5f, $"\"{state}\" leans {mean}");
        else Assert.True(Math.Sign(mean) == leanSign && Math.Abs(mean) > 3, $"\"{state}\" leans {mean}");
    }

    [Theory]
    [InlineData("upattack", 0, 1)]
    [InlineData("downattack", 0, -1)]
    [InlineData("leftattack", -1, 0)]
    [InlineData("rightattack", 1, 0)]
    [InlineData("uprightattack", 1, 1)]
    [InlineData("downleftattack", -1, -1)]
    public void Attacks_wind_up_then_lunge_toward_the_target_and_flash_at_the_hit(string state, int dx, int dy)
    {
        var clip = PieceAnimations.Create("Kn", 2, false).Clip(state)!;
        Assert.False(clip.Loop);
        // Normalised so that the dot products measure distance along the attack in every
        // direction: (1, 1) becomes about (0.71, 0.71), and a diagonal attack meets the same
        // limits as a straight one.
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        // A negative value means the piece has moved away from its target. For "upattack" it must
        // be more than 2 units below its place at 0.25 s.
        Assert.True(Vector2.Dot(clip.Sample(0.25f).Offset, dir) < -2, "no wind-up away from the target");
        // AttackImpact is in seconds from the start of the clip, not a fraction of it. At that
        // moment the lunge must reach over 15 units and the tint must show, while both ends of the
        // clip are plain white so no colour is left on the piece.
        var hit = clip.Sample(Clips.AttackImpact);
        Assert.True(Vector2.Dot(hit.Offset, dir) > 15, $"the lunge at the hit reaches {hit.Offset}");
        Assert.NotEqual(Rgba.White, hit.Tint);
        Assert.Equal(Rgba.White, clip.Sample(0).Tint);
        Assert.Equal(Rgba.White, clip.Sample(clip.Length).Tint);
    }

    [Theory]
    [InlineData("death1")]
    [InlineData("death2")]
    public void Deaths_tilt_fade_and_shrink(string state)
    {
        var clip = PieceAnimations.Create("Q", 1, true).Clip(state)!;
        Assert.False(clip.Loop);
        var previous = clip.Sample(0);
        // Each of ten steps is compared with the one before, so alpha and scale may hold or fall
        // but never recover; 1e-4 allows for rounding.
        for (var i = 1; i <= 10; i++)
        {
            var p = clip.Sample(clip.Length * i / 10f);
            Assert.True(p.Alpha <= previous.Alpha + 1e-4f && p.Scale.X <= previous.Scale.X + 1e-4f, $"{state} grows back at step {i}");
            previous = p;
        }
        // The size of the angle is tested without its sign, because the two deaths fall to
        // different sides.
        Assert.True(MathF.Abs(clip.Sample(clip.Length).Rotation) > 20, "no tilt");
        Assert.True(clip.Sample(clip.Length).Scale.X < 0.6f, "no shrink");
    }

    [Fact]
    public void The_own_and_the_opponents_deaths_fall_to_opposite_sides()
    {
        var set = PieceAnimations.Create("Bi", 1, true);
        var one = set.Clip("death1")!;
        var two = set.Clip("death2")!;
        // Only the side is compared, taken from the final pose of each clip.
        Assert.True(Math.Sign(one.Sample(one.Length).Rotation) == -Math.Sign(two.Sample(two.Length).Rotation));
    }

    [Theory]
    [InlineData("CC")]
    [InlineData("Clone")]
    public void A_copycat_half_falls_the_other_way_in_its_mirrored_death(string kind)
    {
        var set = PieceAnimations.Create(kind, 1, false);
        foreach (var state in new[] { "death1", "death2" })
        {
            var plain = set.Clip(state)!;
            // The mirrored clip is named by adding "-2", as in "death1-2". Its final rotation must
            // have the opposite sign, so the two halves fall apart and not in step.
            var mirrored = set.Clip(state + "-2")!;
            Assert.Equal(-Math.Sign(plain.Sample(plain.Length).Rotation), Math.Sign(mirrored.Sample(mirrored.Length).Rotation));
        }
    }

    [Theory]
    [InlineData("Ki")]
    [InlineData("J")]
    public void The_jesters_death_shows_the_jester_and_fits_in_the_death_time_of_the_state_it_replaces(string kind)
    {
        foreach (var (skin, white) in new[] { (1, true), (2, false) })
        {
            var set = PieceAnimations.Create(kind, skin, white);
            // An entry in StateSprites replaces the set's usual sprite for that one state, and it
            // keeps the skin and colour the set was created with.
            Assert.Same(PieceArt.Token("J", skin, white), set.StateSprites["jesterdeath"]);
            // The removal is timed by the base death's clip; the give-away must be over by then.
            Assert.True(set.Clip("jesterdeath")!.Length <= set.Clip("death2")!.Length);
        }
    }

    [Fact]
    public void A_jester_in_the_kings_set_plays_its_give_away_with_the_jester_picture()
    {
        var stage = new Stage();
        var o = stage.Create("J7");
        // The Animator shows its set through the Picture on the same object, so both are needed,
        // and the set must be assigned before Play can find a state in it.
        var picture = o.Add<Picture>();
        var animator = o.Add<Animator>();
        animator.Set = PieceAnimations.Create("Ki", 1, false);
        animator.Play("idle_2");
        Assert.Same(PieceArt.Token("Ki", 1, false), picture.Sprite);
        animator.Play("jesterdeath");
        // The change of state alone must swap the picture; no frame is run in between.
        Assert.Same(PieceArt.Token("J", 1, false), picture.Sprite);
    }

    /// <summary>
    /// Plays one state on an otherwise empty stage and returns each event with the time it fired,
    /// in order. Times are only as fine as the frame step, 1/30 s unless the caller gives another.
    /// </summary>
    private static List<(float Time, string Name)> RunEvents(AnimationSet set, string state, float seconds, float dt = 1f / 30)
    {
        var stage = new Stage();
        var o = stage.Create("piece");
        o.Add<Picture>();
        var animator = o.Add<Animator>();
        animator.Set = set;
        var fired = new List<(float, string)>();
        var t = 0f;
        // Subscribed before Play so that an event at time zero is not missed. The handler reads
        // the running t, which moves on only after a frame is done, so an event carries the time
        // at which its frame began: one due at 0.59 s is noted at about 0.567 s.
        animator.EventFired += n => fired.Add((t, n));
        animator.Play(state);
        for (; t < seconds; t += dt) stage.Frame(dt);
        return fired;
    }

    [Theory]
    [InlineData("up")]
    [InlineData("down")]
    [InlineData("left")]
    [InlineData("right")]
    public void The_giants_stride_starts_it_moving_and_stops_it_at_each_footfall(string state)
    {
        // The run has to cover three complete strides and the start of a fourth, which also proves
        // that the events repeat.
        var fired = RunEvents(PieceAnimations.Create("Gi", 1, true), state, 3.05f);
        var names = fired.Select(f => f.Name).ToList();
        Assert.Equal(new[] { "StartAcceleration", "SetSpeedToZero", "StartAcceleration", "SetSpeedToZero", "StartAcceleration", "SetSpeedToZero", "StartAcceleration" }, names);
        Assert.True(fired[0].Time < 0.05f, "the first stride does not start at once");
        // The range is several frames wide, so the rounding of event times to a frame does not
        // matter.
        Assert.InRange(fired[1].Time, 0.5f, 0.7f);
    }

    [Theory]
    [InlineData("Ki")]
    [InlineData("Pa")]
    [InlineData("Gh")]
    [InlineData("shot")]
    public void Other_pieces_walk_at_their_own_speed_without_speed_events(string kind)
    {
        foreach (var w in Walks)
        {
            var clip = PieceAnimations.Create(kind, 1, true).Clip(w)!;
            // Stricter than having no speed events: these walks may carry no events of any name.
            Assert.Empty(clip.Events);
        }
    }

    [Fact]
    public void The_ghosts_attacks_flash_it_once_at_the_hit()
    {
        var fired = RunEvents(PieceAnimations.Create("Gh", 1, true), "upattack", 2f);
        // Single fails for none as well as for several, and returns the one event for the checks
        // below.
        var flash = Assert.Single(fired);
        Assert.Equal(PieceAnimations.GhostFlashEvent, flash.Name);
        // The margin of 0.05 s is wider than the frame of 1/30 s by which RunEvents may note an
        // event early.
        Assert.InRange(flash.Time, Clips.AttackImpact - 0.05f, Clips.AttackImpact + 0.05f);
    }

    [Fact]
    public void An_invisible_ghost_shimmers_while_a_visible_one_stays_solid()
    {
        var set = PieceAnimations.Create("Gh", 1, true);
        // The lowest alpha over 40 even steps of the clip. One dip is enough to show a shimmer,
        // and a minimum of 1 shows that the ghost was solid at every step.
        float MinAlpha(string s) => Enumerable.Range(0, 40).Min(i => set.Clip(s)!.Sample(set.Clip(s)!.Length * i / 40f).Alpha);
        Assert.True(MinAlpha("idle") < 0.9f);
        Assert.True(MinAlpha("up") < 0.9f);
        // The suffixes "vis" and "sub" mark the solid versions of the resting and walking states;
        // the last argument compares to three decimals.
        Assert.Equal(1f, MinAlpha("idlevis"), 3);
        Assert.Equal(1f, MinAlpha("upsub"), 3);
    }

    [Fact]
    public void The_owners_bullet_points_up_the_screen_and_the_opponents_down()
    {
        var set = PieceAnimations.Create("shot", 1, true);
        Assert.Equal(0f, set.Clip("idle")!.Sample(0).Rotation, 3);
        // The sign is dropped because 180° and -180° are the same direction. A rotation of 0
        // points up the screen, and one set holds both directions.
        Assert.Equal(180f, MathF.Abs(set.Clip("idle_2")!.Sample(0).Rotation), 3);
        Assert.Equal(0f, set.Clip("up")!.Sample(0).Rotation, 3);
        Assert.Equal(180f, MathF.Abs(set.Clip("down")!.Sample(0).Rotation), 3);
    }

    [Theory]
    [InlineData("spawn1")]
    [InlineData("spawn2")]
    public void Spawns_appear_from_nothing(string state)
    {
        foreach (var kind in new[] { "U", "Q", "GOOP", "KC" })
        {
            var clip = PieceAnimations.Create(kind, 1, false).Clip(state)!;
            var start = clip.Sample(0);
            // Either way of starting from nothing will do, fading in or growing, so it is enough
            // that one of alpha and horizontal scale is below 0.05 at the first moment.
            Assert.True(start.Alpha < 0.05f || start.Scale.X < 0.05f, $"{kind} \"{state}\" starts visible at full size");
        }
    }
}
