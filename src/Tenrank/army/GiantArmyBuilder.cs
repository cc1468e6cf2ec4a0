using System.Numerics;
using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>
/// The giant covers a 2x2 block and stands where its four squares meet. It snaps to the meeting
/// point nearest to where it is let go, never swaps nor is replaced, and goes back to its last
/// block when the new one holds another piece.
/// </summary>
public sealed class GiantArmyBuilder : BuilderPiece
{
    /// <summary>From a meeting point this reaches into the block's lower-left square.</summary>
    public static readonly Vector3 AnchorOffset = new(-10, -10, 0);

    private Vector3 ClosestIntersection;
    public Vector3 LastIntersection;
    private SceneObject? lastSquare2;
    private SceneObject? lastSquare3;
    private SceneObject? lastSquare4;

    /// <summary>The four squares of the block the giant is recorded on: anchor, right, upper right, up.</summary>
    public IEnumerable<SceneObject> BlockSquares
    {
        get
        {
            foreach (var s in new[] { lastSquare, lastSquare2, lastSquare3, lastSquare4 })
                if (s is not null) yield return s;
        }
    }

    public override void PlacedHandler()
    {
        var loaded = !justSpawned;
        base.PlacedHandler();
        if (loaded) doOnce = false;
    }

    public override void getAvailableMoves()
    {
        RemoveSelectionDot();
        if (SelectedDotPrefab is null || Controller?.DotsLayer is not { } layer) return;
        dot = Stage.Instantiate(SelectedDotPrefab, ClosestIntersection, layer);
        dot.LocalScale = new Vector3(2, 2, 0);
    }

    public override SceneObject getClosestSquare() => NearestSquare(Object.Position + AnchorOffset);

    public override void SwapFunction() { }

    public override void setLastSquare(SceneObject square)
    {
        ClosestSquare = square;
        foreach (var s in BlockSquares.ToList()) Unrecord(s);

        var point = dragged ? getClosestIntersectionFromMouse() : getClosestIntersection();
        if (point is not { } meeting) return; // off the board: the giant is being removed
        ClosestIntersection = meeting;
        Object.Position = meeting;
        ClosestSquare = getClosestSquare();
        var (c, r) = ColumnRow(ClosestSquare);

        if (Block(c, r).Any(s => Occupant(s) is { } other && !ReferenceEquals(other, Object)))
        {
            Object.Position = LastIntersection;
            ClosestSquare = getClosestSquare();
            ClosestIntersection = LastIntersection;
            if (startSquare is not null && ReferenceEquals(lastSquare, startSquare))
            {
                Stage.Remove(Object);
                Refuse("The Giant needs four free squares.");
                return;
            }
            ArmyNotice.Show(Stage, "The Giant needs four free squares.");
            (c, r) = ColumnRow(ClosestSquare);
        }

        LastIntersection = ClosestIntersection;
        lastSquare = ArmyBuilder.At(c, r);
        lastSquare2 = ArmyBuilder.At(c + 1, r);
        lastSquare3 = ArmyBuilder.At(c + 1, r + 1);
        lastSquare4 = ArmyBuilder.At(c, r + 1);
        foreach (var s in BlockSquares) Record(s);
    }

    // The block's squares that lie in the army area's table.
    private static IEnumerable<SceneObject> Block(int c, int r)
    {
        yield return ArmyBuilder.At(c, r)!;
        if (c < 7) yield return ArmyBuilder.At(c + 1, r)!;
        if (c < 7 && r < 2) yield return ArmyBuilder.At(c + 1, r + 1)!;
        if (r < 2) yield return ArmyBuilder.At(c, r + 1)!;
    }

    private static (int, int) ColumnRow(SceneObject square) => (square.Name[0] - '0', square.Name[1] - '0');

    public override void MouseUpFunction()
    {
        if (!TakeRelease()) return;
        if (justSpawned)
        {
            if (!dragged) return;
            justSpawnSwap = true;
            PlacePieceSetAnimator();
        }
        justSpawnSwap = false;
        if (ClosestSquare is null) return;
        if (!ReferenceEquals(lastSquare, ClosestSquare))
        {
            setLastSquare(ClosestSquare);
            DestroyDots();
            justSpawned = false;
            getAvailableMoves();
            isClicked = true;
        }
        else if (isClicked) getAvailableMoves();
        Object.Position = ClosestIntersection;
        if (RemoveIfOffBoard(ClosestSquare)) return;
        OrginizePieceByLayer();
        dragged = false;
    }

    /// <summary>A keyboard drop on a square puts the giant on the block that square opens, kept on the board.</summary>
    protected override Vector3 DropPoint(SceneObject square)
    {
        if (ArmyBuilder.IsOffBoard(square) || square.Name.Length < 2) return square.Position;
        var c = Math.Min(square.Name[0] - '0', 6);
        var r = Math.Min(square.Name[1] - '0', 1);
        return getClosestIntersectionForSpawn($"{c}{r}");
    }
}
