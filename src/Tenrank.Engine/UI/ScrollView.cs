using System.Numerics;

namespace Tenrank.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
    /// <summary>No ends.</summary>
    Unrestricted,
}

/// <summary>
/// A viewport (its object's rectangle, which clips what lies inside it) over a larger
/// <see cref="Content"/> child. The content follows drags and the mouse wheel, keeps gliding with
/// its <see cref="Velocity"/> after a drag and slows down, and is held within its bounds: when the
/// content is taller than the viewport its top may not come below the viewport's top nor its bottom
/// above the viewport's bottom; a shorter content stays at the top. Units are world units; a
/// positive vertical velocity moves the content up, toward its later entries.
/// </summary>
public sealed class ScrollView : Behaviour, IPointerDragHandler, IWheelHandler
{
    private bool _dragging;
    private Vector2 _lastPosition;
    private bool _positionKnown;
    private Vector2 _springVelocity;
    private long _lastDragFrame = -1;

    /// <summary>The scrolled object, a child of this one. Found as the child named "Content" when not set.</summary>
    public SceneObject? Content { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back inside its bounds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Keep gliding after a drag ends.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>World units moved by one step of the mouse wheel.</summary>
    public float WheelSensitivity { get; set; } = 60f;

    /// <summary>Clip the content to the viewport.</summary>
    public bool ClipContent { get; set; } = true;

    /// <summary>Current glide, world units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>How far the content is scrolled, 0 … 1 on each axis: x from the left end,
    /// y from the bottom end (1 is the top, where a list starts).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryRects(out var view, out var content)) return new Vector2(0, 1);
            return new Vector2(Normalized(view.Min.X, view.Max.X, content.Min.X, content.Max.X, fromMin: true),
                Normalized(view.Min.Y, view.Max.Y, content.Min.Y, content.Max.Y, fromMin: false));
        }
        set
        {
            if (!TryRects(out var view, out var content)) return;
            var pos = Content!.Position;
            if (Horizontal)
            {
                var hidden = content.Size.X - view.Size.X;
                if (hidden > 0) pos.X += view.Min.X - hidden * Math.Clamp(value.X, 0f, 1f) - content.Min.X;
            }
            if (Vertical)
            {
                var hidden = content.Size.Y - view.Size.Y;
                if (hidden > 0) pos.Y += view.Max.Y + hidden * (1f - Math.Clamp(value.Y, 0f, 1f)) - content.Max.Y;
            }
            Content.Position = pos;
            Velocity = Vector2.Zero;
            NotifyIfMoved();
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    protected internal override void Awake()
    {
        Content ??= Object.FindChild("Content");
        Object.ClipChildren = ClipContent;
    }

    protected internal override void Start()
    {
        Content ??= Object.FindChild("Content");
        Object.ClipChildren = ClipContent;
        if (Content.Exists()) { _lastPosition = Pos2(Content!); _positionKnown = true; }
    }

    public void OnPointerDrag(Vector2 deltaPixels)
    {
        if (!Content.Exists()) return;
        _dragging = true;
        _lastDragFrame = Stage.FrameCount;
        var ppu = Stage.Camera.PixelsPerUnit;
        var delta = new Vector2(Horizontal ? deltaPixels.X / ppu : 0, Vertical ? -deltaPixels.Y / ppu : 0);
        if (MovementType == ScrollMovement.Elastic && TryRects(out var view, out var content))
        {
            // Past an end the content follows the pointer less and less (rubber band).
            var over = Offset(view, Shift(content, delta));
            if (over.X != 0) delta.X = RubberStep(delta.X, over.X, view.Size.X);
            if (over.Y != 0) delta.Y = RubberStep(delta.Y, over.Y, view.Size.Y);
        }
        Move(delta);
        var dt = Math.Max(Stage.DeltaTime, 1e-4f);
        Velocity = Vector2.Lerp(Velocity, delta / dt, Math.Min(1f, dt * 10f));
        if (MovementType == ScrollMovement.Clamped) ClampNow();
        NotifyIfMoved();
    }

    public void OnPointerDragEnd()
    {
        _dragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
    }

    public void OnWheel(float amount)
    {
        if (!Content.Exists()) return;
        // The wheel turned away from the user shows what is above: the content moves down.
        var step = -amount * WheelSensitivity;
        Move(Vertical ? new Vector2(0, step) : new Vector2(-step, 0));
        Velocity = Vector2.Zero;
        if (MovementType != ScrollMovement.Unrestricted) ClampNow();
        NotifyIfMoved();
    }

    protected internal override void Tick()
    {
        if (!Content.Exists()) return;
        Object.ClipChildren = ClipContent;
        var dt = Stage.DeltaTime;
        // A pointer held still forgets the drag's speed, so that letting go then does not fling.
        if (_dragging && _lastDragFrame != Stage.FrameCount)
            Velocity = Vector2.Lerp(Velocity, Vector2.Zero, Math.Min(1f, dt * 10f));
        if (!_dragging && dt > 0)
        {
            var offset = TryRects(out var view, out var content) && MovementType != ScrollMovement.Unrestricted
                ? Offset(view, content) : Vector2.Zero;
            var v = Velocity;
            var step = Vector2.Zero;
            for (var axis = 0; axis < 2; axis++)
            {
                if (!(axis == 0 ? Horizontal : Vertical)) { v = Set(v, axis, 0); continue; }
                var off = Get(offset, axis);
                var vel = Get(v, axis);
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    // Spring back to the end, keeping the glide's momentum for the first moments.
                    var sv = Get(_springVelocity, axis) + vel;
                    var moved = SmoothDampDelta(off, ref sv, Math.Max(Elasticity, 0.01f), dt);
                    step = Set(step, axis, moved);
                    _springVelocity = Set(_springVelocity, axis, sv);
                    v = Set(v, axis, 0);
                    continue;
                }
                _springVelocity = Set(_springVelocity, axis, 0);
                if (Inertia && vel != 0)
                {
                    vel *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(vel) < 1f) vel = 0;
                    step = Set(step, axis, vel * dt);
                }
                else vel = 0;
                v = Set(v, axis, vel);
            }
            Velocity = v;
            if (step != Vector2.Zero) Move(step);
            if (MovementType == ScrollMovement.Clamped) ClampNow();
        }
        NotifyIfMoved();
    }

    /// <summary>Moves the content's bottom edge down by <paramref name="units"/> (up for a negative
    /// value), keeping its top edge and its children where they are: a list grows by one entry.</summary>
    public static void ExtendBottom(SceneObject content, float units)
    {
        var scaleY = content.WorldScale.Y;
        if (scaleY == 0) return;
        units = Math.Max(units, -content.Size.Y * scaleY);
        content.Size = content.Size with { Y = content.Size.Y + units / scaleY };
        content.Position -= new Vector3(0, units / 2f, 0);
        foreach (var c in content.Children) c.LocalPosition += new Vector3(0, units / 2f / scaleY, 0);
    }

    private void Move(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        Content!.Position += new Vector3(delta, 0);
    }

    private void ClampNow()
    {
        if (!TryRects(out var view, out var content)) return;
        var off = Offset(view, content);
        if (!Horizontal) off.X = 0;
        if (!Vertical) off.Y = 0;
        if (off == Vector2.Zero) return;
        Move(off);
        if (off.X != 0) Velocity = Velocity with { X = 0 };
        if (off.Y != 0) Velocity = Velocity with { Y = 0 };
    }

    private void NotifyIfMoved()
    {
        if (!Content.Exists()) return;
        var now = Pos2(Content!);
        if (_positionKnown && now == _lastPosition) return;
        var first = !_positionKnown;
        _lastPosition = now;
        _positionKnown = true;
        if (!first) OnValueChanged?.Invoke(NormalizedPosition);
    }

    private bool TryRects(out Box view, out Box content)
    {
        view = default;
        content = default;
        if (!Content.Exists() || !this.Exists()) return false;
        view = Box.Of(Object);
        content = Box.Of(Content!);
        return true;
    }

    /// <summary>The move that brings the content back inside its bounds (zero when it is inside).</summary>
    private static Vector2 Offset(Box view, Box content)
    {
        float x;
        if (content.Size.X <= view.Size.X) x = view.Min.X - content.Min.X; // short: keep to the left end
        else if (content.Min.X > view.Min.X) x = view.Min.X - content.Min.X;
        else if (content.Max.X < view.Max.X) x = view.Max.X - content.Max.X;
        else x = 0;
        float y;
        if (content.Size.Y <= view.Size.Y) y = view.Max.Y - content.Max.Y; // short: keep to the top
        else if (content.Max.Y < view.Max.Y) y = view.Max.Y - content.Max.Y;
        else if (content.Min.Y > view.Min.Y) y = view.Min.Y - content.Min.Y;
        else y = 0;
        return new Vector2(x, y);
    }

    private static float RubberStep(float delta, float overAfter, float viewSize)
    {
        // Scale the step by how far past the end it already is: the further out, the stiffer.
        var stretch = MathF.Abs(overAfter);
        var factor = 1f / (stretch * 0.55f / Math.Max(viewSize, 1f) + 1f);
        return delta * factor * factor;
    }

    private static float Normalized(float viewMin, float viewMax, float contentMin, float contentMax, bool fromMin)
    {
        var hidden = (contentMax - contentMin) - (viewMax - viewMin);
        if (hidden <= 0) return fromMin ? 0 : 1;
        return Math.Clamp((viewMin - contentMin) / hidden, 0f, 1f);
    }

    // One step of a critically damped spring from 0 toward 'target'; returns the distance moved.
    private static float SmoothDampDelta(float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = -target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    private static Box Shift(Box b, Vector2 d) => new(b.Min + d, b.Max + d);
    private static Vector2 Pos2(SceneObject o) => new(o.Position.X, o.Position.Y);
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;

        public static Box Of(SceneObject o)
        {
            var (c, s) = o.WorldRect;
            return new Box(c - s / 2, c + s / 2);
        }
    }
}
