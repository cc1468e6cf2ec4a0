using Raylib_cs;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;

namespace Tenrank.Desktop.Rendering;

/// <summary>
/// Rasterised sprites by key and pixel size. A sprite is painted once per size, supersampled on a
/// render texture and averaged down for smooth edges, then kept as a premultiplied texture; the
/// least recently drawn ones are let go when the cache outgrows its budget.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    private const long BudgetBytes = 256L * 1024 * 1024;
    private const int MaxSide = 4096;

    private readonly FontBook _fonts;
    private readonly Dictionary<(string Key, int W, int H), Entry> _entries = new();
    private long _bytes;
    private long _frame;

    public SpriteCache(FontBook fonts) => _fonts = fonts;

    public int Count => _entries.Count;
    public int Rasterised { get; private set; }

    public void NextFrame()
    {
        _frame++;
        if (_bytes <= BudgetBytes) return;
        foreach (var (key, e) in _entries.OrderBy(kv => kv.Value.LastUsed).ToList())
        {
            if (_bytes <= BudgetBytes * 3 / 4 || e.LastUsed >= _frame - 1) break;
            Raylib.UnloadTexture(e.Texture);
            _bytes -= (long)key.W * key.H * 4;
            _entries.Remove(key);
        }
    }

    /// <summary>The texture for the sprite at this pixel size, painting it now if needed.
    /// Must be called outside any other render-texture pass.</summary>
    public Texture2D Get(Sprite sprite, int width, int height)
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var key = (sprite.Key, width, height);
        if (_entries.TryGetValue(key, out var entry))
        {
            entry.LastUsed = _frame;
            return entry.Texture;
        }
        var loaded = Loaded;
        var texture = Paint(sprite, width, height);
        _entries[key] = new Entry(texture) { LastUsed = _frame };
        _bytes += (long)width * height * 4;
        if (Loaded == loaded) Rasterised++;
        return texture;
    }

    public bool Has(Sprite sprite, int width, int height) =>
        _entries.ContainsKey((sprite.Key, Math.Clamp(width, 1, MaxSide), Math.Clamp(height, 1, MaxSide)));

    /// <summary>Where painting has spent its time so far: rasterising (drawing, reading back, averaging down) and uploading.</summary>
    public (TimeSpan Rasterise, TimeSpan Upload) PaintTime => (_rasterise, _upload);

    private TimeSpan _rasterise, _upload;

    /// <summary>Where painted sprites are kept between runs, if anywhere.</summary>
    public SpriteStore? Store { get; set; }

    /// <summary>Sprites taken from the store instead of painted.</summary>
    public int Loaded { get; private set; }

    private unsafe Texture2D Paint(Sprite sprite, int width, int height)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var pixels = Store?.TryLoad(sprite.Key, width, height);
        if (pixels is not null) Loaded++;
        else
        {
            pixels = Rasterise(_fonts, sprite, width, height);
            Store?.Save(sprite.Key, width, height, pixels);
        }
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var small = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(small);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _rasterise += System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1);
        _upload += System.Diagnostics.Stopwatch.GetElapsedTime(t1);
        return texture;
    }

    /// <summary>The sprite painted at this size: premultiplied RGBA bytes, top row first. Needs an open window.</summary>
    public static unsafe byte[] Rasterise(FontBook fonts, Sprite sprite, int width, int height)
    {
        var factor = Downsampler.FactorFor(width, height);
        var sw = width * factor;
        var sh = height * factor;
        var target = Raylib.LoadRenderTexture(sw, sh);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Blending.Use(Blending.Mode.Straight);
        try
        {
            sprite.Draw(new RaylibCanvas(fonts, sprite.Width, sprite.Height,
                sw / Math.Max(sprite.Width, 1e-3f), sh / Math.Max(sprite.Height, 1e-3f)));
        }
        catch (Exception e)
        {
            Log.Write($"sprite {sprite.Key}: drawing failed: {e.Message}");
        }
        Blending.Reset();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        try
        {
            return Downsampler.Box(new ReadOnlySpan<byte>(image.Data, sw * sh * 4), sw, sh, factor, flipRows: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Store?.Dispose();
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
        _bytes = 0;
    }

    private sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public long LastUsed { get; set; }
    }
}
