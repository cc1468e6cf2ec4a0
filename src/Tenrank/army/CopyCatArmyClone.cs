using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>The copycat's clone: the mirrored half of the pair, named "Clone". Moving it moves its
/// host onto the mirror; removing it removes the pair. Its given name is `copyCatArmyClone`.</summary>
public sealed class CopyCatArmyClone : CopyCatArmyHalf
{
    public const string Identifier = "Clone";

    public SceneObject? Host;

    public CopyCatArmy? HostHalf => Host.Exists() ? Host!.Get<CopyCatArmy>() : null;

    protected override CopyCatArmyHalf? Partner => HostHalf;

    private bool _creating;

    public override void PlacedHandler()
    {
        BuilderController.listOfpieces.Add(Object);
        animator?.Play("idle");
        ClosestSquare = lastSquare;
        OrginizePieceByLayer();
        // A pair made at first placement already holds both squares; this recording is then refused.
        _creating = true;
        if (ClosestSquare is not null) setLastSquare(ClosestSquare);
        _creating = false;
        if (Selection is { dot: not null } selection) selection.RemoveSelectionDot();
    }

    public override void setLastSquare(SceneObject square)
    {
        ClosestSquare = square;
        MovePair(square, quiet: _creating);
    }

    public override void RemovedHandler()
    {
        base.RemovedHandler();
        if (Host is not null) Stage.Remove(Host);
    }
}
