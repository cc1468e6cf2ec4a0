namespace Tenrank.Engine;

/// <summary>
/// Code attached to a scene object. Awake runs when it is created; Start runs before its first
/// tick (the next frame, never at once); Tick runs every frame in creation order; OnRemoved runs
/// when the object's removal takes effect, at the end of a frame.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _object;

    /// <summary>The object this behaviour is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException("Behaviour is not attached.");

    public Stage Stage => Object.Stage;

    /// <summary>Disabled behaviours do not tick.</summary>
    public bool Enabled { get; set; } = true;

    internal long Serial { get; set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    internal void Attach(SceneObject o) => _object = o;

    /// <summary>False until the behaviour has been added to an object.</summary>
    public bool IsAttached => _object is not null;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Tick() { }
    protected internal virtual void OnRemoved() { }

    /// <summary>Schedules the named operation after <paramref name="seconds"/> of frame time.
    /// It runs on the frame loop and is dropped if this behaviour's object is removed first.</summary>
    public void Invoke(string name, float seconds, Action action) => Stage.Schedule(this, name, seconds, action);

    public void CancelInvoke(string name) => Stage.Cancel(this, name);
    public void CancelInvoke() => Stage.CancelAll(this);
    public bool IsInvoking(string name) => Stage.IsScheduled(this, name);

    /// <summary>Removes this behaviour's object at the end of the frame (or after a delay).</summary>
    public void Remove(SceneObject? o, float delaySeconds = 0) => Stage.Remove(o, delaySeconds);
}
