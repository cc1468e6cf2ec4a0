using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>
/// A builder piece: where it stands, what it costs and which skin it wears. Taken from the palette
/// it is a palette piece until its first placement pays for it; placed, it can be dragged to
/// another square, swapped with the piece there, replaced by a palette piece, or dragged off the
/// board to remove it. The kinds that break the one-piece-one-square rule override the hooks.
/// Its given name is `pieceSpawn`.
/// </summary>
public class BuilderPiece : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Positions closer than this count as the same place.</summary>
    public const float SamePlace = 0.00001f;

    // ---------- set by the template ----------
    public bool isHitbox;
    public int ShadowOffsetX = 30;
    public int ShadowOffsetY;
    public SceneObject? animationChildObj;
    public Template? SelectedDotPrefab;
    public bool justSpawned;
    public Animator? animator;
    public AnimationSet? skin1;
    public AnimationSet? skin2;
    public int size;
    public int Pos;

    // ---------- state ----------
    public SceneObject? infoButton;
    public SceneObject? dot;
    public SceneObject? startSquare;
    public string? selectedSkin;
    public bool mouseDown;
    public float points;
    public SceneObject? lastSquare;
    public bool isClicked;
    public float check;
    public bool doOnce;
    public SceneObject? ClosestSquare;
    public bool dragged;
    public bool justSpawnSwap;

    /// <summary>The piece pressed or created last: the selection.</summary>
    public static SceneObject? lastPieceClicked { get => ArmyState.Current.LastPieceClicked; set => ArmyState.Current.LastPieceClicked = value; }

    /// <summary>Points of every placed builder piece.</summary>
    public static float pointsTotal { get => ArmyState.Current.PointsTotal; set => ArmyState.Current.PointsTotal = value; }

    // Where a keyboard drop puts the piece, standing in for the pointer until that drop is handled.
    private Vector3? _dropPoint;

    /// <summary>The selection's builder piece, if the selection still exists.</summary>
    public static BuilderPiece? Selection => lastPieceClicked.Exists() ? lastPieceClicked!.Get<BuilderPiece>() : null;

    /// <summary>A palette piece: not yet placed and not yet paid for.</summary>
    public bool IsPalettePiece => justSpawned;

    protected static BuilderController? Controller => BuilderController.Live;

    // ---------- engine hooks ----------

    protected override void Start() => PlacedHandler();
    protected override void Tick() => FrameHandler();
    protected override void OnRemoved() => RemovedHandler();

    public void OnPointerDown() => onMouseDown();
    public void OnPointerUp() => onMouseUp();

    // ---------- pointer ----------

    public void onMouseDown()
    {
        mouseDown = true;
        if (isClicked)
        {
            isClicked = false;
            RemoveSelectionDot();
        }
        else isClicked = true;
    }

    public void onMouseUp() => mouseDown = false;

    /// <summary>The pointer's world point at depth 10, or the target of a keyboard drop being handled.</summary>
    protected Vector3 PointerWorld() => _dropPoint ?? Stage.Camera.ScreenToWorld(Stage.Input.PointerPosition, 10f);

    /// <summary>Drops the piece on a square as a drag there would (the keyboard's way of dragging):
    /// it is handled by the release handling on the piece's next frame.</summary>
    public virtual void DropOn(SceneObject square)
    {
        if (!this.Exists() || Object.IsRemovalPending) return;
        _dropPoint = DropPoint(square);
        mouseDown = false;
        MouseDownFunction();
        ClosestSquare = getClosestSquare();
    }

    /// <summary>A press and release on the piece's own square, as the keyboard gives it.</summary>
    public void PressInPlace()
    {
        if (lastSquare is null) return;
        onMouseDown();
        DropOn(lastSquare);
    }

    /// <summary>Where a piece dropped on the square comes to stand while its drop is handled.</summary>
    protected virtual Vector3 DropPoint(SceneObject square) => square.Position;

    // ---------- selection ----------

    /// <summary>Makes this piece the selection. An unplaced palette piece that was the selection disappears.</summary>
    public void SetLastPieceClicked()
    {
        var last = lastPieceClicked;
        if (last.Exists() && !ReferenceEquals(last, Object) && last!.Get<BuilderPiece>() is { } previous)
        {
            if (previous.justSpawned) Stage.Remove(last);
            else
            {
                previous.isClicked = false;
                previous.RemoveSelectionDot();
            }
        }
        lastPieceClicked = Object;
    }

    // ---------- skins ----------

    public void SetSkin(string? skin) => selectedSkin = skin;

    /// <summary>Gives the animation player the selected skin: "1" (or none yet) is skin 1, anything else skin 2.</summary>
    public void SetSkin()
    {
        if (animator is null) return;
        animator.Set = selectedSkin is "1" or null or "" ? skin1 : skin2;
    }

    public AnimationSet? GetSkin()
    {
        SetSkin();
        return animator?.Set;
    }

    /// <summary>The look on the board, applied once: skin, idle, size and lift.</summary>
    protected void ApplyBoardLook()
    {
        if (animator is null || animationChildObj is null || animator.Set is not null) return;
        SetSkin();
        animator.Play("idle");
        if (size != 0) animationChildObj.Size = new Vector2(size, size);
        animationChildObj.Position += new Vector3(0, Pos, 0);
        BoardLookApplied();
    }

    /// <summary>Runs when the board look has just been applied.</summary>
    protected virtual void BoardLookApplied() { }

    // ---------- virtual operations ----------

    /// <summary>Creation step, before the piece's first frame.</summary>
    public virtual void PlacedHandler()
    {
        if (string.IsNullOrEmpty(selectedSkin)) selectedSkin = "1";
        SetLastPieceClicked();
        BuilderController.listOfpieces.Add(Object);
        if (justSpawned)
        {
            lastSquare = startSquare;
            return;
        }
        animator?.Play("idle");
        ClosestSquare = lastSquare;
        OrginizePieceByLayer();
        pointsTotal += points;
        TakeFirstSquare();
    }

    /// <summary>The last step of a paid placement: record the square the piece was dropped on.</summary>
    protected virtual void TakeFirstSquare()
    {
        if (ClosestSquare is not null) setLastSquare(ClosestSquare);
    }

    /// <summary>Removes the selection dot and clears the selection flag.</summary>
    public virtual void DestroyDots()
    {
        RemoveSelectionDot();
        isClicked = false;
    }

    /// <summary>Removes the selection dot, if one shows.</summary>
    public void RemoveSelectionDot()
    {
        if (dot is not null) Stage.Remove(dot);
        dot = null;
    }

    /// <summary>Shows the selection dot on the piece's square.</summary>
    public virtual void getAvailableMoves()
    {
        RemoveSelectionDot();
        if (SelectedDotPrefab is null || Controller?.DotsLayer is not { } layer) return;
        dot = Stage.Instantiate(SelectedDotPrefab, getClosestSquare().Position, layer);
    }

    /// <summary>The square nearest to the piece, off-board squares included; ties keep the earlier.</summary>
    public virtual SceneObject getClosestSquare() => NearestSquare(Object.Position);

    /// <summary>The nearest square of the table to a point: the search starts from "50" and walks the
    /// columns in order, each in row order; a square wins only when strictly nearer.</summary>
    public static SceneObject NearestSquare(Vector3 point)
    {
        var tiles = ArmyBuilder.allTiles;
        var best = tiles[5][0];
        var bestDistance = Vector3.Distance(best.Position, point);
        foreach (var column in tiles)
        {
            foreach (var square in column)
            {
                var d = Vector3.Distance(square.Position, point);
                if (d < bestDistance)
                {
                    best = square;
                    bestDistance = d;
                }
            }
        }
        return best;
    }

    /// <summary>Puts the piece under the layer of its target's row, so nearer rows draw over farther ones.</summary>
    public virtual void OrginizePieceByLayer()
    {
        if (Controller is not { } c) return;
        var layer = ArmyBuilder.RowOf(ClosestSquare) switch
        {
            '0' => c.layer1,
            '1' => c.layer2,
            '2' => c.layer3,
            _ => null,
        };
        if (layer.Exists()) Object.SetParent(layer, keepWorldPosition: true);
    }

    /// <summary>Swap and replace rules for a drop on an occupied square.</summary>
    public virtual void SwapFunction()
    {
        var occupantObject = ClosestSquare?.Get<ArmySquareClick>()?.PieceOnSquare;
        if (occupantObject is null || occupantObject.Get<BuilderPiece>() is not { } occupant) return;

        if (occupant is GiantArmyBuilder or CopyCatArmy or CopyCatArmyClone)
        {
            if (justSpawnSwap) Stage.Remove(Object);
            ArmyNotice.Show(Stage, occupant is GiantArmyBuilder ? "The Giant holds that square." : "The CopyCat holds that square.");
            if (lastSquare is not null)
            {
                Object.Position = lastSquare.Position;
                setLastSquare(lastSquare);
            }
            return;
        }

        if (Vector3.Distance(occupantObject.Position, ClosestSquare!.Position) >= SamePlace || ReferenceEquals(occupantObject, Object)) return;

        if (startSquare is not null && ReferenceEquals(lastSquare, startSquare) && occupant is KingArmyBuilder)
        {
            occupant.doOnce = true;
            Stage.Remove(Object);
            Refuse("You cannot replace the King...");
            return;
        }

        if (justSpawnSwap)
        {
            if (pointsTotal - occupant.points + points > PieceSpawner.pointCap) return;
            ExchangePlaces(occupant);
            isClicked = false;
            check = occupant.points;
            Log.Write($"{Object.Name} is replacing {occupantObject.Name}");
            Stage.Remove(occupantObject);
        }
        else
        {
            ExchangePlaces(occupant);
            isClicked = false;
        }
    }

    private void ExchangePlaces(BuilderPiece occupant)
    {
        var mine = lastSquare;
        var target = ClosestSquare!;
        if (mine is not null) occupant.Object.Position = mine.Position;
        Object.Position = target.Position;
        if (mine is not null)
        {
            occupant.setLastSquare(mine);
            occupant.ClosestSquare = mine;
        }
        setLastSquare(target);
        occupant.OrginizePieceByLayer();
        Log.Write($"{Object.Name} is swapping positions with {occupant.Object.Name}");
        RemoveSelectionDot();
    }

    /// <summary>First placement of a palette piece: it is paid for, or refused over the cap.</summary>
    public virtual void PlacePieceSetAnimator()
    {
        if (!justSpawned) return;
        pointsTotal += points;
        justSpawned = false;
        if (pointsTotal - check > PieceSpawner.pointCap)
        {
            Stage.Remove(Object);
            Refuse("COSTS TOO MANY POINTS!");
            return;
        }
        check = 0;
        ApplyBoardLook();
        if (infoButton is not null) Stage.Remove(infoButton);
        Log.Write($"{Object.Name} Added to board!");
        Controller?.ReSpawner(Object.Name);
    }

    /// <summary>Records the piece on a square and moves it there.</summary>
    public virtual void setLastSquare(SceneObject square)
    {
        ClosestSquare = square;
        Unrecord(lastSquare);
        lastSquare = square;
        Record(square);
        Object.Position = square.Position;
    }

    /// <summary>Clears a square's record when it names this piece.</summary>
    protected void Unrecord(SceneObject? square)
    {
        if (square?.Get<ArmySquareClick>() is { } record && ReferenceEquals(record.PieceOnSquare, Object)) record.PieceOnSquare = null;
    }

    /// <summary>Records this piece on a square of the army area. A piece on its way out is never
    /// recorded, so the square keeps the occupant it had.</summary>
    protected void Record(SceneObject? square)
    {
        if (Object.IsRemovalPending) return;
        if (square?.Get<ArmySquareClick>() is { } record) record.PieceOnSquare = Object;
    }

    protected static SceneObject? Occupant(SceneObject? square) => square?.Get<ArmySquareClick>()?.PieceOnSquare;

    /// <summary>Runs when the piece's object is removed: the points come back and the records go.</summary>
    public virtual void RemovedHandler()
    {
        if (infoButton is not null) Stage.Remove(infoButton);
        if (!justSpawned) pointsTotal -= points;
        RemoveSelectionDot();
        BuilderController.listOfpieces.Remove(Object);
    }

    /// <summary>Every frame: follow the pointer while held, handle the release after.</summary>
    public virtual void FrameHandler()
    {
        if (mouseDown)
        {
            ClosestSquare = getClosestSquare();
            MouseDownFunction();
        }
        else
        {
            var handling = doOnce;
            MouseUpFunction();
            if (handling) _dropPoint = null;
        }
    }

    /// <summary>Every frame while the pointer is held on the piece.</summary>
    public virtual void MouseDownFunction()
    {
        doOnce = true;
        dragged = true;
        if (pointsTotal > PieceSpawner.pointCap) return;
        Object.Position = PointerWorld();
        if (startSquare is not null && Vector3.Distance(Object.Position, startSquare.Position) >= SamePlace) ApplyBoardLook();
    }

    /// <summary>The first frame after the pointer is let go.</summary>
    public virtual void MouseUpFunction()
    {
        if (!TakeRelease()) return;
        if (justSpawned)
        {
            if (!dragged) return;
            justSpawnSwap = true;
            SwapFunction();
            PlacePieceSetAnimator();
        }
        if (!justSpawnSwap) SwapFunction();
        justSpawnSwap = false;
        if (ClosestSquare is null) return;
        Object.Position = ClosestSquare.Position;
        if (RemoveIfOffBoard(ClosestSquare)) return;
        OrginizePieceByLayer();
        dragged = false;
        if (!ReferenceEquals(lastSquare, ClosestSquare))
        {
            setLastSquare(ClosestSquare);
            DestroyDots();
            justSpawned = false;
        }
        else if (isClicked) getAvailableMoves();
    }

    /// <summary>Takes the release of a press seen before, making the piece the selection; false when
    /// no press waits to be handled.</summary>
    protected bool TakeRelease()
    {
        if (!doOnce) return false;
        doOnce = false;
        SetLastPieceClicked();
        return true;
    }

    /// <summary>A piece let go off the board is removed; true when it was.</summary>
    protected bool RemoveIfOffBoard(SceneObject? square)
    {
        if (!ArmyBuilder.IsOffBoard(square)) return false;
        Log.Write($"{Object.Name} is off the Board");
        Stage.Remove(Object);
        return true;
    }

    // ---------- the giant's meeting points ----------

    /// <summary>The centre of the 2x2 block whose lower-left square is named.</summary>
    public static Vector3 getClosestIntersectionForSpawn(string square) =>
        Mean(ArmyBuilder.findSquare(square), ArmyBuilder.squareFindPlus(1, 0, square),
            ArmyBuilder.squareFindPlus(1, 1, square), ArmyBuilder.squareFindPlus(0, 1, square));

    /// <summary>The meeting point nearest to the piece; none (and the piece removed) off the board.</summary>
    public Vector3? getClosestIntersection() => ClosestIntersectionTo(Object.Position);

    /// <summary>The meeting point nearest to the pointer; none (and the piece removed) off the board.</summary>
    public Vector3? getClosestIntersectionFromMouse() => ClosestIntersectionTo(PointerWorld());

    private Vector3? ClosestIntersectionTo(Vector3 reference)
    {
        var s = getClosestSquare();
        if (RemoveIfOffBoard(s)) return null;
        var c = s.Name[0] - '0';
        if (c == 7) c = 6;
        var candidates = new List<Vector3>
        {
            Mean(At(c, 1), At(c + 1, 1), At(c + 1, 2), At(c, 2)),
            Mean(At(c, 1), At(c + 1, 1), At(c + 1, 0), At(c, 0)),
        };
        if (c >= 1)
        {
            candidates.Add(Mean(At(c, 1), At(c - 1, 1), At(c - 1, 0), At(c, 0)));
            candidates.Add(Mean(At(c, 1), At(c - 1, 1), At(c - 1, 2), At(c, 2)));
        }
        var best = candidates[0];
        foreach (var p in candidates.Skip(1))
            if (Vector3.Distance(p, reference) < Vector3.Distance(best, reference)) best = p;
        return best;
    }

    private static SceneObject At(int c, int r) => ArmyBuilder.allTiles[c][r];

    private static Vector3 Mean(params SceneObject[] squares)
    {
        var sum = Vector3.Zero;
        foreach (var s in squares) sum += s.Position;
        return sum / squares.Length;
    }

    // ---------- feedback ----------

    /// <summary>A refusal: written to the log and shown on the screen.</summary>
    protected void Refuse(string text)
    {
        Log.Write(text);
        ArmyNotice.Show(Stage, text);
    }
}
