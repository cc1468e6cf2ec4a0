using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;
using Tenrank.Match;
using Tenrank.Pieces;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>
/// The piece templates of the match screen: what each kind looks like and the values its behaviour
/// reads — ranges of the plain pieces, cooldowns, speeds, the dot, the badge and the kill-feed entry.
/// Kinds whose own rules are not written yet are plain pieces here, with modest ranges.
/// </summary>
public static class PieceTemplates
{
    /// <summary>Side of a token on the board, in world units (a row-9 square is 72 × 66).</summary>
    public const float TokenSide = 64f;

    /// <summary>Walking speed of every piece, world units per second (about four squares a second).</summary>
    public const float WalkSpeed = 300f;

    /// <summary>Speed while the attack plays, slow enough that the hit lands before the mover arrives.</summary>
    public const float StrikeSpeed = 90f;

    /// <summary>Puts every kind's template on the match controller.</summary>
    public static void AssignTo(Player p)
    {
        p.rook = Rook;
        p.bishop = Bishop;
        p.Queen = Queen;
        p.king = King;
        p.knight = Knight;
        p.pawn = Pawn;
        p.squire = Squire;
        p.ghost = Ghost;
        p.jester = Jester;
        p.prince = Prince;
        p.princess = Princess;
        p.bomb = Bomb;
        p.devil = Devil;
        p.undead = Undead;
        p.mage = Mage;
        p.checker = Checker;
        p.checkerKing = CheckerKing;
        p.sniper = Sniper;
        p.giant = Giant;
        p.silencer = Silencer;
        p.succubus = Succubus;
        p.berserker = Berserker;
        p.shot = Shot;
        p.copyCat = CopyCat;
        p.sludge = Sludge;
        p.goop = Goop;
    }

    // ------------------------------------------------------------------ the kinds

    public static readonly Template Rook = Piece<Movement>("rook", "R", m => Ranges(m, orthogonal: 9));
    public static readonly Template Bishop = Piece<Movement>("bishop", "Bi", m => Ranges(m, diagonal: 7));
    public static readonly Template Queen = Piece<Movement>("queen", "Q", m => Ranges(m, orthogonal: 9, diagonal: 7));
    public static readonly Template King = Piece<King>("king", "Ki", m => Ranges(m, 1, 1));
    public static readonly Template Jester = Piece<Jester>("jester", "J", m => Ranges(m, 1, 1), kingLook: true);
    public static readonly Template Knight = Piece<Knight>("knight", "Kn");
    public static readonly Template Pawn = Piece<Pawn>("pawn", "Pa");
    public static readonly Template Squire = Piece<Squire>("squire", "Sq", m => Ranges(m, orthogonal: 2, diagonal: 1));
    public static readonly Template Bomb = Piece<Bomb>("bomb", "Bo", m => { Ranges(m, 1, 1); m.ExplosionAnimation = Explosion; }, action: "explode");
    public static readonly Template Devil = Piece<Devil>("devil", "D", m => m.cooldown = 1, action: "summon");
    public static readonly Template Undead = Piece<Undead>("undead", "U");
    public static readonly Template Mage = Piece<Mage>("mage", "M", action: "swap",
        extra: (o, m) => m.TPGO = EffectPlayer(o, "TP", "tp", TokenSide * 1.6f));
    public static readonly Template Silencer = Piece<Silencer>("silencer", "Si", m => m.cooldown = 2, action: "disable");
    public static readonly Template Succubus = Piece<Succubus>("succubus", "Su", m => Ranges(m, 1, 1));
    // Its speed is 100 per level; level 1 starts at 100.
    public static readonly Template Berserker = Piece<Berserker>("berserker", "Be", m => m.speed = 100f, extra: (o, m) =>
    {
        m.levelUpGo = EffectPlayer(o, "LevelUp", "ding", TokenSide);
        m.power = LevelLabel(o);
    });
    public static readonly Template Sludge = Piece<Sludge>("sludge", "Sl", action: "goop");
    public static readonly Template Goop = Piece<Goop>("goop", "GOOP");

    public static readonly Template Ghost = Piece<Ghost>("ghost", "Gh", m => Ranges(m, orthogonal: 3, diagonal: 3));
    public static readonly Template Prince = Piece<Prince>("prince", "Pr", m => Ranges(m, 1, 1));
    public static readonly Template Princess = Piece<Princess>("princess", "Pc", m =>
    {
        Ranges(m, orthogonal: 3, diagonal: 3);
        // A quick dash past the victim, a short wait there, then back onto the square.
        m.attackSpeed = 200f;
        m.attackDuration = 1.2f;
    });
    public static readonly Template Checker = Piece<Checker>("checker", "Ch", m => Ranges(m, diagonal: 1));
    public static readonly Template CheckerKing = Piece<CheckerKing>("checkerKing", "KC", m => Ranges(m, diagonal: 1));
    // A cooldown counts turn changes of both sides: 3 keeps the sniper from shooting on its owner's next turn.
    public static readonly Template Sniper = Piece<Sniper>("sniper", "Sn", m => { m.left = m.right = 1; m.cooldown = 3; }, action: "shot");
    // The giant's strides set its speed: each starts it at its acceleration and stops it for the stomp.
    public static readonly Template Giant = Piece<Giant>("giant", "Gi", m => m.acceleration = 260f);
    public static readonly Template CopyCat = Piece<CopyCat>("copyCat", "CC", m => m.ClonePrefab = CopyCatClone);
    public static readonly Template CopyCatClone = Piece<CopyCatClone>("copyCatClone", "Clone");
    // Slow enough in its strike that the hit lands before it reaches the square.
    public static readonly Template Shot = Piece<Bullet>("shot", "shot", m => { m.attackSpeed = 120f; m.attackImpactTime = 0.3f; });

    private static void Ranges(Movement m, int orthogonal = 0, int diagonal = 0)
    {
        m.up = m.down = orthogonal;
        m.left = m.right = Math.Min(orthogonal, Movement.WIDTH_OF_BOARD);
        m.upleft = m.upright = m.downleft = m.downright = diagonal;
    }

    // ------------------------------------------------------------------ effects some kinds play

    /// <summary>The bomb's explosion, played once where the bomb was.</summary>
    public static readonly Template Explosion = new("explosion", o =>
    {
        var set = PieceAnimations.Effect("explosion");
        o.Size = new Vector2(TokenSide * 3.2f, TokenSide * 3.2f);
        o.Add(new Picture { Sprite = set.Sprite, AcceptsPointer = false });
        o.Add<Animator>().Set = set;
        o.Add(new EffectBurst { State = "explosion" });
    });

    /// <summary>An effect player over the piece, resting hidden until its state plays.</summary>
    private static Animator EffectPlayer(SceneObject piece, string name, string effect, float side)
    {
        var set = PieceAnimations.Effect(effect);
        var o = Picture(piece.Stage, piece, name, Vector2.Zero, new Vector2(side, side), set.Sprite, Clicks.PassThrough);
        var animator = o.Add<Animator>();
        animator.Set = set;
        animator.Play("idle");
        return animator;
    }

    /// <summary>The berserker's level, under its token.</summary>
    private static Label LevelLabel(SceneObject piece)
    {
        var o = Picture(piece.Stage, piece, "Level", new Vector2(0, -TokenSide * 0.52f), new Vector2(TokenSide * 1.1f, 22), UiKit.Banner(),
            Clicks.PassThrough, new Rgba(60, 30, 24, 220));
        return o.Add(new Label { Text = "Lv. 1", FontSize = 17, Bold = true, Color = UiKit.Light });
    }

    // ------------------------------------------------------------------ parts every piece shares

    /// <summary>One move dot: white, tinted by the preview (green home, red capture, translucent plain).</summary>
    public static readonly Template Dot = new("dot", o =>
    {
        o.Size = new Vector2(34, 34);
        o.Add(new Picture { Sprite = BoardArt.Dot(), Color = new Rgba(255, 255, 255, 150), AcceptsPointer = false });
    });

    /// <summary>The cooldown badge: its first child shows the turns left.</summary>
    public static readonly Template CooldownBadge = new("cooldown", o =>
    {
        var counter = Picture(o.Stage, o, "turns", new Vector2(TokenSide * 0.36f, TokenSide * 0.36f), new Vector2(30, 30),
            BoardArt.CooldownBadge(), Clicks.PassThrough);
        var animator = counter.Add<Animator>();
        animator.Set = PieceAnimations.Effect("turns");
        counter.Add<CooldownCounter>();
    });

    /// <summary>A kill-feed line: the killer, how, and the victim.</summary>
    public static readonly Template KillFeedEntry = new("killFeed", o =>
    {
        o.Size = new Vector2(300, 46);
        o.Add(new Picture { Sprite = UiKit.Field(), Color = new Rgba(255, 255, 255, 210), AcceptsPointer = false });
        var feed = o.Add<KillFeed>();
        feed.killFeed1 = Slot(o, "killer", -80, 40);
        feed._killFeedAction = Slot(o, "action", 0, 30);
        feed.killFeed2 = Slot(o, "victim", 80, 40);
    });

    private static Picture Slot(SceneObject entry, string name, float x, float side)
    {
        return Picture(entry.Stage, entry, name, new Vector2(x, 0), new Vector2(side, side), null, Clicks.PassThrough).Get<Picture>()!;
    }

    /// <summary>
    /// A piece: the root carries the behaviour; its child "Sprite" the token and its animations, with
    /// the shadow beneath as the sprite's first child; then the enemy chevron, the shine and the
    /// picture of the piece's action in the kill feed.
    /// </summary>
    private static Template Piece<T>(string type, string code, Action<T>? values = null, string action = "attack",
        bool kingLook = false, Action<SceneObject, T>? extra = null) where T : Movement, new() => new(type, o =>
    {
        var stage = o.Stage;
        o.Add(new PieceSkin
        {
            Look = (skin, white) => PieceAnimations.Create(code, skin, white),
            KingLook = kingLook ? (skin, white) => PieceAnimations.Create("Ki", skin, white) : null,
        });

        var side = code == "Gi" ? TokenSide * 1.9f : TokenSide;
        var sprite = Picture(stage, o, "Sprite", Vector2.Zero, new Vector2(side, side), PieceArt.Token(code, 1, true), Clicks.Take);
        var animator = sprite.Add<Animator>();
        animator.Set = PieceAnimations.Create(code, 1, true);
        sprite.Add<SpeedAdjuster>();

        var shadow = Picture(stage, sprite, "Shadow", Vector2.Zero, sprite.Size, sprite.Get<Picture>()!.Sprite, Clicks.PassThrough,
            new Rgba(0, 0, 0, 121), order: -1);
        var enemy = Picture(stage, o, "EnemyIndicator", new Vector2(0, side * 0.55f), new Vector2(20, 13), BoardArt.EnemyChevron(), Clicks.PassThrough);
        var shine = Picture(stage, o, "Shine", Vector2.Zero, new Vector2(side * 1.15f, side * 1.15f), BoardArt.Shine(), Clicks.PassThrough,
            new Rgba(255, 255, 255, 0));
        var feedAction = Picture(stage, o, "KillFeedAction", Vector2.Zero, default, UiKit.Icon(action), Clicks.PassThrough);
        feedAction.ActiveSelf = false;

        var m = new T
        {
            type = type,
            animationChildObj = sprite,
            animator = animator,
            EnemyIndicator = enemy,
            shine = shine,
            killFeedAction = feedAction,
            killFeedPrefab = KillFeedEntry,
            dotPrefab = Dot,
            CoolDownPrefab = CooldownBadge,
            KillFeedImage = PieceArt.Token(code, 1, true),
            shadowOffSetX = 4,
            shadowOffSetY = -6,
            speed = WalkSpeed,
            attackSpeed = StrikeSpeed,
        };
        values?.Invoke(m);
        extra?.Invoke(o, m);
        o.Add(m);
        // The shadow reads its offsets from the piece, so it is placed once the piece is on.
        shadow.Add<Shadow>();
    });
}
