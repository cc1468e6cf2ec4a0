using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>The copycat's clone: the mirrored half of the pair, named "Clone". Moving it moves its
/// host onto the mirror; removing it removes the pair.</summary>
public sealed class copyCatArmyClone : pieceSpawn
{
    public const string Identifier = "Clone";

    public SceneObject? Host;

    public copyCatArmy? HostHalf => Host.Exists() ? Host!.Get<copyCatArmy>() : null;

    public SceneObject? GetMirror() => copyCatArmy.Mirror(ClosestSquare);

    private bool _creating;

    public override void PlacedHandler()
    {
        SpawnPieceFromSave.listOfpieces.Add(Object);
        animator?.Play("idle");
        ClosestSquare = lastSquare;
        OrginizePieceByLayer();
        // A pair made at first placement already holds both squares; this recording is then refused.
        _creating = true;
        if (ClosestSquare is not null) setLastSquare(ClosestSquare);
        _creating = false;
        if (Selection is { dot: not null } selection) selection.RemoveSelectionDot();
    }

    public override void SwapFunction() { }

    public override void setLastSquare(SceneObject square)
    {
        ClosestSquare = square;
        if (lastSquare is not null)
        {
            if (square.Get<armySquareClick>() is not null)
            {
                var mirror = GetMirror();
                if (Occupant(square) is not null || Occupant(mirror) is not null)
                {
                    Object.Position = lastSquare.Position;
                    if (!_creating) ArmyNotice.Show(Stage, "The CopyCat needs its square and the mirrored one free.");
                    return;
                }
                if (HostHalf is { } host && mirror is not null) host.FollowTo(mirror);
            }
            Unrecord(lastSquare);
        }
        lastSquare = square;
        Record(square);
        Object.Position = square.Position;
    }

    /// <summary>Moved by its host: onto the mirror of the host's new square.</summary>
    internal void FollowTo(SceneObject mirror)
    {
        Object.Position = mirror.Position;
        Unrecord(lastSquare);
        lastSquare = mirror;
        ClosestSquare = mirror;
        Record(mirror);
        OrginizePieceByLayer();
    }

    public override void RemovedHandler()
    {
        base.RemovedHandler();
        if (Host is not null) Stage.Remove(Host);
    }
}
