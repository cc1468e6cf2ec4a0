using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>Makes the visible world 700 units wide whatever the screen's shape.</summary>
public sealed class CameraResolution : Behaviour
{
    public const float WorldWidth = 700f;

    protected override void Awake()
    {
        var camera = Stage.Camera;
        camera.OrthographicSize = WorldWidth / camera.ScreenWidth * camera.ScreenHeight * 0.5f;
    }
}
