using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.App;

/// <summary>One entry of the army builder's palette, as the palette sorter reads it.</summary>
public sealed class stuffScript : Behaviour
{
    public float pointValue;
    public SceneObject? SpawnerObj;
    public Label? pointsObj;
    public Label? PieceNameObj;
}
