using Tenrank.Engine.Graphics;

namespace Tenrank.Engine.UI;

/// <summary>
/// Plays a clip made of still frames on its object's <see cref="Picture"/>. A clip must be prepared
/// before it plays: <see cref="Prepare"/> asks for its frames, which are fetched on the next frame,
/// and from then on <see cref="IsPrepared"/> holds and <see cref="PrepareCompleted"/> has been raised.
/// Playback runs on frame time, so it follows the stage's virtual clock.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private Func<IReadOnlyList<Sprite>>? _source;
    private IReadOnlyList<Sprite> _frames = Array.Empty<Sprite>();
    private bool _preparing;
    private bool _playWhenPrepared;

    /// <summary>Frames a second.</summary>
    public float FrameRate { get; set; } = 12f;

    public bool IsLooping { get; set; } = true;

    /// <summary>The picture the frames are shown on; the object's own when not set.</summary>
    public Picture? Target { get; set; }

    /// <summary>Where the frames come from; asked once per <see cref="Prepare"/>.</summary>
    public Func<IReadOnlyList<Sprite>>? Source
    {
        get => _source;
        set
        {
            _source = value;
            Stop();
            IsPrepared = false;
        }
    }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played since the clip began.</summary>
    public double Time { get; private set; }

    public int FrameCount => _frames.Count;

    /// <summary>The frame now shown, or -1 while none is.</summary>
    public int Frame => !IsPrepared || _frames.Count == 0 ? -1 : FrameAt(Time);

    /// <summary>Raised once the frames asked for by <see cref="Prepare"/> are at hand.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Starts fetching the frames again from the source; the clip is unprepared until they are in.</summary>
    public void Prepare()
    {
        IsPrepared = false;
        IsPlaying = false;
        Time = 0;
        _preparing = true;
    }

    /// <summary>Plays from where it stands; an unprepared clip is prepared first and plays once ready.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            if (!_preparing) Prepare();
            return;
        }
        IsPlaying = true;
        Show();
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
        Time = 0;
    }

    protected internal override void Tick()
    {
        if (_preparing)
        {
            _preparing = false;
            _frames = _source?.Invoke() ?? Array.Empty<Sprite>();
            IsPrepared = true;
            PrepareCompleted?.Invoke(this);
            if (_playWhenPrepared)
            {
                _playWhenPrepared = false;
                IsPlaying = true;
            }
            Show();
            return;
        }
        if (!IsPlaying || _frames.Count == 0) return;
        Time += Stage.DeltaTime;
        var length = _frames.Count / Math.Max(FrameRate, 0.001f);
        if (Time >= length)
        {
            if (IsLooping) Time %= length;
            else
            {
                Time = length;
                IsPlaying = false;
            }
        }
        Show();
    }

    private int FrameAt(double t)
    {
        var i = (int)Math.Floor(t * FrameRate);
        return Math.Clamp(i, 0, _frames.Count - 1);
    }

    private void Show()
    {
        if (!this.Exists() || _frames.Count == 0) return;
        var target = Target ?? Object.Get<Picture>();
        if (target is not null) target.Sprite = _frames[FrameAt(Time)];
    }
}
