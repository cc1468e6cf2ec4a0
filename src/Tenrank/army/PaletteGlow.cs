using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>The halo under a palette piece that waits, selected, to be placed.</summary>
public sealed class PaletteGlow : Behaviour
{
    protected override void Tick()
    {
        if (Object.Get<Picture>() is not { } picture) return;
        var piece = Object.GetInParent<BuilderPiece>();
        var on = piece is { justSpawned: true, isClicked: true };
        // A slow pulse, so the waiting piece catches the eye.
        var pulse = 0.75f + 0.25f * MathF.Sin((float)Stage.Time * 4f);
        picture.Alpha = on ? (byte)(230 * pulse) : (byte)0;
    }
}
