using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.App;

/// <summary>
/// A piece's drawn shadow, a child of the piece's picture: placed once by the piece's shadow
/// offsets, then every frame it copies the size and sprite of the picture it shadows.
/// </summary>
public sealed class Shadow : Behaviour
{
    protected override void Awake()
    {
        var piece = Object.Parent?.Parent;
        var caster = piece?.GetAll<IShadowCaster>().FirstOrDefault();
        if (caster is null) return;
        Object.Position += new Vector3(caster.shadowOffSetX, caster.shadowOffSetY, 0);
    }

    protected override void Tick() => ShadowForEnvironment.Follow(Object);
}
