using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;
using Tenrank.Match;
using EventType = Tenrank.Rules.EventType;

namespace Tenrank.Pieces;

/// <summary>
/// The ghost, the one piece that can be invisible: hidden from the opponent, passed through by enemy
/// rays, deadly to pawns and checkers that step on it. It shows itself when it attacks, when it stands
/// next to an enemy king or jester and when it dies, and hides again at the end of its next move
/// without a kill. Its action byte is 1 while it is invisible.
/// Its given name is `ghost`.
/// </summary>
public class Ghost : Movement, IAnimationEventHandler
{
    /// <summary>The move now being completed was an attack; keeps the ghost visible after it.</summary>
    private bool justKilled;

    /// <summary>Seconds the highlight flash lasts.</summary>
    public const float FlashTime = 2f;

    /// <summary>The flash strength on the picture: 1 while flashing, 0 otherwise.</summary>
    public float _Threshold { get; private set; }

    private Rgba? unflashed;

    public override void PlacedHandler()
    {
        base.PlacedHandler();
        StopDirection();
    }

    public override void GetSpecialActionHandler()
    {
        // A fresh ghost always starts hidden; a restored one as its byte says.
        if (!Player.reconnect || action != 0) MakeInvis();
        else MakeVis();
    }

    public override void SetSpecialActionHandler() => action = isVisable ? (byte)0 : (byte)1;

    public override void StopDirection()
    {
        if (animator is null || dying) return;
        var state = IsLocal ? "idle" : "idle_2";
        animator.Play(isVisable ? state + "vis" : state);
    }

    public override void SetDirection()
    {
        if (animator is null) return;
        var state = ScreenDirection(getClosestSquare()?.Name, targetSquare);
        if (state is not null) animator.Play(isVisable ? state + "sub" : state);
    }

    public override void CanMoveHandler()
    {
        base.CanMoveHandler();
        Player.Instance?.GhostMove();
    }

    /// <summary>An enemy king or jester on one of the eight squares around the ghost's target.</summary>
    public bool checkRadiusForKingOrJester()
    {
        if (targetSquare.Length != 2) return false;
        var c = CharToInt(targetSquare[0]);
        var r = CharToInt(targetSquare[1]);
        for (var dc = -1; dc <= 1; dc++)
        for (var dr = -1; dr <= 1; dr++)
        {
            if ((dc == 0 && dr == 0) || !Board.OnBoard(c + dc, r + dr)) continue;
            if (lastSquare is not null && lastSquare.Name == Board.SquareName(c + dc, r + dr)) continue;
            if (PieceAt(c + dc, r + dr) is { } p && (p is King || p is Jester) && p.color != color) return true;
        }
        return false;
    }

    public override void BeforeHasMovedHandler()
    {
        base.BeforeHasMovedHandler();
        if (isVisable) return;
        // Arrived beside an enemy king or jester: shown, as the rules say (a board they no longer
        // follow looks round itself).
        // Its own move's arrival, or the settle step of a turn change that showed it.
        var shown = MatchRules.Knows(this)
            ? (MatchRules.TakeIn(MatchRules.TurnOf(this), EventType.Revealed, this) ?? MatchRules.RevealedAtTurnChange(this)) is not null
            : checkRadiusForKingOrJester();
        if (shown) MakeVis();
    }

    public override void AttackHandler()
    {
        base.AttackHandler();
        MatchRules.TakeIn(MatchRules.TurnOf(this), EventType.Revealed, this);
        MakeVis();
        justKilled = true;
    }

    public override void HasMovedHandler()
    {
        if (MatchRules.Knows(this))
        {
            // Hidden again after a move without a kill, unless an enemy royal piece stands beside it.
            var move = MatchRules.TurnOf(this);
            if (MatchRules.TakeIn(move, EventType.Hidden, this) is not null)
            {
                if (isVisable) MakeInvis();
            }
            else if (MatchRules.TakeIn(move, EventType.Revealed, this) is not null && !isVisable)
            {
                MakeVis();
            }
        }
        else if (checkRadiusForKingOrJester())
        {
            if (!isVisable) MakeVis();
        }
        else if (isVisable && !justKilled)
        {
            MakeInvis();
        }
        base.HasMovedHandler();
        justKilled = false;
    }

    // The enemy marker would show the opponent where a hidden ghost stands; it follows the ghost's
    // visibility, whoever revealed it.
    public override void FrameHandler()
    {
        base.FrameHandler();
        if (!IsLocal && EnemyIndicator.Exists()) EnemyIndicator!.ActiveSelf = isVisable;
    }

    public override void Die()
    {
        if (picture is { } pic) pic.Alpha = 255;
        base.Die();
    }

    /// <summary>The highlight flash at an attack's hit; it fades back two seconds later.</summary>
    public void InvertAllMaterialColors()
    {
        if (picture is not { } pic) return;
        _Threshold = 1;
        unflashed ??= pic.Color;
        pic.Color = new Rgba((byte)(255 - pic.Color.R), (byte)(255 - pic.Color.G), (byte)(255 - pic.Color.B), pic.Color.A);
        Invoke("RevertAllMaterialColors", FlashTime, RevertAllMaterialColors);
    }

    public void RevertAllMaterialColors()
    {
        _Threshold = 0;
        if (picture is { } pic && unflashed is { } before) pic.Color = before with { A = pic.Color.A };
        unflashed = null;
    }

    void IAnimationEventHandler.OnAnimationEvent(string name)
    {
        if (name == nameof(InvertAllMaterialColors)) InvertAllMaterialColors();
    }
}
