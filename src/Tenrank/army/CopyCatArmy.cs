using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>
/// The copycat, "two pieces in one": this host carries the identifier and the points, and its clone
/// always stands on the mirrored square of the same row (column c and 7 − c). The pair never swaps;
/// a move of either half is refused when its square or its mirror is recorded as taken.
/// Its given name is `copyCatArmy`.
/// </summary>
public sealed class CopyCatArmy : CopyCatArmyHalf
{
    /// <summary>The tint that tells the host from its clone.</summary>
    public static readonly Rgba HostTint = new(255, 30, 0, 255);

    public Template? ClonePrefab;
    public SceneObject? Clone;

    public CopyCatArmyClone? CloneHalf => Clone.Exists() ? Clone!.Get<CopyCatArmyClone>() : null;

    protected override CopyCatArmyHalf? Partner => CloneHalf;

    /// <summary>Placed and paid for, the host makes its clone on the mirror square.</summary>
    protected override void TakeFirstSquare()
    {
        if (GetMirror() is { } mirror) CreateClone(mirror);
    }

    /// <summary>Makes the clone on the mirror square, linked both ways, looking like the host's skin.</summary>
    private CopyCatArmyClone? CreateClone(SceneObject mirror)
    {
        if (ClonePrefab is null) return null;
        var parent = Controller?.ArmyLayer ?? Object.Parent;
        var clone = Stage.Instantiate(ClonePrefab, mirror.Position, parent);
        clone.Rotation = Object.Rotation;
        clone.Name = "Clone";
        var half = clone.Get<CopyCatArmyClone>();
        Clone = clone;
        if (half is null) return null;
        half.Host = Object;
        half.lastSquare = mirror;
        // The clone wears the host's skin, so the saved pair reads back the same.
        half.selectedSkin = selectedSkin;
        half.SetSkin();
        if (half.animationChildObj is { } picture)
        {
            if (size != 0) picture.Size = new System.Numerics.Vector2(size, size);
            picture.Position += new System.Numerics.Vector3(0, Pos, 0);
        }
        TintHost();
        return half;
    }

    private void TintHost()
    {
        if (animationChildObj?.Get<Picture>() is { } picture) picture.Color = HostTint;
    }

    protected override void BoardLookApplied() => TintHost();

    public override void setLastSquare(SceneObject square)
    {
        ClosestSquare = square;
        if (lastSquare is not null)
        {
            if (startSquare is not null && ReferenceEquals(lastSquare, startSquare) && !Clone.Exists())
            {
                if (Object.IsRemovalPending) return;
                if (Occupant(square) is not null || Occupant(GetMirror()) is not null)
                {
                    Stage.Remove(Object);
                    Refuse(PairNeedsRoom);
                    return;
                }
                var made = CreateClone(GetMirror()!);
                Controller?.ReSpawner(Object.Name);
                if (made is not null) made.doOnce = false;
            }
        }
        MovePair(square, quiet: false);
    }

    public override void RemovedHandler()
    {
        base.RemovedHandler();
        if (Clone is not null) Stage.Remove(Clone);
    }
}
