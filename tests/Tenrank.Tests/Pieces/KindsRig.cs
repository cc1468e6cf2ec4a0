using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;
using Tenrank.Protocol;
using Tenrank.Scenes;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// The piece rig with the mage, silencer, sludge, goop, devil, minion, succubus, bomb, berserker and
/// squire on their own classes, the sniper's shot, and the ways a test plays them:
/// by dragging on this device, or as the relayed update arrives through the client.
/// </summary>
internal static class KindsRig
{
    public static MatchRig Rig(string localColor = "White", bool reconnect = false, Action<Player>? more = null) =>
        PieceRig.New(localColor, reconnect, p =>
        {
            p.mage = With<Mage>(MatchRig.Plain<Mage>("mage"), (o, m) => m.TPGO = EffectOn(o, "tp"));
            p.silencer = MatchRig.Plain<Silencer>("silencer", setup: m => m.cooldown = 2);
            p.sludge = MatchRig.Plain<Sludge>("sludge");
            p.goop = MatchRig.Plain<Goop>("goop", setup: m => m.animator!.Set = WithSpawns(MatchRig.PieceStates()));
            p.devil = MatchRig.Plain<Devil>("devil", setup: m => m.cooldown = 1);
            p.undead = MatchRig.Plain<Undead>("undead", setup: m => m.animator!.Set = WithSpawns(MatchRig.PieceStates()));
            p.succubus = MatchRig.Plain<Succubus>("succubus", 1, 1, 1, 1, 1, 1, 1, 1);
            p.bomb = MatchRig.Plain<Bomb>("bomb", 1, 1, 1, 1, 1, 1, 1, 1, setup: m => m.ExplosionAnimation = PieceTemplates.Explosion);
            p.berserker = With<Berserker>(MatchRig.Plain<Berserker>("berserker", setup: m => m.speed = 100), (o, m) =>
            {
                m.levelUpGo = EffectOn(o, "ding");
                m.power = o.Stage.Create("Level", o, o.Position).Add(new Label { Text = "Lv. 1" });
            });
            p.squire = MatchRig.Plain<Squire>("squire", up: 2, down: 2, left: 2, right: 2, upleft: 1, upright: 1, downleft: 1, downright: 1);
            p.giant = MatchRig.Plain<Giant>("giant");
            p.shot = MatchRig.Plain<Bullet>("shot");
            more?.Invoke(p);
        });

    /// <summary>A template with more built onto the piece after the plain one.</summary>
    private static Template With<T>(Template plain, Action<SceneObject, T> more) where T : Movement =>
        new(plain.Name, o =>
        {
            plain.Build(o);
            more(o, o.Get<T>()!);
        });

    private static Animator EffectOn(SceneObject piece, string effect)
    {
        var animator = piece.Stage.Create(effect, piece, piece.Position).Add<Animator>();
        animator.Set = Tenrank.Scenes.Art.PieceAnimations.Effect(effect);
        return animator;
    }

    public static AnimationSet WithSpawns(AnimationSet set)
    {
        set.Add("spawn1", new AnimationClip("spawn1", 0.5f, false, _ => Pose.Identity));
        set.Add("spawn2", new AnimationClip("spawn2", 0.5f, false, _ => Pose.Identity));
        return set;
    }

    /// <summary>The local player drags a piece from one square onto another and lets go.</summary>
    public static void Drag(MatchRig rig, string from, string to)
    {
        rig.Press(from);
        rig.DragTo(to);
        rig.Release();
    }

    /// <summary>Runs frames until the turn word is <paramref name="turn"/>, then one more.</summary>
    public static void RunUntilTurn(MatchRig rig, string turn)
    {
        rig.RunUntil(() => Movement.turn == turn);
        rig.Frame();
    }

    /// <summary>The opponent's update for a piece as the server relays it.</summary>
    public static void Receive(MatchRig rig, string update, bool cantMove = false) =>
        rig.Deliver(cantMove ? new Net_OnUpdatePieceCantMove { Piece = update } : new Net_OnUpdatePiece { Piece = update });

    /// <summary>The server's answer to a spawn request: the piece, created for its owner.</summary>
    public static void Spawned(MatchRig rig, string identifier, string square, string owner) =>
        rig.Deliver(new Net_OnSpawnPiece { Piece = $"{identifier} {square} 1 {owner}" });

    /// <summary>The spawn requests the device sent, without their random numbers: "GOOP 33".</summary>
    public static string[] SpawnRequests(MatchRig rig, string prefix) => rig.Sent
        .Where(s => s.StartsWith("SpawnPiece " + prefix, StringComparison.Ordinal))
        .Select(s =>
        {
            var t = s.Split(' ');
            Assert.Matches("^" + prefix + "[1-9][0-9]{0,2}$", t[1]);
            Assert.Equal("1", t[3]);
            return prefix + " " + t[2];
        }).ToArray();

    /// <summary>The identifier of the one spawn request with this prefix.</summary>
    public static string RequestedId(MatchRig rig, string prefix) =>
        Assert.Single(rig.Sent, s => s.StartsWith("SpawnPiece " + prefix, StringComparison.Ordinal)).Split(' ')[1];

    public static string[] Updates(MatchRig rig, string id) =>
        rig.Sent.Where(s => s.StartsWith("UpdatePiece " + id + " ", StringComparison.Ordinal)
            || s.StartsWith("UpdatePieceCantMove " + id + " ", StringComparison.Ordinal)).ToArray();
}
