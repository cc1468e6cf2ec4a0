using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>
/// A builder piece's shadow, two levels below the piece: offset once by the piece's shadow offsets;
/// unseen while the piece waits on the palette, then every frame the shape of the picture above it
/// in translucent black.
/// </summary>
public sealed class ShadowArmy : Behaviour
{
    public static readonly Rgba Shade = new(0, 0, 0, 121);

    private BuilderPiece? _piece;

    protected override void Awake()
    {
        _piece = Object.Parent?.Parent?.Get<BuilderPiece>();
        if (_piece is not null) Object.Position += new Vector3(_piece.ShadowOffsetX, _piece.ShadowOffsetY, 0);
    }

    protected override void Tick()
    {
        var own = Object.Get<Picture>();
        if (own is null || _piece is null) return;
        if (_piece.justSpawned)
        {
            own.Color = new Rgba(0, 0, 0, 0);
            return;
        }
        if (Object.Parent is { } parent)
        {
            Object.Size = parent.Size;
            if (parent.Get<Picture>() is { } above) own.Sprite = above.Sprite;
        }
        own.Color = Shade;
    }
}
