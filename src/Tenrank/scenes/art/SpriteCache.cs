using Tenrank.Engine.Graphics;

namespace Tenrank.Scenes.Art;

/// <summary>The art classes' drawings, each made once per key and then shared. Every class keys its
/// drawings under a prefix of its own ("board/", "ui/", "info/", "piece/", "army/", "lobby/"), so one
/// table serves all.</summary>
internal static class SpriteCache
{
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);

    public static Sprite Cached(string key, float width, float height, Action<ICanvas> draw)
    {
        lock (Sprites)
        {
            if (!Sprites.TryGetValue(key, out var s)) Sprites[key] = s = new Sprite(key, width, height, draw);
            return s;
        }
    }
}
