using System.Numerics;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// The ninja: a ranged piece whose rays nothing blocks. When it captures it dashes a little past its
/// victim, waits there while the strike plays, and walks back onto the square it took.
/// Its given name is `princess`.
/// </summary>
public class Princess : Movement
{
    /// <summary>How far past its victim the dash goes, world units.</summary>
    public const float DashLength = 30f;

    /// <summary>The move's direction as its owner sees it ("up" is the owner's forward).</summary>
    private string direction = "";
    private Vector3 revertTarget;
    /// <summary>False while the dash is under way; the travel is over only when it is true.</summary>
    private bool done;

    public string Direction => direction;

    // Its rays pass over every piece, own ones included.
    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        PlaceRayDots(throughPieces: true);
    }

    public override void SetDirection()
    {
        done = true;
        if (animator is null) return;
        var board = BoardDirection(getClosestSquare()?.Name, targetSquare);
        if (board is null) return;
        direction = color == "Black" ? Opposite(board) : board;
        animator.Play(IsLocal ? direction : Opposite(direction));
    }

    public override bool MoveTowards(Vector3 target)
    {
        if (isAttacking && Vector2.Distance(new Vector2(Object.Position.X, Object.Position.Y), new Vector2(target.X, target.Y)) <= attackRange)
        {
            done = false;
            revertTarget = Target;
            Target += DashOffset(direction, IsLocal ? DashLength : -DashLength);
            isAttacking = false;
            speed = attackSpeed;
            SetDirectionAttack();
            Invoke("revertSpeed", attackDuration, revertSpeed);
            Invoke("AttackHandler", attackImpactTime, AttackHandler);
            target = Target;
        }
        var travelling = base.MoveTowards(target);
        return travelling || !done;
    }

    /// <summary>The dash's shift for a direction seen from the owner's side; e is negative on the
    /// opponent's screen, whose board is turned the other way.</summary>
    public static Vector3 DashOffset(string direction, float e) => direction switch
    {
        "up" => new Vector3(0, e, 0),
        "down" => new Vector3(0, -e, 0),
        "left" => new Vector3(-e, 0, 0),
        "right" => new Vector3(e, 0, 0),
        "upleft" => new Vector3(-e, e, 0),
        "upright" => new Vector3(e, e, 0),
        "downleft" => new Vector3(-e, -e, 0),
        "downright" => new Vector3(e, -e, 0),
        _ => Vector3.Zero,
    };

    public override void revertSpeed()
    {
        Target = revertTarget;
        speed = baseSpeed;
        done = true;
        if (!dying) SetDirection();
    }
}
