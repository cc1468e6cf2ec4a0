using Tenrank.Engine;
using Tenrank.Engine.Graphics;

namespace Tenrank.Army;

/// <summary>
/// The class-wide state of the army builder in one object: the slot being edited and the one played
/// next (they outlive the screen), the builder's pieces and tiles, the palette, the info sheet and
/// the skin panel. The builder classes' class-wide names (<c>ArmyScene.ClickedArmy</c>,
/// <c>BuilderController.savedListOfPieces</c>, <c>InfoPanel.sheetNum</c>, ...) read and write it;
/// <see cref="Reset"/> puts all of it back as a fresh process has it.
/// </summary>
public sealed class ArmyState
{
    public static ArmyState Current { get; private set; } = new();

    /// <summary>Everything back to its first values, as in a process that has not opened the builder yet.</summary>
    public static void Reset() => Current = new ArmyState();

    // ---------- the slots

    public ArmyScene? Scene { get; set; }
    public byte ClickedArmy { get; set; }
    public byte PlayedSlot { get; set; }
    public bool PlayedSlotKnown { get; set; }
    public SceneObject? LastClickedSlot { get; set; }

    // ---------- the builder

    public BuilderController? Builder { get; set; }
    public List<SceneObject> ListOfPieces { get; set; } = new();
    public List<string?> SavedListOfPieces { get; set; } = new();
    public List<List<SceneObject>> AllTiles { get; set; } = new();
    public SceneObject? LastPieceClicked { get; set; }
    public float PointsTotal { get; set; }
    public int Incrementer { get; set; }
    public List<SceneObject> Palette { get; set; } = new();

    // ---------- the info sheet and the skin panel

    public SceneObject? InfoSheet { get; set; }
    public int SheetNum { get; set; }
    public List<string?> StringList { get; set; } = new();
    public List<Sprite?> PictureList { get; set; } = new();
    public List<string> PageNames { get; set; } = new();
    public bool VideoPrepared { get; set; }
    public SceneObject? SkinPanel { get; set; }
    public bool SkinSelectorIsOut { get; set; }
}
