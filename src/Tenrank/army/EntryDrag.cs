using System.Numerics;
using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>
/// Press and drag on a palette entry carries a new piece of its kind: once the pointer moves, the
/// entry's spawn operation makes the palette piece and the held pointer becomes a press on it, so
/// the piece follows the pointer and its release is handled as a drop. Being the entry's own drag
/// handler it also keeps the palette from scrolling under that drag; a tap still only takes the kind.
/// </summary>
public sealed class EntryDrag : Behaviour, IPointerDragHandler
{
    /// <summary>The kind code of the entry.</summary>
    public string Code = "";

    private BuilderPiece? _carried;
    private bool _dragging;

    public void OnPointerDrag(Vector2 deltaPixels)
    {
        if (_dragging) return;
        _dragging = true;
        _carried = BuilderController.Live?.TakeByCode(Code);
        _carried?.onMouseDown();
    }

    public void OnPointerDragEnd()
    {
        _dragging = false;
        var carried = _carried;
        _carried = null;
        if (carried.Exists()) carried!.onMouseUp();
    }
}
