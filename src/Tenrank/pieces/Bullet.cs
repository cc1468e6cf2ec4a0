using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// The sniper's shot: made on both devices at the sniper's square, it drifts out slowly, then
/// speeds up, kills what stands on its target square and ends the shooter's turn. It never stands
/// on a square of its own.
/// Its given name is `bullet`.
/// </summary>
public class Bullet : Movement
{
    public const float SlowSpeed = 40f;
    public const float FastSpeed = 200f;
    public const float SlowTime = 1.5f;

    public override void PlacedHandler()
    {
        Player.Pieces.Add(this);
        dots = new List<SceneObject>();
        animator?.Play(IsLocal ? "idle" : "idle_2");
        SetShadowAlpha(0);
        speed = SlowSpeed;
        baseSpeed = speed;
        Invoke("func", SlowTime, func);
    }

    public void func()
    {
        SetShadowAlpha(121);
        speed = FastSpeed;
        baseSpeed = speed;
    }

    // The bullet passes over squares without taking them: recording it would hide the sniper on its
    // own square and, on arrival, the very piece it is about to hit.
    public override void setLastSquare() => lastSquare = getClosestSquare();

    /// <summary>The rules know the shot's kill as its sniper's: the bullet is named after it.</summary>
    public override string KillerName =>
        Object.Name.EndsWith(NameEnding, StringComparison.Ordinal) ? Object.Name[..^NameEnding.Length] : Object.Name;

    /// <summary>What a bullet's name adds to its sniper's.</summary>
    public const string NameEnding = "Bulletshot";

    public override void AttackHandler()
    {
        base.AttackHandler();
        Move();
        ChangeTurn();
        Stage.Remove(Object);
    }

    public override void HasMovedHandler()
    {
        lastPieceMoved = Object.Name;
        DestroyDots();
        pieceMoved = true;
        if (getClosestSquare() is { } sq) targetSquare = sq.Name;
        // Arrived before its hit: the hit still ends the turn, so the side stays busy until then.
        if (!IsInvoking("AttackHandler")) UndeadChangeTurn();
    }

    /// <summary>The picture under the animation child is the bullet's shadow.</summary>
    private void SetShadowAlpha(byte alpha)
    {
        if (animationChildObj.Exists() && animationChildObj!.Child(0)?.Get<Picture>() is { } pic) pic.Alpha = alpha;
    }
}
