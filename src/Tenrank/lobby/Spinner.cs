using Tenrank.Engine;

namespace Tenrank.Lobby;

/// <summary>Turns its object steadily (a waiting mark).</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = -180f;

    protected override void Tick() => Object.Rotation = (Object.Rotation + DegreesPerSecond * Stage.DeltaTime) % 360f;
}
