using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>Scrolling the palette drops the selection: a waiting palette piece would no longer sit on its entry.</summary>
public sealed class OnScroll : Behaviour
{
    public void doodoo()
    {
        var selection = BuilderPiece.Selection;
        if (selection is null) return;
        selection.isClicked = false;
        selection.RemoveSelectionDot();
        if (selection.justSpawned) Stage.Remove(selection.Object);
        BuilderPiece.lastPieceClicked = null;
    }
}
