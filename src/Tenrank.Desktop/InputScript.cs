using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tenrank.Engine;

namespace Tenrank.Desktop;

/// <summary>
/// Input played into the first frames in place of a user's hands, so that a screenshot can show a
/// screen in use (a field with a selection, text pasted from the clipboard). Steps are separated by
/// ';' and each takes one frame: <c>click X Y</c> (press and release at a point of the 450 × 800
/// picture), <c>press X Y</c>, <c>move X Y</c> and <c>release X Y</c> for a drag, <c>type TEXT</c>,
/// <c>key [ctrl+][shift+]NAME</c> (a window key such as left, home, a, c, v, insert) and
/// <c>wait N</c> for N quiet frames. Keys go through the window's own key map.
/// </summary>
public sealed class InputScript
{
    private readonly List<Action<InputScript, InputState>> _frames = new();
    private Vector2? _pointer; // where the script holds the pointer, over the real mouse

    public int Frames => _frames.Count;

    public static bool TryParse(string text, out InputScript script, out string? error)
    {
        script = new InputScript();
        error = null;
        foreach (var raw in text.Split(';'))
        {
            var step = raw.Trim();
            if (step.Length == 0) continue;
            var space = step.IndexOf(' ');
            var verb = space < 0 ? step : step[..space];
            var rest = space < 0 ? "" : step[(space + 1)..];
            switch (verb)
            {
                case "click" or "press" or "move" or "release":
                    if (!TryPoint(rest, out var at)) { error = $"'{step}': {verb} needs X Y"; return false; }
                    script._frames.Add(verb switch
                    {
                        "click" => (s, i) => { s._pointer = at; i.PointerDown(at); i.PointerUp(at); },
                        "press" => (s, i) => { s._pointer = at; i.PointerDown(at); },
                        "move" => (s, _) => s._pointer = at,
                        _ => (s, i) => { s._pointer = at; i.PointerUp(at); },
                    });
                    break;
                case "type":
                    if (rest.Length == 0) { error = $"'{step}': type needs text"; return false; }
                    script._frames.Add((_, i) => i.Type(rest));
                    break;
                case "key":
                    if (!TryKey(rest, out var key, out var ctrl, out var shift)) { error = $"'{step}': no such key"; return false; }
                    script._frames.Add((_, i) =>
                    {
                        i.Control = ctrl;
                        i.Shift = shift;
                        i.Press(key);
                    });
                    break;
                case "wait":
                    if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"'{step}': wait needs a number of frames";
                        return false;
                    }
                    for (var k = 0; k < n; k++) script._frames.Add((_, _) => { });
                    break;
                default:
                    error = $"'{step}': unknown step (click, press, move, release, type, key, wait)";
                    return false;
            }
        }
        return true;
    }

    /// <summary>Plays the step of the given frame (0 for the first) after the window's own input.</summary>
    public void Apply(InputState input, int frame)
    {
        if (frame < _frames.Count) _frames[frame](this, input);
        if (_pointer is { } at) input.PointerPosition = at;
    }

    private static bool TryPoint(string s, out Vector2 at)
    {
        at = default;
        var parts = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        at = new Vector2(x, y);
        return true;
    }

    private static bool TryKey(string s, out Key key, out bool ctrl, out bool shift)
    {
        key = Key.None;
        var parts = s.Trim().ToLowerInvariant().Split('+');
        ctrl = parts[..^1].Contains("ctrl");
        shift = parts[..^1].Contains("shift");
        if (parts[..^1].Any(p => p is not ("ctrl" or "shift"))) return false;
        if (!Enum.TryParse<KeyboardKey>(parts[^1], ignoreCase: true, out var windowKey) || !Enum.IsDefined(windowKey)) return false;
        key = InputMapper.Map(windowKey, ctrl, shift);
        return key != Key.None;
    }
}
