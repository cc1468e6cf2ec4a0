using System.Numerics;
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// What the two halves of a copycat share: they stand on mirrored columns of one row, whichever half
/// moves the other makes the mirrored diagonal step with it, they strike together, and when one dies
/// both glide toward each other and vanish.
/// </summary>
public abstract class CopyCatHalf : Movement, IPairedPiece
{
    /// <summary>Where a dying half glides to before it vanishes.</summary>
    private Vector3 Intersection;

    /// <summary>This half is walking as part of the pair's current move.</summary>
    private bool pairTravelling;

    /// <summary>The other half, if it is still there.</summary>
    public abstract CopyCatHalf? Partner { get; }

    Movement? IPairedPiece.Partner => Partner;

    /// <summary>Either half moves the pair, so a half waits while its partner does.</summary>
    public override bool Disabled => base.Disabled || Partner is { cooldownCount: not 0 };

    /// <summary>The square mirrored across the board's middle: (7 − c, r).</summary>
    public static string GetMirror(string square) =>
        Board.SquareName(WIDTH_OF_BOARD - CharToInt(square[0]), CharToInt(square[1]));

    private static readonly (int Dc, int Dr)[] Diagonals = { (1, 1), (-1, -1), (-1, 1), (1, -1) };

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        var (c, r) = StartPreview();
        var other = Partner?.targetSquare is { Length: 2 } p ? p : GetMirror(targetSquare);
        var oc = CharToInt(other[0]);
        var or = CharToInt(other[1]);
        foreach (var (dc, dr) in Diagonals)
        {
            if (!Board.OnBoard(c + dc, r + dr)) continue;
            var d = PieceAt(c + dc, r + dr);
            var m = Board.OnBoard(oc - dc, or + dr) ? PieceAt(oc - dc, or + dr) : null;
            if (IsOwn(d) || IsOwn(m)) continue;
            PlaceDot(c + dc, r + dr, capture: IsEnemyInSight(d) || IsEnemyInSight(m));
        }
    }

    private bool IsOwn(Movement? p) => p is not null && p.color == color && !ReferenceEquals(p, this) && !ReferenceEquals(p, Partner);

    private bool IsEnemyInSight(Movement? p) => p is not null && p.isVisable && p.color != color;

    /// <summary>This half leads the move; the partner follows to the mirrored square.</summary>
    protected void Lead()
    {
        pairTravelling = true;
        if (Partner is not { } partner) return;
        partner.targetSquare = GetMirror(targetSquare);
        partner.shouldMove = true;
        partner.pairTravelling = true;
    }

    public override bool MoveTowards(Vector3 target)
    {
        if (isAttacking && Planar(Object.Position, target) <= attackRange && Partner is { dying: false } partner
            && !partner.IsInvoking("AttackHandler"))
        {
            // The pair strikes as one: the partner's strike starts now, on this half's timing.
            partner.isAttacking = false;
            partner.speed = attackSpeed;
            partner.SetDirectionAttack();
            partner.Invoke("revertSpeed", attackDuration, partner.revertSpeed);
            partner.Invoke("AttackHandler", attackImpactTime, partner.AttackHandler);
        }
        return base.MoveTowards(target);
    }

    private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    /// <summary>The end of one half's walk. The turn passes once, when the second half arrives:
    /// passing it for each half would count every cooldown and the turn counter down twice.</summary>
    public override void HasMovedHandler()
    {
        pairTravelling = false;
        if (Partner is { pairTravelling: true, dying: false } partner && partner.Exists())
        {
            lastPieceMoved = Object.Name;
            DestroyDots();
            pieceMoved = true;
            if (getClosestSquare() is { } sq) targetSquare = sq.Name;
            return;
        }
        base.HasMovedHandler();
    }

    public override void Die()
    {
        if (dying) return;
        speed *= 2;
        var other = Partner is { } p && p.Exists() ? p.Object.Position : Object.Position;
        var mid = (Object.Position + other) / 2f;
        Intersection = new Vector3(mid.X, mid.Y, Object.Position.Z);
        Report();
        MatchSignals.Die(this);
        var column = targetSquare.Length == 2 ? CharToInt(targetSquare[0]) : 0;
        var inward = color == "White" ? column <= 3 : column >= 4;
        animator?.Play((IsLocal ? "death1" : "death2") + (inward ? "-2" : ""));
        dying = true;
        if (Partner is { dying: false } partner && partner.Exists()
            && (!RulesDecide || MatchRules.TakeDeathOf(partner.Object.Name, Tenrank.Rules.DeathCause.PairFell, out _)))
        {
            // The pair falls to whatever took this half.
            partner.killer ??= killer;
            partner.Die();
        }
    }

    /// <summary>What the half tells the server and the point balance as it dies.</summary>
    protected virtual void Report() { }

    public override void DyingHandler()
    {
        if (!MoveTowards(Intersection)) Stage.Remove(Object);
    }
}
