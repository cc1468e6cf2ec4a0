using System.Numerics;

namespace Tenrank.Engine;

/// <summary>
/// Owns every scene object and runs the frame loop on one thread:
/// pending starts → pointer and key events → ticks → due delayed calls → end-of-frame removals → scene switch.
/// Time is virtual: whoever drives <see cref="Frame"/> chooses dt, so tests never sleep.
/// </summary>
public sealed class Stage
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _pendingAwake = new();
    private readonly List<ScheduledCall> _calls = new();
    private readonly List<SceneObject> _removals = new();
    private readonly Dictionary<string, Action<Stage>> _scenes = new(StringComparer.Ordinal);
    private long _serial;
    private long _callSeq;
    private int _building;
    private string? _requestedScene;

    public Stage(ILocalClock? clock = null, Random? random = null)
    {
        Clock = clock ?? SystemClock.Instance;
        Random = random ?? new Random();
        Camera = new Camera();
        Input = new InputState();
        Pointer = new PointerRouter(this);
    }

    /// <summary>The sounds the game asks for; the host plays each frame's requests.</summary>
    public Audio.SoundBoard Sound { get; } = new();

    public ILocalClock Clock { get; set; }
    public Random Random { get; set; }
    public Camera Camera { get; }
    public InputState Input { get; }
    public PointerRouter Pointer { get; }

    /// <summary>Measures text for layout; the host sets one from the font it draws with.</summary>
    public Graphics.ITextMeasurer TextMeasurer { get; set; } = Graphics.EstimatedTextMeasurer.Instance;

    /// <summary>Seconds of frame time since the stage began.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>The host's frame-rate request (frames per second), if any.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>The host's window request.</summary>
    public (int Width, int Height, bool FullScreen)? WindowRequest { get; set; }

    public bool MultiTouch { get; set; } = true;

    public string? CurrentScene { get; private set; }

    /// <summary>The currently selected control, if any.</summary>
    public SceneObject? Selected { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    // ---------- objects ----------

    public SceneObject Create(string name, SceneObject? parent = null, Vector3 position = default)
    {
        var o = new SceneObject(this, name, ++_serial);
        _objects.Add(o);
        _roots.Add(o);
        if (parent is not null) o.SetParent(parent, keepWorldPosition: false);
        o.Position = position;
        return o;
    }

    /// <summary>Creates an object from a template at a world position. Awake runs for every behaviour
    /// the template added, in order, once the whole object is built.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, SceneObject? parent = null)
    {
        _building++;
        SceneObject o;
        try
        {
            o = Create(template.Name, parent, position);
            template.Build(o);
            o.Position = position;
        }
        finally
        {
            _building--;
        }
        if (_building == 0) FlushAwake();
        return o;
    }

    /// <summary>Builds a group of objects whose behaviours should awake together (a scene, a panel).</summary>
    public void Build(Action build)
    {
        _building++;
        try { build(); }
        finally { _building--; }
        if (_building == 0) FlushAwake();
    }

    internal void Register(Behaviour b)
    {
        b.Serial = ++_serial;
        _behaviours.Add(b);
        _pendingStart.Add(b);
        if (_building > 0) _pendingAwake.Add(b);
        else RunAwake(b);
    }

    private void FlushAwake()
    {
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var b in batch) RunAwake(b);
        }
    }

    private static void RunAwake(Behaviour b)
    {
        if (b.Awoken || b.Object.IsGone) return;
        b.Awoken = true;
        b.Awake();
    }

    /// <summary>Requests removal of an object and its descendants at the end of this frame,
    /// or after <paramref name="delaySeconds"/>.</summary>
    public void Remove(SceneObject? o, float delaySeconds = 0)
    {
        if (o is null || o.IsGone) return;
        if (delaySeconds > 0)
        {
            ScheduleDetached(o, "Destroy", delaySeconds, () => Remove(o));
            return;
        }
        if (o.IsRemovalPending) return;
        o.IsRemovalPending = true;
        _removals.Add(o);
    }

    /// <summary>First live, active object with this name, in creation order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsGone && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every live object with this name (active or not), in creation order.</summary>
    public List<SceneObject> FindAll(string name)
    {
        var found = new List<SceneObject>();
        foreach (var o in _objects)
            if (!o.IsGone && o.Name == name) found.Add(o);
        return found;
    }

    /// <summary>First live object with this name, even if inactive.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (!o.IsGone && o.Name == name) return o;
        return null;
    }

    public T? FindBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.Object.IsGone) return t;
        return null;
    }

    public List<T> FindBehaviours<T>() where T : class
    {
        var found = new List<T>();
        FindBehaviours(found);
        return found;
    }

    /// <summary>The same into a list of the caller's, cleared first.</summary>
    public void FindBehaviours<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var b in _behaviours)
            if (b is T t && !b.Object.IsGone) into.Add(t);
    }

    public IEnumerable<SceneObject> LiveObjects()
    {
        foreach (var o in _objects)
            if (!o.IsGone) yield return o;
    }

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void OnParentChanged(SceneObject o, SceneObject? oldParent, SceneObject? newParent)
    {
        if (oldParent is null) _roots.Remove(o);
        if (newParent is null) _roots.Add(o);
    }

    // ---------- scenes ----------

    public void RegisterScene(string name, Action<Stage> build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Every scene registered, by name.</summary>
    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    /// <summary>Requests a scene switch at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        _requestedScene = name;
    }

    /// <summary>Loads a scene at once (outside a frame, e.g. at program start).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        _requestedScene = null;
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad) Remove(root);
        ProcessRemovals();
        Selected = null;
        CurrentScene = name;
        Log.Write($"scene: {name}");
        Build(() => build(this));
        SceneLoaded?.Invoke(name);
    }

    // ---------- delayed calls ----------

    internal void Schedule(Behaviour owner, string name, float seconds, Action action) =>
        _calls.Add(new ScheduledCall(Time + Math.Max(0, seconds), ++_callSeq, owner, owner.Object, name, action));

    private void ScheduleDetached(SceneObject target, string name, float seconds, Action action) =>
        _calls.Add(new ScheduledCall(Time + Math.Max(0, seconds), ++_callSeq, null, target, name, action));

    // Loops rather than RemoveAll with a lambda: a capturing lambda is an allocation every call.
    internal void Cancel(Behaviour owner, string name)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_calls[i].Owner, owner) && _calls[i].Name == name) _calls.RemoveAt(i);
    }

    internal void CancelAll(Behaviour owner)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_calls[i].Owner, owner)) _calls.RemoveAt(i);
    }

    internal bool IsScheduled(Behaviour owner, string name)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && c.Name == name) return true;
        return false;
    }

    /// <summary>Names of the pending delayed calls, soonest first (for logs and tests).</summary>
    public IReadOnlyList<string> PendingCalls() =>
        _calls.OrderBy(c => c.Due).ThenBy(c => c.Seq).Select(c => c.Name).ToList();

    // ---------- the frame ----------

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
        Sound.BeginFrame(FrameCount);

        RunStarts();
        Pointer.Dispatch();
        DispatchKeys();
        RunTicks();
        RunDueCalls();
        ProcessRemovals();
        Input.EndFrame();

        if (_requestedScene is { } next) LoadSceneNow(next);
    }

    private void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // Behaviours of inactive objects wait, maybe for long: no copy while nothing can start.
            if (!AnyStartable()) break;
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || b.Object.IsGone) continue;
                if (!b.Object.ActiveInHierarchy) { _pendingStart.Add(b); continue; }
                b.Started = true;
                b.Start();
            }
            // Inactive objects keep waiting; stop once only those are left.
            if (_pendingStart.All(b => !b.Object.ActiveInHierarchy || b.Object.IsGone)) break;
        }
        _pendingStart.RemoveAll(b => b.Object.IsGone || b.Started);
    }

    private bool AnyStartable()
    {
        foreach (var b in _pendingStart)
            if (!b.Started && !b.Object.IsGone && b.Object.ActiveInHierarchy) return true;
        return false;
    }

    // Each keyboard event goes to the control selected when it comes, so that after a Tab the rest
    // of the frame's typing lands in the field Tab moved to, and the Tab itself is not seen again there.
    private void DispatchKeys()
    {
        var events = Input.KeyboardEvents;
        for (var i = 0; i < events.Count; i++)
        {
            if (_requestedScene is not null) return; // the screen is going: its fields take no more typing
            var target = Selected;
            if (!target.Exists() || !target!.ActiveInHierarchy || Leaving(target)) continue;
            var e = events[i];
            foreach (var b in target.Behaviours.ToArray())
                if (b is IKeyboardHandler h && b.Enabled && b.Started && b.IsAttached) h.OnKeyboard(Input, e);
        }
    }

    private static bool Leaving(SceneObject o)
    {
        for (var at = o; at is not null; at = at.Parent)
            if (at.IsRemovalPending) return true;
        return false;
    }

    // Reused each frame, so that a frame in which nothing is created or removed allocates nothing.
    private readonly List<Behaviour> _tickSnapshot = new();

    private void RunTicks()
    {
        // Snapshot: behaviours created during this phase start and tick from the next frame.
        _tickSnapshot.Clear();
        _tickSnapshot.AddRange(_behaviours);
        try
        {
            for (var i = 0; i < _tickSnapshot.Count; i++)
            {
                var b = _tickSnapshot[i];
                if (!b.Started || !b.Enabled) continue;
                var o = b.Object;
                if (o.IsGone || !o.ActiveInHierarchy) continue;
                b.Tick();
            }
        }
        finally
        {
            // nothing kept alive for a frame longer than needed
            _tickSnapshot.Clear();
        }
    }

    private void RunDueCalls()
    {
        if (_calls.Count == 0) return;
        var anyDue = false;
        foreach (var c in _calls)
            if (c.Due <= Time + 1e-9) { anyDue = true; break; }
        if (!anyDue) return;
        var due = _due;
        foreach (var c in _calls)
            if (c.Due <= Time + 1e-9) due.Add(c);
        due.Sort(DueOrder); // sequence numbers are unique: the order is total
        try
        {
            foreach (var c in due)
            {
                if (!_calls.Remove(c)) continue; // cancelled by an earlier call this frame
                if (c.Target.IsGone) continue;
                c.Action();
            }
        }
        finally
        {
            due.Clear();
        }
    }

    // Reused each frame: the calls due, soonest first.
    private readonly List<ScheduledCall> _due = new();
    private static readonly Comparison<ScheduledCall> DueOrder = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    // Reused by removals (an object's OnRemoved may load a scene, which removes too: then fresh ones).
    private readonly List<SceneObject> _removalBatch = new();
    private readonly List<SceneObject> _removedAll = new();
    private readonly HashSet<SceneObject> _removedSet = new();
    private bool _removing;

    private void ProcessRemovals()
    {
        if (_removals.Count == 0) return;
        var nested = _removing;
        _removing = true;
        try
        {
            ProcessRemovals(nested ? new() : _removalBatch, nested ? new() : _removedAll, nested ? new() : _removedSet);
        }
        finally
        {
            _removing = nested;
        }
    }

    private void ProcessRemovals(List<SceneObject> batch, List<SceneObject> all, HashSet<SceneObject> gone)
    {
        try
        {
            RemoveAll(batch, all, gone);
        }
        finally
        {
            batch.Clear();
            all.Clear();
            gone.Clear();
        }
    }

    private void RemoveAll(List<SceneObject> batch, List<SceneObject> all, HashSet<SceneObject> gone)
    {
        while (_removals.Count > 0)
        {
            batch.Clear();
            all.Clear();
            gone.Clear();
            batch.AddRange(_removals);
            _removals.Clear();
            foreach (var o in batch)
            {
                if (o.IsGone) continue;
                all.Add(o);
                o.DetachChildrenForRemoval(all);
            }
            foreach (var o in all)
            {
                if (o.IsGone) continue;
                foreach (var b in o.Behaviours)
                {
                    if (!b.Awoken) continue;
                    try { b.OnRemoved(); }
                    catch (Exception e) { Log.Write($"OnRemoved of {b.GetType().Name} on {o.Name} failed: {e.Message}"); }
                }
            }
            foreach (var o in all)
            {
                o.IsGone = true;
                if (ReferenceEquals(Selected, o)) Selected = null;
            }
            gone.UnionWith(all);
            foreach (var o in batch)
            {
                if (o.Parent is null) _roots.Remove(o);
                else o.UnlinkFromParent();
            }
            RemoveGone(_roots, gone);
            RemoveGone(_objects, gone);
            RemoveGone(_behaviours, gone, b => b.Object);
            RemoveGone(_pendingStart, gone, b => b.Object);
            RemoveGone(_calls, gone, c => c.Target);
        }
    }

    private static void RemoveGone(List<SceneObject> list, HashSet<SceneObject> gone) => RemoveGone(list, gone, o => o);

    // In place, order kept, and without a lambda that captures the set.
    private static void RemoveGone<T>(List<T> list, HashSet<SceneObject> gone, Func<T, SceneObject> of)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (gone.Contains(of(item))) continue;
            list[kept++] = item;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    // ---------- drawing order ----------

    /// <summary>Active objects in drawing order: roots then children depth first, siblings by
    /// <see cref="SceneObject.Order"/> then position; a child with a negative order is drawn before
    /// (beneath) its parent, as a shadow is. The last one drawn is the topmost.</summary>
    public List<SceneObject> DrawList()
    {
        var list = new List<SceneObject>(_objects.Count);
        DrawList(list);
        return list;
    }

    /// <summary>The same into a list of the caller's, cleared first: a renderer that keeps one list allocates nothing.</summary>
    public void DrawList(List<SceneObject> into)
    {
        into.Clear();
        WalkInOrder(_roots, into, int.MinValue, int.MaxValue);
    }

    private static void Walk(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveSelf || o.IsGone) return;
        var children = o.Children;
        WalkInOrder(children, into, int.MinValue, -1);
        into.Add(o);
        WalkInOrder(children, into, 0, int.MaxValue);
    }

    /// <summary>
    /// Walks the siblings whose order lies in [<paramref name="from"/>, <paramref name="to"/>], lowest
    /// order first and equal orders in list order, without sorting a copy: one pass per distinct order,
    /// and siblings use few of them.
    /// </summary>
    private static void WalkInOrder(IReadOnlyList<SceneObject> siblings, List<SceneObject> into, int from, int to)
    {
        long current = from;
        while (current <= to)
        {
            var next = long.MaxValue;
            for (var i = 0; i < siblings.Count; i++)
            {
                var order = siblings[i].Order;
                if (order >= current && order <= to && order < next) next = order;
            }
            if (next == long.MaxValue) return;
            for (var i = 0; i < siblings.Count; i++)
                if (siblings[i].Order == next) Walk(siblings[i], into);
            current = next + 1;
        }
    }

    private sealed record ScheduledCall(double Due, long Seq, Behaviour? Owner, SceneObject Target, string Name, Action Action);
}
