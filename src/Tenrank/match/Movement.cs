using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Engine.Animation;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

/// <summary>
/// The behaviour of every piece on the board: its state, grabbing and dragging by the owner, the
/// move preview, the per-frame tick that carries a move out, attacks, death and the turn change.
/// Kinds with rules of their own derive from it and replace the hooks below (declared in the order
/// kinds rely on); rook, bishop and queen use it as it is, with their ranges on their templates.
/// </summary>
public partial class Movement : Behaviour, IPointerDownHandler, IPointerUpHandler, IShadowCaster, ISpeedControlled
{
    /// <summary>Highest row index (rows 0…9).</summary>
    public const int HEIGHT_OF_BOARD = 9;
    /// <summary>Highest column index (columns 0…7).</summary>
    public const int WIDTH_OF_BOARD = 7;

    public static readonly Rgba HomeDotColor = new(0, 255, 0, 255);
    public static readonly Rgba CaptureDotColor = new(255, 0, 0, 255);

    public string type = "";
    public int shadowOffSetX = 30;
    public int shadowOffSetY;
    /// <summary>The child with the piece's picture and animations; its first child is the shadow.</summary>
    public SceneObject? animationChildObj;
    public SceneObject? EnemyIndicator;
    public byte cooldown;
    public Animator? animator;
    public AnimationSet? WhiteKingAnimation;
    public Sprite? KillFeedImage;
    public float speed = 100;
    public float acceleration = 100;
    public bool drag;
    public int moveCount;
    public string targetSquare = "";
    public Template? killFeedPrefab;
    public SceneObject? killFeedAction;
    public SceneObject? shine;
    public Template? ExplosionAnimation;
    public byte cooldownCount;
    public bool doOnce;
    public bool shouldMove;
    public bool canMove = true;
    public float pointValue;
    public bool isVisable = true;
    public byte action;
    public string startSquare = "";
    /// <summary>"White", "Black", "WhiteMoving", "BlackMoving", or empty once the match is decided.</summary>
    public static string turn { get => MatchState.Current.Turn; set => MatchState.Current.Turn = value; }
    public bool pieceMoved;
    public bool mouseDown;
    public bool isClicked;
    public Template? dotPrefab;
    public bool dotsPlaced;
    public bool hasMoved;
    public SceneObject? lastSquare;
    public List<SceneObject> dots = new();
    public static SceneObject? lastPieceClicked { get => MatchState.Current.LastPieceClicked; set => MatchState.Current.LastPieceClicked = value; }
    public static string? lastPieceMoved { get => MatchState.Current.LastPieceMoved; set => MatchState.Current.LastPieceMoved = value; }
    public string color = "White";
    /// <summary>The look the owner's army gave the piece: "1" or "2" (any other text reads as "2", as the builder reads it).</summary>
    public string skin = "1";

    /// <summary>The skin token of a spawn this piece asks for: what it makes wears its own look.</summary>
    public string SpawnSkin => PieceSkin.SkinNumber(skin) == 2 ? "2" : "1";
    public int left, right, up, down, upleft, upright, downleft, downright;
    public float baseSpeed;
    private SceneObject? CoolDownGO;
    public Template? CoolDownPrefab;
    public bool dying;
    public float deathTime = 3;
    public bool isMage;
    public bool skip;
    public Vector3 Target;
    public SceneObject? attacker;
    /// <summary>The piece whose rule killed this one: the mover, a bomb's blast, a giant's landing, a
    /// jump. Set as it dies.</summary>
    public Movement? killer;
    public bool isAttacking;
    public float attackSpeed;
    public float attackDuration = 3;
    public float attackRange = 100;
    public float attackImpactTime = 0.5f;
    protected bool gotDifference;
    protected Vector3 difference;

    int IShadowCaster.shadowOffSetX => shadowOffSetX;
    int IShadowCaster.shadowOffSetY => shadowOffSetY;
    float ISpeedControlled.speed { get => speed; set => speed = value; }
    float ISpeedControlled.acceleration => acceleration;

    /// <summary>The cooldown badge over the piece, if one is shown.</summary>
    public SceneObject? CoolDownBadge => CoolDownGO.Exists() ? CoolDownGO : null;

    /// <summary>The piece's own picture (on its animation child).</summary>
    public Picture? picture => animationChildObj.Exists() ? animationChildObj!.Get<Picture>() : null;

    /// <summary>The piece may not act in this turn: it cannot be held. The rules say so while they
    /// follow the match; a board left to itself goes by the piece's cooldown.</summary>
    public virtual bool Disabled => MatchRules.HeldOut(this) ?? cooldownCount != 0;

    /// <summary>The server holds this piece under its own name, so its cooldown is reported.</summary>
    public virtual bool Recorded => true;

    /// <summary>The piece belongs to the player of this device.</summary>
    public bool IsLocal => color == Player.playerColor;

    // Creation, tick and removal are the engine's; kinds change them through the hooks only.
    protected sealed override void Start()
    {
        PlacedHandler();
        DieAsDecided();
    }

    /// <summary>A piece made after the rules had it die already (goop left where a minion then
    /// stepped, its spawn message still on its way as the minion arrived): it dies as it appears, by
    /// the piece the rules name.</summary>
    private void DieAsDecided()
    {
        if (!MatchRules.Decides || dying) return;
        var name = Object.Name;
        // Only once the killer stands there: one still to set off takes it with its own hit.
        if (!MatchRules.TryTake(Tenrank.Rules.EventType.Died,
                h => h.Piece == name && Named(h.By) is { shouldMove: false } k && k.targetSquare == h.At, out var death))
            return;
        var by = Named(death.By)!;
        Log.Write($"{name} appears where the rules had {by.Object.Name} take it");
        by.KillFeed(by, this);
        by.Kill(this);
    }
    protected sealed override void Tick() => FrameHandler();
    protected sealed override void OnRemoved() => RemovedHandler();

    // ------------------------------------------------------------------ hooks, in declared order

    /// <summary>Shows the move preview; must set <see cref="dotsPlaced"/> if it shows one.</summary>
    public virtual void getAvailableMoves()
    {
        Log.Write(Object.Name + "GetAvailableMoves was called...");
        if (PlaceRuleDots()) return;
        PlaceRayDots(throughPieces: false);
    }

    public virtual void revertSpeed()
    {
        speed = baseSpeed;
        if (!dying) SetDirection();
    }

    /// <summary>One step of the walk toward <paramref name="target"/>; true while not yet there.</summary>
    public virtual bool MoveTowards(Vector3 target)
    {
        if (isAttacking && PlanarDistance(Object.Position, target) <= attackRange)
        {
            isAttacking = false;
            speed = attackSpeed;
            SetDirectionAttack();
            // A speed return still pending from an earlier attack would cut this strike short and
            // let the mover arrive before its hit, which then misses.
            CancelInvoke("revertSpeed");
            Invoke("revertSpeed", attackDuration, revertSpeed);
            Invoke("AttackHandler", attackImpactTime, AttackHandler);
        }
        var position = Object.Position;
        var delta = target - position;
        var distance = delta.Length();
        var step = speed * Stage.DeltaTime;
        Object.Position = distance <= step || distance <= ArrivalTolerance ? target : position + delta / distance * step;
        return Vector3.Distance(Object.Position, target) > ArrivalTolerance;
    }

    public virtual void Move()
    {
        // A decided match has no side acting: a shot or a jump that took the king ends here.
        if (Player.hasWon) return;
        turn = color switch { "White" => "WhiteMoving", "Black" => "BlackMoving", _ => color + "Moving" }; // no new string a move
        StepsHoldTurn = false;
    }

    /// <summary>The travelling mark in the turn word was set by minions' steps, which give it back
    /// when the last of them ends; any other action that starts takes it over.</summary>
    public static bool StepsHoldTurn { get => MatchState.Current.StepsHoldTurn; set => MatchState.Current.StepsHoldTurn = value; }

    public virtual void StopDirection()
    {
        if (animator is null || dying) return;
        animator.Play(IsLocal ? "idle" : "idle_2");
    }

    public virtual void SetDirectionAttack()
    {
        if (animator is null) return;
        var state = ScreenDirection(lastSquare?.Name, targetSquare);
        if (state is not null) animator.Play(state + "attack");
    }

    public virtual void SetDirection()
    {
        if (animator is null) return;
        var state = ScreenDirection(getClosestSquare()?.Name, targetSquare);
        if (state is not null) animator.Play(state);
    }

    /// <summary>Writes the kind's state into <see cref="action"/> just before an update is sent.</summary>
    public virtual void SetSpecialActionHandler() => action = 1;

    /// <summary>Reads the action token of a game piece or piece-update string. Most kinds keep a
    /// small state there, read as "0" to "4"; a kind whose state runs higher reads its own range.</summary>
    public virtual byte ReadSpecialAction(string? text) => Client.ConvertStringToByte(text);

    /// <summary>Restores the kind's state from <see cref="action"/> at creation.</summary>
    public virtual void GetSpecialActionHandler()
    {
        if (action == 1) pieceMoved = true;
    }

    /// <summary>The side that answers for the deaths this piece causes: its own. A piece nobody owns
    /// (a goop) is reported by the device of this side.</summary>
    public virtual string CauseSide => color;

    /// <summary>Whether this device tells the server what happens to this piece: the owner's always;
    /// and while the opponent is away, this device for the opponent's pieces when its own side's
    /// action (<paramref name="causeSide"/>) did it, since the absent device cannot.</summary>
    public bool ReportsFor(string? causeSide) =>
        IsLocal || (Player.StartDisconnectTimer && color == Player.OpponentColor && causeSide == Player.playerColor);

    /// <summary>The side whose action killed this piece, or null when it fell by its own.</summary>
    protected string? CauseOfDeath => killer is { } k && !ReferenceEquals(k, this) ? k.CauseSide : null;

    /// <summary>The side whose action is under way or has just ended, by the turn word: the moving
    /// side, or the side that passed the turn to the one now on turn.</summary>
    public static string? ActingSide => turn switch
    {
        "WhiteMoving" or "Black" => "White",
        "BlackMoving" or "White" => "Black",
        _ => null,
    };

    /// <summary>Creation: runs once, before the first frame, after the spawner has set identifier,
    /// colour, worth, cooldown, action and square.</summary>
    public virtual void PlacedHandler()
    {
        Player.Pieces.Add(this);
        Player.NoteIdentifier(Object.Name);
        doOnce = false;
        shouldMove = false;
        canMove = true;
        if (this is not Tenrank.Pieces.Ghost) isVisable = true;
        lastSquare = getClosestSquare();
        if (lastSquare is not null)
        {
            startSquare = targetSquare = lastSquare.Name;
            if (lastSquare.Get<Square>() is { } sq) sq.PieceOnSquare = Object;
        }
        JoinSide();
        if (cooldownCount != 0)
        {
            EnsureCoolDownBadge();
            if (cooldownCount is >= 1 and <= 5) SetBadgeTurns(cooldownCount);
        }
        GetSpecialActionHandler();
        OrginizePieceByLayer();
        StopDirection();
    }

    /// <summary>The part of creation every kind shares once its square is known: a fresh move state,
    /// only the owner may press the piece (and only the opponent's pieces keep the enemy marker), and
    /// its worth counts for its side.</summary>
    protected void JoinSide()
    {
        dots = new List<SceneObject>();
        lastPieceClicked = null;
        lastPieceMoved = null;
        pieceMoved = false;
        baseSpeed = speed;
        if (!IsLocal)
        {
            if (picture is { } pic) pic.AcceptsPointer = false;
        }
        else if (EnemyIndicator.Exists())
        {
            EnemyIndicator!.ActiveSelf = false;
        }
        if (color == "Black") Player.pointsTotalBlack += pointValue;
        else Player.pointsTotalWhite += pointValue;
    }

    /// <summary>Records the piece on the square nearest to it, leaving its old one.</summary>
    public virtual void setLastSquare()
    {
        if (lastSquare.Exists() && lastSquare!.Get<Square>() is { } old && ReferenceEquals(old.PieceOnSquare, Object))
            old.PieceOnSquare = null;
        lastSquare = getClosestSquare();
        if (lastSquare?.Get<Square>() is { } sq) sq.PieceOnSquare = Object;
    }

    /// <summary>The death: unpressable, off its square, reported by its owner, played, removed later.</summary>
    public virtual void Die()
    {
        if (picture is { } pic) pic.AcceptsPointer = false;
        // Only clear the square if it still names this piece: an attacker may already stand there.
        if (lastSquare.Exists() && lastSquare!.Get<Square>() is { } sq && ReferenceEquals(sq.PieceOnSquare, Object))
            sq.PieceOnSquare = null;
        if (ReportsFor(CauseOfDeath)) Client.Instance?.SendDeletePiece(Object.Name);
        if (color == "Black") Player.pointsTotalBlack -= pointValue;
        else Player.pointsTotalWhite -= pointValue;
        MatchSignals.Die(this);
        var state = IsLocal ? "death1" : "death2";
        animator?.Play(state);
        dying = true;
        if (animator?.Set?.Clips.FirstOrDefault(c => c.Name == state) is { } clip) deathTime = clip.Length;
        Stage.Remove(Object, deathTime);
    }

    /// <summary>Runs when the piece's object is removed: it leaves the roster.</summary>
    public virtual void RemovedHandler() => Player.Pieces.Remove(this);

    public virtual void DestroyDots()
    {
        foreach (var d in dots) Stage.Remove(d);
        // Every piece's turn change comes here: an empty list is kept rather than made anew.
        if (dots.Count > 0) dots = new List<SceneObject>();
        dotsPlaced = false;
        hasMoved = false;
        isClicked = false;
    }

    /// <summary>The hit: kills what the rules say it takes (whatever its colour); a board the rules
    /// no longer follow kills whatever stands on the target square.</summary>
    public virtual void AttackHandler()
    {
        if (RulesDecide)
        {
            foreach (var taken in Victims(Tenrank.Rules.DeathCause.Captured, Tenrank.Rules.DeathCause.Shot))
            {
                Log.Write("attacking " + taken.Object.Name);
                KillFeed(this, taken);
                Kill(taken);
            }
            return;
        }
        var victim = PieceOn(targetSquare);
        if (victim is null || ReferenceEquals(victim, this)) return;
        Log.Write("attacking " + victim.Object.Name);
        KillFeed(this, victim);
        Kill(victim);
    }

    /// <summary>Puts the piece back on its square before it settles.</summary>
    public virtual void BeforeHasMovedHandler()
    {
        if (!dotsPlaced)
        {
            setLastSquare();
            if (lastSquare is not null) Object.Position = lastSquare.Position;
        }
        else if (Player.Instance?.MouseIndicator is { } indicator)
        {
            indicator.Position = new Vector3(3000, 0, 0);
        }
        if (drag)
        {
            if (lastSquare is not null) Object.Position = lastSquare.Position;
            drag = false;
        }
    }

    public virtual void ShouldMoveHandler() { }

    public virtual void CanMoveHandler() { }

    /// <summary>Acting in place, for kinds that cannot walk: the chosen square is hit at once.</summary>
    public virtual void CantMoveHandler()
    {
        animator?.Play(IsLocal ? "upattack" : "downattack");
        lastPieceMoved = Object.Name;
        LogMove();
        DestroyDots();
        pieceMoved = true;
        AttackHandler();
        if (!isMage) cooldownCount = cooldown;
        Move();
        Invoke("ChangeTurn", 2f, ChangeTurn);
    }

    /// <summary>The end of a move: recorded, and the turn passes.</summary>
    public virtual void HasMovedHandler()
    {
        lastPieceMoved = Object.Name;
        LogMove();
        DestroyDots();
        pieceMoved = true;
        if (getClosestSquare() is { } sq) targetSquare = sq.Name;
        ChangeTurn();
    }

    public virtual void DyingHandler() { }

    /// <summary>The per-frame tick: the move step, the hold step, then the settle step.</summary>
    public virtual void FrameHandler()
    {
        if (dying)
        {
            DyingHandler();
            return;
        }

        if (shouldMove)
        {
            ShouldMoveHandler();
            if (canMove)
            {
                if (!skip)
                {
                    MatchSignals.Act(this, lastSquare?.Name ?? targetSquare, targetSquare, inPlace: false);
                    Target = findSquare(targetSquare).Position;
                    Move();
                    SetDirection();
                    isAttacking = CheckIfAttacking();
                    CanMoveHandler();
                }
                if (MoveTowards(Target))
                {
                    skip = true;
                    OrginizePieceByLayer();
                    return;
                }
                isAttacking = false;
                skip = false;
            }
            else
            {
                MatchSignals.Act(this, lastSquare?.Name ?? targetSquare, targetSquare, inPlace: true);
                CantMoveHandler();
            }
            if (getClosestSquare() is { } reached) targetSquare = reached.Name;
            doOnce = true;
            shouldMove = false;
            hasMoved = true;
        }

        if (mouseDown && IsLocal && !Disabled && !dying)
        {
            HoldStep();
            return;
        }

        if (!doOnce) return;
        SettleStep();
    }
}
