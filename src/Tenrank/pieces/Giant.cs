using System.Numerics;
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// The giant covers a 2×2 block anchored at its lower-left square and moves a body length (two
/// squares) straight up, down, left or right, crushing whatever stands on the four squares where it
/// lands. Its walk animations set its speed; it has a tick of its own, since it is dragged, aimed
/// and settled by its block rather than by a single square.
/// Its given name is `giant`.
/// </summary>
public class Giant : Movement
{
    /// <summary>The four directions of the preview, with the anchor's shift.</summary>
    public static readonly (string Name, int Dc, int Dr)[] Moves =
    {
        ("down", 0, -2), ("up", 0, 2), ("left", -2, 0), ("right", 2, 0),
    };

    public SceneObject? lastSquare2, lastSquare3, lastSquare4;
    private Vector3 lastIntersection;
    private SceneObject? closestDot;
    public bool justSpawned;

    public Vector3 Intersection => lastIntersection;

    /// <summary>The four squares of the block anchored at (c, r), if it lies on the board.</summary>
    public static SceneObject[]? Block(int c, int r)
    {
        if (!Board.OnBoard(c, r) || !Board.OnBoard(c + 1, r + 1)) return null;
        return new[] { Board.squares[c][r], Board.squares[c + 1][r], Board.squares[c + 1][r + 1], Board.squares[c][r + 1] };
    }

    private static SceneObject[]? Block(string anchor) =>
        anchor.Length == 2 ? Block(CharToInt(anchor[0]), CharToInt(anchor[1])) : null;

    private static Vector3 Centre(SceneObject[] block) =>
        (block[0].Position + block[1].Position + block[2].Position + block[3].Position) / 4f;

    public override void PlacedHandler()
    {
        Player.Pieces.Add(this);
        shouldMove = false;
        doOnce = true;
        canMove = true;
        justSpawned = true;
        isVisable = true;
        startSquare = targetSquare;
        setLastSquare();
        JoinSide();
        OrginizePieceByLayer();
        StopDirection();
    }

    /// <summary>Takes the block anchored at the target square, crushing whatever stands on it.</summary>
    public override void setLastSquare()
    {
        foreach (var old in new[] { lastSquare, lastSquare2, lastSquare3, lastSquare4 })
        {
            if (old.Exists() && old!.Get<Square>() is { } sq && ReferenceEquals(sq.PieceOnSquare, Object)) sq.PieceOnSquare = null;
        }
        var block = Block(targetSquare);
        if (block is null) return;
        (lastSquare, lastSquare2, lastSquare3, lastSquare4) = (block[0], block[1], block[2], block[3]);
        if (RulesDecide)
        {
            // The rules' crushes of the move that brought it to this block: what stood on any of its
            // four squares (another giant by any of its own) as it landed.
            var name = Object.Name;
            var anchor = targetSquare;
            foreach (var crushed in Victims(h => h.Cause == Tenrank.Rules.DeathCause.Crushed
                && MatchRules.EventsOf(h.Action).Any(e => e.Type == Tenrank.Rules.EventType.Moved && e.Piece == name && e.At == anchor), out _))
                Kill(crushed);
        }
        foreach (var sq in block)
        {
            var square = sq.Get<Square>();
            if (!RulesDecide && square?.PieceOnSquare is { } o && o.Exists() && o.Get<Movement>() is { } there
                && !ReferenceEquals(there, this) && !there.dying)
            {
                Kill(there);
            }
            if (square is not null) square.PieceOnSquare = Object;
        }
        lastIntersection = Centre(block);
    }

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        dotsPlaced = true;
        var home = CreateDot(lastIntersection);
        home.LocalScale = new Vector3(2, 2, 1);
        TintDot(home, HomeDotColor);
        var c = CharToInt(targetSquare[0]);
        var r = CharToInt(targetSquare[1]);
        foreach (var (name, dc, dr) in Moves)
        {
            var block = Block(c + dc, r + dr);
            if (block is null) continue;
            if (block.Any(sq => PieceOnSquareOf(sq) is { } p && p.color == color && !ReferenceEquals(p, this))) continue;
            var dot = CreateDot(Centre(block));
            dot.LocalScale = new Vector3(2, 2, 1);
            dot.Name = name;
            foreach (var sq in block)
                if (sq.Get<Square>() is { } square) square.DotOnSquare = dot;
        }
    }

    protected override void PlaceRuleHomeDot()
    {
        var home = CreateDot(lastIntersection);
        home.LocalScale = new Vector3(2, 2, 1);
        TintDot(home, HomeDotColor);
    }

    /// <summary>A step's dot sits where the four squares of the block it lands on meet, named by its
    /// direction, and stands for each of them.</summary>
    protected override void PlaceRuleDot(in Tenrank.Rules.Action action)
    {
        if (targetSquare.Length != 2 || Block(action.To.Column, action.To.Row) is not { } block) return;
        var dc = action.To.Column - CharToInt(targetSquare[0]);
        var dr = action.To.Row - CharToInt(targetSquare[1]);
        var name = Moves.FirstOrDefault(m => m.Dc == dc && m.Dr == dr).Name;
        if (name is null) return;
        var dot = CreateDot(Centre(block));
        dot.LocalScale = new Vector3(2, 2, 1);
        dot.Name = name;
        foreach (var sq in block)
            if (sq.Get<Square>() is { } square) square.DotOnSquare = dot;
    }

    private static Movement? PieceOnSquareOf(SceneObject sq)
    {
        var o = sq.Get<Square>()?.PieceOnSquare;
        return o.Exists() ? o!.Get<Movement>() : null;
    }

    public override void SetDirection()
    {
        if (animator is null || lastSquare is null) return;
        var from = lastSquare.Name;
        if (from.Length != 2 || targetSquare.Length != 2) return;
        // Only a pure row or column change has a walk.
        if (from[0] != targetSquare[0] && from[1] != targetSquare[1]) return;
        var state = ScreenDirection(from, targetSquare);
        if (state is not null) animator.Play(state);
    }

    public override void BeforeHasMovedHandler()
    {
        if (!dotsPlaced)
        {
            if (Block(targetSquare) is { } block) lastIntersection = Centre(block);
            setLastSquare();
            Object.Position = lastIntersection;
        }
        else if (Player.Instance?.MouseIndicator is { } indicator)
        {
            indicator.Position = new Vector3(3000, 0, 0);
        }
        if (drag)
        {
            var shift = closestDot.Exists() ? Moves.FirstOrDefault(m => m.Name == closestDot!.Name) : default;
            if (shift.Name is not null && lastSquare is { Name.Length: 2 } anchor)
                targetSquare = Board.SquareName(CharToInt(anchor.Name[0]) + shift.Dc, CharToInt(anchor.Name[1]) + shift.Dr);
            else if (lastSquare is not null)
                targetSquare = lastSquare.Name;
            Object.Position = lastIntersection;
            drag = false;
        }
    }

    public override void HasMovedHandler()
    {
        speed = 0;
        lastPieceMoved = Object.Name;
        DestroyDots();
        pieceMoved = true;
        Invoke("ChangeTurn", 1f, ChangeTurn);
    }

    public override void FrameHandler()
    {
        if (dying) return;

        if (shouldMove)
        {
            ShouldMoveHandler();
            if (canMove)
            {
                if (!skip)
                {
                    Target = Block(targetSquare) is { } block ? Centre(block) : Object.Position;
                    Move();
                    SetDirection();
                    skip = true;
                }
                if (MoveTowards(Target))
                {
                    OrginizePieceByLayer();
                    return;
                }
                skip = false;
            }
            else
            {
                CantMoveHandler();
            }
            doOnce = true;
            hasMoved = true;
            shouldMove = false;
        }

        if (mouseDown && IsLocal && cooldownCount == 0)
        {
            Drag();
            return;
        }

        if (!doOnce) return;
        Settle();
    }

    private void Drag()
    {
        if (!FollowPointer(out var closest)) return;
        closestDot = closest?.Get<Square>() is { HasDot: true } sq ? sq.DotOnSquare : null;
    }

    private void Settle()
    {
        gotDifference = false;
        BeforeHasMovedHandler();
        if (lastSquare is not null && lastSquare.Name != targetSquare && IsLocal)
        {
            DestroyDots();
            shouldMove = true;
            if (SendDrop(targetSquare)) return;
            shouldMove = false;
            targetSquare = lastSquare.Name;
        }
        StopDirection();
        doOnce = false;
        var aimed = Block(targetSquare) is { } block ? Centre(block) : lastIntersection;
        if (aimed != lastIntersection) hasMoved = true;
        if (hasMoved) HasMovedHandler();
        if (!isClicked)
        {
            OrginizePieceByLayer();
            DestroyDots();
        }
    }
}
