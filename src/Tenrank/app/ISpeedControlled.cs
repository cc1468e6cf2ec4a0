namespace Tenrank.App;

/// <summary>A piece whose travel speed its animations may drive.</summary>
public interface ISpeedControlled
{
    float speed { get; set; }
    float acceleration { get; }
}
