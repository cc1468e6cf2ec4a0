using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Bot;

/// <summary>
/// The bot's hands: presses, drags and typing fed to the stage's input exactly as the desktop host
/// feeds the mouse and keyboard, so the screens' own pointer routing and controls do the rest.
/// Every action is a script that yields once per frame.
/// </summary>
public sealed class Hands
{
    // Where to try pressing, as fractions of the object's size from its centre: the centre first.
    private static readonly Vector2[] Probes =
    {
        new(0, 0), new(0, 0.25f), new(0, -0.25f), new(0.25f, 0), new(-0.25f, 0),
        new(0.25f, 0.25f), new(-0.25f, 0.25f), new(0.25f, -0.25f), new(-0.25f, -0.25f),
    };

    private readonly Stage _stage;

    public Hands(Stage stage) => _stage = stage;

    /// <summary>Frames an object may take to come into reach (a panel sliding in) before a tap gives up.</summary>
    public int ReachFrames { get; set; } = 60;

    /// <summary>A screen point over the object where a press lands on <paramref name="target"/> (by
    /// default the object itself) or inside it; none when everything there is covered or takes no presses.</summary>
    public Vector2? PointOn(SceneObject o, SceneObject? target = null)
    {
        target ??= o;
        if (!o.Exists() || !o.ActiveInHierarchy) return null;
        var size = o.Size * new Vector2(Math.Abs(o.WorldScale.X), Math.Abs(o.WorldScale.Y));
        if (size == Vector2.Zero && o.Get<Picture>()?.Sprite is { } sprite) size = new Vector2(sprite.Width, sprite.Height);
        foreach (var probe in Probes)
        {
            var world = o.Position + new Vector3(probe * size, 0);
            var screen = _stage.Camera.WorldToScreen(world);
            if (Lands(_stage.Pointer.HitTest(screen), target)) return screen;
        }
        return null;
    }

    /// <summary>True when a press on <paramref name="hit"/> reaches <paramref name="target"/>: the hit is
    /// the target or lies inside it, and nothing up the chain locks the input.</summary>
    public static bool Lands(SceneObject? hit, SceneObject target)
    {
        for (var p = hit; p is not null; p = p.Parent)
            if (ReferenceEquals(p, target)) return PointerRouter.Interactable(hit!);
        return false;
    }

    /// <summary>A press and release on the object; waits for it to come into reach first. With
    /// <paramref name="gone"/>, an object that goes away before the press is told there instead of
    /// giving up.</summary>
    public IEnumerable<object?> Tap(SceneObject o, Action? gone = null)
    {
        // A control on a panel that still slides in would move away between press and release.
        Vector2? at = null;
        var last = new Vector3(float.NaN);
        for (var i = 0; (at = PointOn(o)) is null || o.Position != last; i++)
        {
            if (gone is not null && !o.Exists())
            {
                gone();
                yield break;
            }
            if (i >= ReachFrames)
                throw new BotGaveUpException($"'{o.Name}' on {_stage.CurrentScene} cannot be pressed: {Describe(o)}");
            last = o.Exists() ? o.Position : last;
            yield return null;
        }
        _stage.Input.PointerDown(at.Value);
        yield return null;
        _stage.Input.PointerUp(at.Value);
        yield return null;
    }

    /// <summary>Presses at one point, moves there in even steps, one a frame, and lets go at the other.</summary>
    public IEnumerable<object?> Drag(Vector2 from, Vector2 to, int steps)
    {
        _stage.Input.PointerDown(from);
        yield return null;
        for (var i = 1; i <= steps; i++)
        {
            _stage.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            yield return null;
        }
        _stage.Input.PointerUp(to);
        yield return null;
    }

    /// <summary>Focuses an input field with a tap, empties it and types the text.</summary>
    public IEnumerable<object?> TypeInto(SceneObject field, string text)
    {
        var input = field.Get<InputField>() ?? throw new BotGaveUpException($"'{field.Name}' is no input field");
        foreach (var f in Tap(field)) yield return f;
        if (input.Text.Length > 0)
        {
            _stage.Input.Press(Key.End);
            for (var i = 0; i < input.Text.Length; i++) _stage.Input.Press(Key.Backspace);
            yield return null;
        }
        _stage.Input.Type(text);
        yield return null;
        if (input.Text != text) throw new BotGaveUpException($"typed '{text}' into '{field.Name}' but it reads '{input.Text}'");
    }

    private string Describe(SceneObject o)
    {
        if (!o.Exists()) return "it is gone";
        if (!o.ActiveInHierarchy) return "it is hidden";
        var hit = _stage.Pointer.HitTest(_stage.Camera.WorldToScreen(o.Position));
        if (hit is null) return "it takes no presses";
        return Lands(hit, o) ? "its screen is locked" : $"'{hit.Name}' covers it";
    }
}
