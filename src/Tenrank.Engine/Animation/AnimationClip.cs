namespace Tenrank.Engine.Animation;

/// <summary>An event fired when a clip's playback passes <see cref="Time"/> seconds.</summary>
public sealed record ClipEvent(float Time, string Name);

/// <summary>
/// A procedural clip: the pose as a function of the time since the clip began (0 … <see cref="Length"/>).
/// Looping clips wrap; others hold their last pose.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Func<float, Pose> sample, params ClipEvent[] events)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length.");
        Name = name;
        Length = length;
        Loop = loop;
        Sample = sample;
        Events = events;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Func<float, Pose> Sample { get; }
    public IReadOnlyList<ClipEvent> Events { get; }
}
