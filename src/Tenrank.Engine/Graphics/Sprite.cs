namespace Tenrank.Engine.Graphics;

/// <summary>
/// A resolution-independent picture described in code. <see cref="Draw"/> paints it in its own
/// coordinate box of <see cref="Width"/> × <see cref="Height"/> units (origin top-left, y down);
/// the host scales that box to the pixels it needs, rasterises once per size and caches the result.
/// Sprites are immutable after creation: the key names the look.
/// </summary>
public sealed class Sprite
{
    public Sprite(string key, float width, float height, Action<ICanvas> draw)
    {
        Key = key;
        Width = width;
        Height = height;
        Draw = draw;
    }

    /// <summary>Unique name of this look; the host caches rasterisations by key and size.</summary>
    public string Key { get; }
    public float Width { get; }
    public float Height { get; }
    public Action<ICanvas> Draw { get; }

    public override string ToString() => Key;
}
