using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>A bar under the points total that fills toward the cap, turning gold near it and red at it.</summary>
public sealed class PointsMeter : Behaviour
{
    public static readonly Rgba Roomy = new(96, 196, 104);
    public static readonly Rgba Near = new(236, 176, 52);
    public static readonly Rgba Full = new(220, 70, 56);

    public SceneObject? Fill;
    public Label? Total;
    public float Width = 200;

    /// <summary>The total's colour below the cap.</summary>
    public Rgba TotalColor = new(66, 44, 32);

    /// <summary>How full the army is, 0 … 1 of the cap.</summary>
    public static float Share => Math.Clamp(BuilderPiece.pointsTotal / PieceSpawner.pointCap, 0f, 1f);

    public static Rgba ColorFor(float share) => share >= 1f ? Full : share >= 0.85f ? Near : Roomy;

    protected override void Tick()
    {
        var share = Share;
        if (Fill.Exists())
        {
            var w = Width * share;
            Fill!.Size = new Vector2(w, Fill.Size.Y);
            Fill.LocalPosition = new Vector3(-Width / 2f + w / 2f, Fill.LocalPosition.Y, Fill.LocalPosition.Z);
            if (Fill.Get<Picture>() is { } picture) picture.Color = ColorFor(share);
        }
        if (Total is not null) Total.Color = share >= 1f ? Full : TotalColor;
    }
}
