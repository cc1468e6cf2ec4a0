namespace Tenrank.Engine.Audio;

/// <summary>
/// The sounds of a stage: effects registered by name (made on first use), the requests of the
/// current frame, and the player's volume and mute. The game asks for a sound by name; the host
/// plays what the frame asked for, and headless runs and tests read the same requests.
/// </summary>
public sealed class SoundBoard
{
    private readonly Dictionary<string, Func<SoundClip>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _made = new(StringComparer.Ordinal);
    private readonly List<string> _frame = new();
    private float _volume = 1f;

    /// <summary>0 (silent) to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Muted { get; set; }

    /// <summary>What the host should play at: 0 when muted.</summary>
    public float EffectiveVolume => Muted ? 0f : _volume;

    /// <summary>The sounds asked for during the current frame, in order (cleared as a frame begins).</summary>
    public IReadOnlyList<string> FrameRequests => _frame;

    /// <summary>Raised for every request, with the frame number it was made in.</summary>
    public event Action<long, string>? Requested;

    public IEnumerable<string> Names => _makers.Keys;

    public void Register(string name, Func<SoundClip> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _makers[name] = make;
        _made.Remove(name);
    }

    public bool Has(string name) => _makers.ContainsKey(name);

    /// <summary>The clip of a registered sound, made once; null for a name never registered.</summary>
    public SoundClip? Clip(string name)
    {
        if (_made.TryGetValue(name, out var clip)) return clip;
        if (!_makers.TryGetValue(name, out var make)) return null;
        clip = make();
        _made[name] = clip;
        return clip;
    }

    /// <summary>Asks for a sound this frame. The same sound twice in one frame plays once.</summary>
    public void Play(string name)
    {
        if (!_makers.ContainsKey(name))
        {
            Log.Write($"sound: no sound named '{name}'");
            return;
        }
        if (_frame.Contains(name)) return;
        _frame.Add(name);
        Requested?.Invoke(FrameNumber, name);
    }

    internal long FrameNumber { get; private set; }

    internal void BeginFrame(long frame)
    {
        FrameNumber = frame;
        _frame.Clear();
    }
}
