using Tenrank.Engine;
using Tenrank.Engine.Animation;

namespace Tenrank.App;

/// <summary>
/// On a piece's picture: the walk animations' events "SetSpeedToZero" and "StartAcceleration"
/// stop the parent piece or set it going at its acceleration.
/// </summary>
public sealed class SpeedAdjuster : Behaviour, IAnimationEventHandler
{
    public void SetSpeedToZero()
    {
        if (Piece() is { } p) p.speed = 0;
    }

    public void StartAcceleration()
    {
        if (Piece() is { } p) p.speed = p.acceleration;
    }

    public void OnAnimationEvent(string name)
    {
        switch (name)
        {
            case nameof(SetSpeedToZero): SetSpeedToZero(); break;
            case nameof(StartAcceleration): StartAcceleration(); break;
        }
    }

    private ISpeedControlled? Piece() => Object.Parent?.GetAll<ISpeedControlled>().FirstOrDefault();
}
