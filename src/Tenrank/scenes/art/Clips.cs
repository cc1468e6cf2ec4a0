using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Animation;

namespace Tenrank.Scenes.Art;

/// <summary>
/// The procedural clips pieces and effects play. Offsets are in world units (y up), rotations in
/// degrees. Every non-looping clip ends either at rest (the identity pose) or gone (alpha 0), so a
/// held last frame never leaves a piece askew.
/// </summary>
public static class Clips
{
    public const float IdleLength = 2.4f;
    public const float Idle2Length = 2.8f;
    public const float WalkLength = 0.5f;
    public const float AttackLength = 0.9f;
    /// <summary>When the lunge of an attack lands: the hit comes half a second after the attack starts.</summary>
    public const float AttackImpact = 0.5f;
    public const float DeathLength = 1.4f;
    public const float SpawnLength = 0.9f;
    public const float GiantStrideLength = 1.0f;
    /// <summary>Fraction of a giant's stride spent moving; the rest is the stomp.</summary>
    public const float GiantStrideMoving = 0.6f;

    /// <summary>The eight screen directions by state name, as unit vectors (y up).</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Directions = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["up"] = new(0, 1),
        ["down"] = new(0, -1),
        ["left"] = new(-1, 0),
        ["right"] = new(1, 0),
        ["upleft"] = Vector2.Normalize(new(-1, 1)),
        ["upright"] = Vector2.Normalize(new(1, 1)),
        ["downleft"] = Vector2.Normalize(new(-1, -1)),
        ["downright"] = Vector2.Normalize(new(1, -1)),
    };

    private static readonly Rgba FlashTint = new(255, 150, 110);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Phase(float t, float length) => t / length * MathF.Tau;

    private static Pose P(Vector2 offset, Vector2 scale, float rotation = 0f, float alpha = 1f, Rgba? tint = null) =>
        new(offset, scale, rotation, alpha, tint ?? Rgba.White);

    /// <summary>A slow breathing loop; <paramref name="phase"/> shifts it so neighbours do not breathe in step.</summary>
    public static AnimationClip Idle(string name, float length, float phase = 0f, float depth = 1f) =>
        new(name, length, true, t =>
        {
            var s = MathF.Sin(Phase(t, length) + phase);
            return P(new Vector2(0, 1.6f * s * depth), new Vector2(1 + 0.018f * s * depth, 1 + 0.035f * s * depth));
        });

    /// <summary>A hovering loop for floating pieces (the ghost): a wider drift and a sway.</summary>
    public static AnimationClip Hover(string name, float length, float alphaLow = 1f) =>
        new(name, length, true, t =>
        {
            var a = Phase(t, length);
            var alpha = alphaLow >= 1f ? 1f : alphaLow + (1 - alphaLow) * (0.5f + 0.5f * MathF.Sin(2 * a));
            return P(new Vector2(2.5f * MathF.Sin(a), 4f + 4f * MathF.Sin(2 * a)), Vector2.One, 3f * MathF.Sin(a), alpha);
        });

    /// <summary>A bobbing walk that leans toward <paramref name="dir"/>.</summary>
    public static AnimationClip Walk(string name, Vector2 dir, float length = WalkLength, params ClipEvent[] events) =>
        new(name, length, true, t =>
        {
            var a = Phase(t, length);
            var hop = MathF.Abs(MathF.Sin(a));
            var squash = 1 - 0.06f * (1 - hop);
            return P(new Vector2(0, 7f * hop), new Vector2(2 - squash, squash), -dir.X * (7f + 3f * MathF.Sin(a)));
        }, events);

    /// <summary>A float through the air for the ghost's walks: no hop, a trailing sway.</summary>
    public static AnimationClip Glide(string name, Vector2 dir, float length = 0.8f, float alphaLow = 1f) =>
        new(name, length, true, t =>
        {
            var a = Phase(t, length);
            var alpha = alphaLow >= 1f ? 1f : alphaLow + (1 - alphaLow) * (0.5f + 0.5f * MathF.Sin(a));
            return P(new Vector2(-dir.X * 2f, 5f + 2.5f * MathF.Sin(a)), new Vector2(1 + 0.03f * MathF.Sin(a), 1 - 0.03f * MathF.Sin(a)), -dir.X * 12f, alpha);
        });

    /// <summary>
    /// The giant's stomping stride. It starts moving at the start of each stride and stops at the
    /// footfall, through the speed events its piece listens to.
    /// </summary>
    public static AnimationClip Stride(string name, Vector2 dir)
    {
        const float length = GiantStrideLength;
        const float moving = GiantStrideMoving * length;
        return new AnimationClip(name, length, true, t =>
        {
            if (t < moving)
            {
                var u = t / moving;
                var lift = MathF.Sin(u * MathF.PI);
                return P(new Vector2(0, 14f * lift), new Vector2(1 - 0.03f * lift, 1 + 0.05f * lift), -dir.X * 6f * lift);
            }
            var v = (t - moving) / (length - moving);
            var thud = MathF.Sin(v * MathF.PI) * (1 - v);
            return P(new Vector2(0, -3f * thud), new Vector2(1 + 0.09f * thud, 1 - 0.09f * thud));
        },
            new ClipEvent(0f, "StartAcceleration"),
            new ClipEvent(moving, "SetSpeedToZero"),
            new ClipEvent(length, "StartAcceleration"));
    }

    /// <summary>A wind-up, a lunge toward <paramref name="dir"/> with a hot flash at the hit, and a return to rest.</summary>
    public static AnimationClip Attack(string name, Vector2 dir, float reach = 22f, params ClipEvent[] events) =>
        new(name, AttackLength, false, t =>
        {
            const float windEnd = 0.3f;
            Vector2 offset;
            float scale;
            if (t < windEnd)
            {
                var u = Smooth(t / windEnd);
                offset = -dir * 8f * u;
                scale = 1 - 0.06f * u;
            }
            else if (t < AttackImpact)
            {
                var u = Smooth((t - windEnd) / (AttackImpact - windEnd));
                offset = Vector2.Lerp(-dir * 8f, dir * reach, u);
                scale = 0.94f + 0.2f * u;
            }
            else
            {
                var u = Smooth((t - AttackImpact) / (AttackLength - AttackImpact));
                offset = Vector2.Lerp(dir * reach, Vector2.Zero, u);
                scale = 1.14f - 0.14f * u;
            }
            var flash = t < AttackImpact - 0.08f ? 0f : MathF.Max(0f, 1 - MathF.Abs(t - AttackImpact) / 0.14f);
            var tint = Rgba.Lerp(Rgba.White, FlashTint, flash);
            return P(offset, new Vector2(scale, scale), -dir.X * 10f * MathF.Sin(Math.Clamp(t / AttackLength, 0, 1) * MathF.PI), 1f, tint);
        }, events);

    /// <summary>Tilts, fades and shrinks away. <paramref name="tilt"/> picks the side it falls to.</summary>
    public static AnimationClip Death(string name, float tilt, float length = DeathLength) =>
        new(name, length, false, t =>
        {
            var u = Math.Clamp(t / length, 0f, 1f);
            var e = Smooth(u);
            var flash = MathF.Max(0f, 1 - u / 0.18f);
            return P(new Vector2(tilt * 6f * e, -10f * e), new Vector2(1 - 0.65f * e, 1 - 0.65f * e), tilt * 40f * e,
                1 - u * u, Rgba.Lerp(Rgba.White, new Rgba(255, 110, 90), flash));
        });

    /// <summary>The decoy's give-away: a spin and a pop instead of a fall.</summary>
    public static AnimationClip JesterDeath(string name, float length = DeathLength) =>
        new(name, length, false, t =>
        {
            var u = Math.Clamp(t / length, 0f, 1f);
            var pop = u < 0.35f ? 1 + 0.35f * Smooth(u / 0.35f) : 1.35f * (1 - Smooth((u - 0.35f) / 0.65f));
            return P(new Vector2(0, 16f * MathF.Sin(u * MathF.PI)), new Vector2(pop, pop), 540f * Smooth(u), u < 0.6f ? 1 : 1 - (u - 0.6f) / 0.4f);
        });

    /// <summary>Rises out of the board, overshoots and settles.</summary>
    public static AnimationClip Rise(string name, float length = SpawnLength) =>
        new(name, length, false, t =>
        {
            var u = Math.Clamp(t / length, 0f, 1f);
            var grow = u < 0.6f ? 1.12f * Smooth(u / 0.6f) : 1.12f - 0.12f * Smooth((u - 0.6f) / 0.4f);
            var alpha = Math.Min(1f, u / 0.4f);
            var tint = Rgba.Lerp(new Rgba(170, 255, 170), Rgba.White, u);
            return P(new Vector2(0, -18f * (1 - Smooth(u))), new Vector2(grow, grow), 0f, alpha, u >= 1 ? Rgba.White : tint);
        });

    /// <summary>Drops in from above and lands with a squash.</summary>
    public static AnimationClip Drop(string name, float length = SpawnLength) =>
        new(name, length, false, t =>
        {
            var u = Math.Clamp(t / length, 0f, 1f);
            if (u < 0.5f)
            {
                var f = u / 0.5f;
                return P(new Vector2(0, 40f * (1 - f * f)), Vector2.One, 0f, Math.Min(1f, f * 2));
            }
            var v = (u - 0.5f) / 0.5f;
            var squash = MathF.Sin(v * MathF.PI) * (1 - v) * 0.18f;
            return P(Vector2.Zero, new Vector2(1 + squash, 1 - squash));
        });

    /// <summary>An ooze spreading out where it lands.</summary>
    public static AnimationClip Splat(string name, float length = SpawnLength) =>
        new(name, length, false, t =>
        {
            var u = Math.Clamp(t / length, 0f, 1f);
            var wobble = MathF.Sin(u * MathF.PI * 3) * (1 - u) * 0.12f;
            var grow = Smooth(Math.Min(1f, u / 0.45f));
            return P(Vector2.Zero, new Vector2(grow * (1 + wobble), grow * (1 - wobble)), 0f, Math.Min(1f, u / 0.25f));
        });

    /// <summary>Stays hidden: an effect player's resting state.</summary>
    public static AnimationClip Hidden(string name) =>
        new(name, 0.1f, false, _ => P(Vector2.Zero, Vector2.One, 0f, 0f));

    /// <summary>A one-shot that grows from <paramref name="from"/> to <paramref name="to"/> while it fades and turns.</summary>
    public static AnimationClip Burst(string name, float length, float from, float to, float spin, float rise = 0f,
        Rgba? startTint = null, Rgba? endTint = null, float holdFraction = 0.35f) =>
        new(name, length, false, t =>
        {
            var u = Math.Clamp(t / length, 0f, 1f);
            var s = from + (to - from) * (1 - (1 - u) * (1 - u));
            var alpha = u < holdFraction ? 1 : 1 - Smooth((u - holdFraction) / (1 - holdFraction));
            var tint = Rgba.Lerp(startTint ?? Rgba.White, endTint ?? Rgba.White, u);
            return P(new Vector2(0, rise * Smooth(u)), new Vector2(s, s), spin * u, alpha, tint);
        });

    /// <summary>Drifts across by <paramref name="travel"/> while fading in and out (ghostly clouds, the dark).</summary>
    public static AnimationClip Drift(string name, float length, Vector2 travel, float peakAlpha) =>
        new(name, length, false, t =>
        {
            var u = Math.Clamp(t / length, 0f, 1f);
            var alpha = peakAlpha * MathF.Sin(u * MathF.PI);
            return P(travel * (u - 0.5f), new Vector2(1 + 0.08f * u, 1 + 0.08f * u), 0f, alpha);
        });

    /// <summary>A tree's slow sway in the wind.</summary>
    public static AnimationClip Sway(string name, float length) =>
        new(name, length, true, t =>
        {
            var a = Phase(t, length);
            return P(new Vector2(1.5f * MathF.Sin(a), 0), new Vector2(1 + 0.01f * MathF.Sin(2 * a), 1), 2.5f * MathF.Sin(a));
        });
}
