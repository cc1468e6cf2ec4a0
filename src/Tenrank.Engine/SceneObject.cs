using System.Numerics;

namespace Tenrank.Engine;

/// <summary>
/// A node of the scene graph. Positions compose by translation and scale only; rotation, like the
/// animation pose, is a drawing matter and never moves children or changes what logic reads.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private bool _activeSelf = true;

    internal SceneObject(Stage stage, string name, long serial)
    {
        Stage = stage;
        Name = name;
        Serial = serial;
    }

    public Stage Stage { get; }
    public string Name { get; set; }

    /// <summary>Creation order over the whole stage; ticks and lookups follow it.</summary>
    public long Serial { get; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rectangle size in world units (before scale); pictures fill it and hit tests use it.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Rotation in degrees about the view axis; affects only how this object is drawn.</summary>
    public float Rotation { get; set; }

    /// <summary>Draw order among siblings: lower first, ties by child order.</summary>
    public int Order { get; set; }

    /// <summary>The animation player's visual offset on top of the object's own transform.</summary>
    public Pose Pose { get; set; } = Pose.Identity;

    /// <summary>Descendants are drawn, and can be hit, only inside this object's rectangle
    /// (a scroll view's viewport). The object itself is not clipped by it.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>This object's rectangle in world units: centre and full size, scale included.</summary>
    public (Vector2 Centre, Vector2 Size) WorldRect
    {
        get
        {
            var s = WorldScale;
            var p = Position;
            return (new Vector2(p.X, p.Y), new Vector2(Math.Abs(Size.X * s.X), Math.Abs(Size.Y * s.Y)));
        }
    }

    /// <summary>Kept when a scene is loaded (only honoured on root objects).</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>Removal was requested and takes effect at the end of the frame.</summary>
    public bool IsRemovalPending { get; internal set; }

    /// <summary>The object has been removed; every reference to it must read as none.</summary>
    public bool IsGone { get; internal set; }

    public bool ActiveSelf
    {
        get => _activeSelf;
        set => _activeSelf = value;
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf || o.IsGone) return false;
            return true;
        }
    }

    public Vector3 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.Position + Parent.WorldScale * LocalPosition;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            var ps = Parent.WorldScale;
            LocalPosition = Divide(value - Parent.Position, ps);
        }
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("An object cannot become its own descendant.");
        var world = Position;
        var worldScale = WorldScale;
        var old = Parent;
        old?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Stage.OnParentChanged(this, old, parent);
        if (keepWorldPosition)
        {
            Position = world;
            LocalScale = parent is null ? worldScale : Divide(worldScale, parent.WorldScale);
        }
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Stage.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { Stage.SetRootIndex(this, index); return; }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Adds a behaviour. Its Awake runs now (or when the template being built is complete);
    /// its Start runs before its first tick, at the start of the next frame.</summary>
    public T Add<T>() where T : Behaviour, new() => Add(new T());

    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.IsAttached) throw new InvalidOperationException("Behaviour is already attached.");
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        Stage.Register(behaviour);
        return behaviour;
    }

    public T? Get<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) yield return t;
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var found = c.GetInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var t = o.Get<T>();
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (!c.IsGone && c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public SceneObject? Child(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    internal void DetachChildrenForRemoval(List<SceneObject> into)
    {
        foreach (var c in _children) { into.Add(c); c.DetachChildrenForRemoval(into); }
    }

    internal void UnlinkFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public override string ToString() => IsGone ? $"{Name} (gone)" : Name;

    private static Vector3 Divide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
}

/// <summary>Null-and-removal tests, since a removed object must read as none.</summary>
public static class SceneObjectExtensions
{
    public static bool Exists(this SceneObject? o) => o is not null && !o.IsGone;
    public static bool IsGone(this SceneObject? o) => o is null || o.IsGone;
    public static bool Exists(this Behaviour? b) => b is not null && b.IsAttached && !b.Object.IsGone;
}
