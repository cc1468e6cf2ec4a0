using System.Numerics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine;

public interface IPointerDownHandler { void OnPointerDown(); }
public interface IPointerUpHandler { void OnPointerUp(); }
/// <summary>Press and release on the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(); }
/// <summary>The held pointer moved by <paramref name="deltaPixels"/> (screen pixels, y down).</summary>
public interface IPointerDragHandler { void OnPointerDrag(Vector2 deltaPixels); void OnPointerDragEnd() { } }
public interface IWheelHandler { void OnWheel(float amount); }
/// <summary>Receives the frame's keys and typed text while its object is the selected control.</summary>
/// <summary>A control that takes keys while it is the stage's selected one: called once for each of the
/// frame's keyboard events, in order, on the control selected when that event comes.</summary>
public interface IKeyboardHandler { void OnKeyboard(InputState input, KeyboardEvent e); }

/// <summary>
/// Routes the one pointer: a press goes to the topmost object under it whose picture accepts
/// pointer input; the release goes to the object that was pressed. Each event goes to the first
/// object up the parent chain that handles it. Under a non-interactable <see cref="Group"/> a hit
/// still blocks what lies beneath but nothing reacts.
/// </summary>
public sealed class PointerRouter
{
    private readonly Stage _stage;
    private SceneObject? _pressed;
    private SceneObject? _dragTarget;
    private Vector2 _lastPosition;
    private bool _dragging;

    internal PointerRouter(Stage stage) => _stage = stage;

    /// <summary>The object the held pointer went down on.</summary>
    public SceneObject? Pressed => _pressed.Exists() ? _pressed : null;

    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 6f;

    private Vector2 _pressPosition;

    internal void Dispatch()
    {
        var input = _stage.Input;
        if (input.Wheel != 0)
        {
            var hit = HitTest(input.PointerPosition);
            // captured here, not at the top: a frame without a wheel turn makes no closure
            var wheel = input.Wheel;
            if (hit is not null && Interactable(hit)) Bubble<IWheelHandler>(hit, h => h.OnWheel(wheel));
        }

        if (input.PointerPressedThisFrame)
        {
            _pressed = HitTest(input.PointerPosition);
            _pressPosition = _lastPosition = input.PointerPosition;
            _dragging = false;
            _dragTarget = null;
            if (_pressed is not null && Interactable(_pressed))
            {
                _stage.Selected = _pressed;
                Bubble<IPointerDownHandler>(_pressed, h => h.OnPointerDown());
            }
            else if (_pressed is null) _stage.Selected = null;
        }

        if (input.PointerHeld && _pressed.Exists() && !input.PointerPressedThisFrame)
        {
            var delta = input.PointerPosition - _lastPosition;
            if (!_dragging && Vector2.Distance(input.PointerPosition, _pressPosition) >= DragThreshold)
            {
                _dragging = true;
                _dragTarget = FindUp<IPointerDragHandler>(_pressed!);
                delta = input.PointerPosition - _pressPosition;
            }
            if (_dragging && _dragTarget.Exists() && delta != Vector2.Zero && Interactable(_dragTarget!))
                foreach (var h in _dragTarget!.GetAll<IPointerDragHandler>()) h.OnPointerDrag(delta);
            _lastPosition = input.PointerPosition;
        }

        if (input.PointerReleasedThisFrame)
        {
            var pressed = _pressed;
            _pressed = null;
            if (_dragging && _dragTarget.Exists())
                foreach (var h in _dragTarget!.GetAll<IPointerDragHandler>()) h.OnPointerDragEnd();
            if (pressed.Exists())
            {
                Bubble<IPointerUpHandler>(pressed!, h => h.OnPointerUp());
                var over = HitTest(input.PointerPosition);
                if (!_dragging || FindUp<IPointerDragHandler>(pressed!) is null)
                    if (over is not null && IsSelfOrAncestor(pressed!, over) && Interactable(pressed!))
                        Bubble<IPointerClickHandler>(pressed!, h => h.OnPointerClick());
            }
            _dragging = false;
            _dragTarget = null;
        }
    }

    /// <summary>The topmost active object under the screen point whose picture accepts pointer input.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        var world = _stage.Camera.ScreenToWorld(screen);
        var list = _stage.DrawList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i];
            var pic = o.Get<Picture>();
            if (pic is null || !pic.AcceptsPointer || !pic.Enabled) continue;
            var point = new Vector2(world.X, world.Y);
            if (Contains(o, point) && !ClippedAway(o, point)) return o;
        }
        return null;
    }

    public static bool Contains(SceneObject o, Vector2 worldPoint)
    {
        var size = o.Size;
        var pic = o.Get<Picture>();
        if (size == Vector2.Zero && pic?.Sprite is { } s) size = new Vector2(s.Width, s.Height);
        var scale = o.WorldScale;
        var half = new Vector2(Math.Abs(size.X * scale.X), Math.Abs(size.Y * scale.Y)) * 0.5f;
        var p = o.Position;
        return worldPoint.X >= p.X - half.X && worldPoint.X <= p.X + half.X
            && worldPoint.Y >= p.Y - half.Y && worldPoint.Y <= p.Y + half.Y;
    }

    /// <summary>True when a clipping ancestor hides the point (a list entry scrolled out of view).</summary>
    public static bool ClippedAway(SceneObject o, Vector2 worldPoint)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.ClipChildren && !Contains(p, worldPoint)) return true;
        return false;
    }

    /// <summary>False when any group up the chain is not interactable.</summary>
    public static bool Interactable(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Get<Group>() is { Interactable: false }) return false;
        return true;
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, candidate)) return true;
        return false;
    }

    private static SceneObject? FindUp<T>(SceneObject o) where T : class
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Get<T>() is not null) return p;
        return null;
    }

    private static void Bubble<T>(SceneObject o, Action<T> call) where T : class
    {
        var target = FindUp<T>(o);
        if (target is null) return;
        foreach (var b in target.Behaviours)
            if (b is T h && b.Enabled) call(h);
    }
}
