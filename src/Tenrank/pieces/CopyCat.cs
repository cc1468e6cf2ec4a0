using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The copycat's host: the half the server knows. It makes its clone on the mirrored
/// square as it is created. Its given name is `copyCat`.</summary>
public class CopyCat : CopyCatHalf
{
    /// <summary>The template the clone is made from.</summary>
    public Template? ClonePrefab;

    /// <summary>The clone, once made.</summary>
    public CopyCatClone? Clone;

    /// <summary>The host started the current move (the clone is following).</summary>
    public bool hostMove;

    public override CopyCatHalf? Partner => Clone.Exists() ? Clone : null;

    public override void PlacedHandler()
    {
        base.PlacedHandler();
        if (Player.Instance is not { } player || targetSquare.Length != 2) return;
        if (player.Create(ClonePrefab, GetMirror(targetSquare), Object.Name + "Clone", color, skin) is CopyCatClone clone)
        {
            clone.Host = this;
            clone.pointValue = 0;
            Clone = clone;
        }
    }

    public override void ShouldMoveHandler()
    {
        if (skip || Clone is { cloneMove: true }) return;
        hostMove = true;
        Lead();
    }

    public override void HasMovedHandler()
    {
        base.HasMovedHandler();
        hostMove = false;
    }

    protected override void Report()
    {
        if (ReportsFor(CauseOfDeath)) Tenrank.Net.Client.Instance?.SendDeletePiece(Object.Name);
        if (color == "Black") Player.pointsTotalBlack -= pointValue;
        else Player.pointsTotalWhite -= pointValue;
    }
}
