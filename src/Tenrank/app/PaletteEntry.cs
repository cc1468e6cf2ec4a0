using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.App;

/// <summary>One entry of the army builder's palette, as the palette sorter reads it.
/// Its given name is `stuffScript`.</summary>
public sealed class PaletteEntry : Behaviour
{
    public float pointValue;
    public SceneObject? SpawnerObj;
    public Label? pointsObj;
    public Label? PieceNameObj;
}
