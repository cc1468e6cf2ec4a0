using Tenrank.Engine.UI;

namespace Tenrank.Engine.Animation;

/// <summary>
/// Plays named states of its <see cref="AnimationSet"/> on its object: each frame it samples the
/// current clip into the object's <see cref="SceneObject.Pose"/>, shows the set's sprite on the
/// object's <see cref="Picture"/>, and fires clip events to <see cref="EventFired"/> and to every
/// <see cref="IAnimationEventHandler"/> on the object and its parent.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);
    private AnimationSet? _set;

    public AnimationSet? Set
    {
        get => _set;
        set
        {
            _set = value;
            ApplySprite();
            if (CurrentState is { } s && value is not null && value.Has(s)) Sample();
        }
    }

    public string? CurrentState { get; private set; }

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public event Action<string>? EventFired;

    /// <summary>Raised when a non-looping clip reaches its end.</summary>
    public event Action<string>? StateFinished;

    public AnimationClip? CurrentClip => CurrentState is null ? null : _set?.Clip(CurrentState);

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/> (0 … 1 of its length).
    /// Unknown states are logged and ignored.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var clip = _set?.Clip(state);
        if (clip is null)
        {
            Log.Write($"animator on {(this.Exists() ? Object.Name : "?")}: no state '{state}'");
            return;
        }
        CurrentState = state;
        StateTime = Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
        ApplySprite();
        Sample();
    }

    public void SetInteger(string name, int value) => _integers[name] = value;
    public int GetInteger(string name) => _integers.TryGetValue(name, out var v) ? v : 0;

    protected internal override void Tick() => Advance(Stage.DeltaTime);

    /// <summary>Moves playback on by <paramref name="dt"/> seconds, firing the events passed.</summary>
    public void Advance(float dt)
    {
        var clip = CurrentClip;
        if (clip is null) return;
        var before = StateTime;
        var after = before + dt * Speed;
        var state = CurrentState!;
        FireEvents(clip, before, after, state);
        if (!ReferenceEquals(CurrentClip, clip) || CurrentState != state) return; // an event changed state
        if (clip.Loop)
        {
            StateTime = after % clip.Length;
        }
        else
        {
            StateTime = Math.Min(after, clip.Length);
            if (before < clip.Length && after >= clip.Length) StateFinished?.Invoke(state);
        }
        Sample();
    }

    private void FireEvents(AnimationClip clip, float before, float after, string state)
    {
        if (clip.Events.Count == 0) return;
        if (!clip.Loop)
        {
            foreach (var e in clip.Events)
                if (e.Time > before && e.Time <= after || before == 0 && e.Time == 0) Fire(e.Name);
            return;
        }
        // A looping clip may wrap several times in one step.
        var start = before;
        while (after > start)
        {
            var cycleStart = MathF.Floor(start / clip.Length) * clip.Length;
            var end = Math.Min(after, cycleStart + clip.Length);
            foreach (var e in clip.Events)
            {
                var t = cycleStart + e.Time;
                if (t > start && t <= end || start == 0 && e.Time == 0) Fire(e.Name);
                if (CurrentState != state) return;
            }
            start = end;
        }
    }

    private void Fire(string name)
    {
        EventFired?.Invoke(name);
        foreach (var h in Object.GetAll<IAnimationEventHandler>()) h.OnAnimationEvent(name);
        if (Object.Parent is { } p)
            foreach (var h in p.GetAll<IAnimationEventHandler>()) h.OnAnimationEvent(name);
    }

    private void Sample()
    {
        var clip = CurrentClip;
        if (clip is null || !this.Exists()) return;
        Object.Pose = clip.Sample(StateTime);
    }

    private void ApplySprite()
    {
        if (!this.Exists() || _set is null) return;
        var pic = Object.Get<Picture>();
        if (pic is null) return;
        if (CurrentState is { } s && _set.StateSprites.TryGetValue(s, out var stateSprite)) pic.Sprite = stateSprite;
        else if (_set.Sprite is not null) pic.Sprite = _set.Sprite;
    }
}

/// <summary>Receives animation events from an animator on the same object or a child.</summary>
public interface IAnimationEventHandler
{
    void OnAnimationEvent(string name);
}
