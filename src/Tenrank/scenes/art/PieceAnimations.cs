using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.Graphics;

namespace Tenrank.Scenes.Art;

/// <summary>
/// The animation sets of the pieces (every state a piece plays, by name) and of the effect players
/// (teleport, level-up, explosion, the ghost's clouds and darkness, scenery trees, the cooldown badge).
/// </summary>
public static class PieceAnimations
{
    public static readonly IReadOnlyList<string> WalkStates =
        new[] { "up", "down", "left", "right", "upleft", "upright", "downleft", "downright" };

    public static readonly IReadOnlyList<string> AttackStates = WalkStates.Select(s => s + "attack").ToArray();

    /// <summary>The ghost's visible travel states.</summary>
    public static readonly IReadOnlyList<string> GhostVisibleWalkStates = WalkStates.Select(s => s + "sub").ToArray();

    /// <summary>States every piece set has.</summary>
    public static readonly IReadOnlyList<string> CommonStates = new[] { "idle", "idle_2" }
        .Concat(WalkStates).Concat(AttackStates)
        .Concat(new[] { "death1", "death2", "spawn1", "spawn2", "jesterdeath" }).ToArray();

    /// <summary>Effect players by the state they are played with.</summary>
    public static readonly IReadOnlyList<string> EffectNames = new[] { "tp", "ding", "explosion", "clouds", "darkness", "tree", "turns" };

    /// <summary>The ghost's highlight flash, fired from its attacks at the hit.</summary>
    public const string GhostFlashEvent = "InvertAllMaterialColors";

    /// <summary>The states of the cooldown badge, one per count the badge shows ("turns" 0 to 5).</summary>
    public static string TurnsState(int turns) => "turns" + Math.Clamp(turns, 0, 5);

    /// <summary>The animation set of a piece of <paramref name="kindCode"/>, its sprite the token.</summary>
    public static AnimationSet Create(string kindCode, int skin, bool white)
    {
        skin = skin == 1 ? 1 : 2;
        var token = PieceArt.Token(kindCode, skin, white);
        var set = new AnimationSet($"{kindCode}/{skin}/{(white ? "w" : "b")}", token);
        switch (kindCode)
        {
            case "Gh": AddGhost(set); break;
            case "Gi": AddGiant(set); break;
            case "shot": AddBullet(set); break;
            case "GOOP": AddGoop(set); break;
            default: AddCommon(set, kindCode); break;
        }

        if (kindCode is "Ki" or "J")
        {
            // On the opponent's screen a jester wears the king's set; its death gives it away by
            // showing the jester underneath. The jester's own set shows the same.
            set.StateSprites["jesterdeath"] = PieceArt.Token("J", skin, white);
        }
        if (kindCode is "CC" or "Clone")
        {
            // The halves of a copycat pair glide toward each other as they die, each falling inward.
            set.Add("death1-2", Clips.Death("death1-2", 1f));
            set.Add("death2-2", Clips.Death("death2-2", -1f));
        }
        return set;
    }

    private static void AddCommon(AnimationSet set, string kind)
    {
        set.Add("idle", Clips.Idle("idle", Clips.IdleLength));
        set.Add("idle_2", Clips.Idle("idle_2", Clips.Idle2Length, phase: 1.7f));
        foreach (var w in WalkStates) set.Add(w, Clips.Walk(w, Clips.Directions[w]));
        foreach (var w in WalkStates) set.Add(w + "attack", Clips.Attack(w + "attack", Clips.Directions[w]));
        AddEndings(set, kind);
    }

    private static void AddEndings(AnimationSet set, string kind)
    {
        set.Add("death1", Clips.Death("death1", -1f));
        set.Add("death2", Clips.Death("death2", 1f));
        if (kind == "U")
        {
            set.Add("spawn1", Clips.Rise("spawn1"));
            set.Add("spawn2", Clips.Rise("spawn2"));
        }
        else
        {
            set.Add("spawn1", Clips.Rise("spawn1"));
            set.Add("spawn2", Clips.Drop("spawn2"));
        }
        set.Add("jesterdeath", Clips.JesterDeath("jesterdeath"));
    }

    private static void AddGhost(AnimationSet set)
    {
        // Invisible states shimmer (the owner sees the ghost faded); visible ones are solid.
        set.Add("idle", Clips.Hover("idle", 3.2f, alphaLow: 0.7f));
        set.Add("idle_2", Clips.Hover("idle_2", 3.6f, alphaLow: 0.7f));
        set.Add("idlevis", Clips.Hover("idlevis", 3.2f));
        set.Add("idle_2vis", Clips.Hover("idle_2vis", 3.6f));
        foreach (var w in WalkStates)
        {
            set.Add(w, Clips.Glide(w, Clips.Directions[w], alphaLow: 0.7f));
            set.Add(w + "sub", Clips.Glide(w + "sub", Clips.Directions[w]));
            set.Add(w + "attack", Clips.Attack(w + "attack", Clips.Directions[w], 22f, new ClipEvent(Clips.AttackImpact, GhostFlashEvent)));
        }
        AddEndings(set, "Gh");
    }

    private static void AddGiant(AnimationSet set)
    {
        set.Add("idle", Clips.Idle("idle", 3.2f, depth: 0.8f));
        set.Add("idle_2", Clips.Idle("idle_2", 3.6f, phase: 1.7f, depth: 0.8f));
        foreach (var w in WalkStates) set.Add(w, Clips.Stride(w, Clips.Directions[w]));
        foreach (var w in WalkStates) set.Add(w + "attack", Clips.Attack(w + "attack", Clips.Directions[w], 14f));
        AddEndings(set, "Gi");
    }

    private static void AddGoop(AnimationSet set)
    {
        set.Add("idle", Clips.Idle("idle", 3.0f, depth: 0.6f));
        set.Add("idle_2", Clips.Idle("idle_2", 3.4f, phase: 1.2f, depth: 0.6f));
        foreach (var w in WalkStates) set.Add(w, Clips.Walk(w, Clips.Directions[w]));
        foreach (var w in WalkStates) set.Add(w + "attack", Clips.Attack(w + "attack", Clips.Directions[w], 10f));
        set.Add("death1", Clips.Burst("death1", Clips.DeathLength, 1f, 1.5f, 0f, holdFraction: 0.1f));
        set.Add("death2", Clips.Burst("death2", Clips.DeathLength, 1f, 1.5f, 0f, holdFraction: 0.1f));
        set.Add("spawn1", Clips.Splat("spawn1"));
        set.Add("spawn2", Clips.Splat("spawn2"));
        set.Add("jesterdeath", Clips.Burst("jesterdeath", Clips.DeathLength, 1f, 1.5f, 0f, holdFraction: 0.1f));
    }

    private static void AddBullet(AnimationSet set)
    {
        // The bullet is drawn pointing up: the owner's shot flies up the screen, the opponent's down.
        set.Add("idle", Spin("idle", 0f));
        set.Add("idle_2", Spin("idle_2", 180f));
        foreach (var w in WalkStates)
        {
            var d = Clips.Directions[w];
            var heading = MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
            set.Add(w, Spin(w, heading));
            set.Add(w + "attack", Clips.Burst(w + "attack", 0.4f, 1f, 1.6f, 0f, holdFraction: 0.3f));
        }
        set.Add("death1", Clips.Burst("death1", 0.4f, 1f, 1.6f, 0f, holdFraction: 0.2f));
        set.Add("death2", Clips.Burst("death2", 0.4f, 1f, 1.6f, 0f, holdFraction: 0.2f));
        set.Add("spawn1", Clips.Rise("spawn1", 0.3f));
        set.Add("spawn2", Clips.Rise("spawn2", 0.3f));
        set.Add("jesterdeath", Clips.Burst("jesterdeath", 0.4f, 1f, 1.6f, 0f));
    }

    /// <summary>The bullet in flight toward <paramref name="heading"/> degrees, with a tracer jitter.</summary>
    private static AnimationClip Spin(string name, float heading) =>
        new(name, 0.2f, true, t =>
        {
            var j = MathF.Sin(t / 0.2f * MathF.Tau);
            return new Pose(Vector2.Zero, new Vector2(1 - 0.04f * j, 1 + 0.06f * j), heading, 1f, Rgba.White);
        });

    /// <summary>An effect player's set: its picture and the state it is played with, plus a hidden "idle"
    /// for when it rests. Unknown names get only the hidden state.</summary>
    public static AnimationSet Effect(string name)
    {
        var set = new AnimationSet("effect/" + name, EffectArt.Sprite(name));
        switch (name)
        {
            case "tp":
                set.Add("tp", Clips.Burst("tp", 0.9f, 0.3f, 1.5f, 220f, startTint: new Rgba(255, 255, 255), endTint: new Rgba(190, 140, 255)));
                break;
            case "ding":
                set.Add("ding", Clips.Burst("ding", 1.2f, 0.6f, 1.2f, 0f, rise: 45f, holdFraction: 0.5f));
                break;
            case "explosion":
                set.Add("explosion", Clips.Burst("explosion", 1.1f, 0.25f, 2.2f, 30f, startTint: Rgba.White, endTint: new Rgba(255, 90, 40), holdFraction: 0.25f));
                break;
            case "clouds":
                set.Add("clouds", Clips.Drift("clouds", 4f, new Vector2(160, 0), 0.85f));
                break;
            case "darkness":
                set.Add("darkness", Clips.Drift("darkness", 4f, Vector2.Zero, 0.6f));
                break;
            case "tree":
                set.Add("tree", Clips.Sway("tree", 4.5f));
                break;
            case "turns":
                for (var n = 0; n <= 5; n++)
                {
                    var state = TurnsState(n);
                    set.Add(state, n == 0
                        ? Clips.Burst(state, 1.2f, 1f, 1.4f, 0f, holdFraction: 0.2f)
                        : Pulse(state));
                    set.StateSprites[state] = BoardArt.CooldownBadge(n);
                }
                break;
            default:
                Log.Write($"art: no effect named '{name}'");
                break;
        }
        if (name != "tree") set.Add("idle", Clips.Hidden("idle"));
        return set;
    }

    private static AnimationClip Pulse(string name) =>
        new(name, 1.6f, true, t =>
        {
            var s = 1 + 0.06f * MathF.Sin(t / 1.6f * MathF.Tau);
            return new Pose(Vector2.Zero, new Vector2(s, s), 0f, 1f, Rgba.White);
        });
}
