namespace Tenrank.Engine.Animation;

/// <summary>
/// The states an animator can play, each mapped to a clip; replacing an animator's set is how a
/// piece changes skin. <see cref="Sprite"/> is the set's look, shown by the animated picture.
/// </summary>
public sealed class AnimationSet
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);

    public AnimationSet(string name, Graphics.Sprite? sprite = null)
    {
        Name = name;
        Sprite = sprite;
    }

    public string Name { get; }
    public Graphics.Sprite? Sprite { get; set; }

    /// <summary>Optional per-state sprites (a state may show another picture, e.g. a death splash).</summary>
    public Dictionary<string, Graphics.Sprite> StateSprites { get; } = new(StringComparer.Ordinal);

    public AnimationSet Add(string state, AnimationClip clip)
    {
        _states[state] = clip;
        return this;
    }

    public bool Has(string state) => _states.ContainsKey(state);
    public AnimationClip? Clip(string state) => _states.TryGetValue(state, out var c) ? c : null;
    public IEnumerable<string> States => _states.Keys;

    /// <summary>Every distinct clip of the set, as the code lists them with their lengths.</summary>
    public IReadOnlyList<AnimationClip> Clips => _states.Values.Distinct().ToList();
}
