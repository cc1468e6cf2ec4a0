namespace Tenrank.App;

/// <summary>A piece whose travel speed animation events may drive.</summary>
public interface ISpeedControlled
{
    float speed { get; set; }
    float acceleration { get; }
}
