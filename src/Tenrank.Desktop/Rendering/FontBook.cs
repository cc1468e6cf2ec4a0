using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tenrank.Engine;

namespace Tenrank.Desktop.Rendering;

/// <summary>
/// The TTF faces found through fontconfig (DejaVu Sans, regular and bold), each loaded lazily at a
/// few pixel sizes and drawn at the nearest size at or above the one asked for, with bilinear
/// filtering, so text stays crisp at any size. Falls back to raylib's own font only when no file is found.
/// </summary>
public sealed class FontBook : IDisposable
{
    private static readonly int[] Sizes = { 12, 16, 20, 26, 34, 44, 58, 76, 100, 132 };
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _regular;
    private readonly string? _bold;
    private readonly Dictionary<(bool Bold, int Size), Font> _loaded = new();

    public FontBook()
    {
        _regular = Find("DejaVu Sans");
        _bold = Find("DejaVu Sans:bold") ?? _regular;
        Log.Write(_regular is null ? "fonts: no TTF found, using the built-in font" : $"fonts: {_regular}, bold {_bold}");
    }

    public bool HasTrueType => _regular is not null;

    public const float Spacing = 0f;

    /// <summary>Distance between the tops of two lines, as a multiple of the font size.</summary>
    public const float LineHeight = Engine.Graphics.TextLayout.LineHeight;

    public Font Get(bool bold, float pixelSize)
    {
        var path = bold ? _bold : _regular;
        if (path is null) return Raylib.GetFontDefault();
        var size = Sizes[^1];
        foreach (var s in Sizes)
            if (s >= pixelSize) { size = s; break; }
        if (_loaded.TryGetValue((bold, size), out var font)) return font;
        font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            Log.Write($"fonts: cannot load {path}; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[(bold, size)] = font;
        return font;
    }

    public float Measure(string text, float pixelSize, bool bold) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(Get(bold, pixelSize), text, pixelSize, Spacing).X;

    public void Draw(string text, Vector2 topLeft, float pixelSize, bool bold, Color color)
    {
        if (text.Length == 0) return;
        Raylib.DrawTextEx(Get(bold, pixelSize), text, topLeft, pixelSize, Spacing, color);
    }

    /// <summary>Draws text turned by <paramref name="rotation"/> degrees (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public void DrawRotated(string text, Vector2 topLeft, Vector2 pivot, float rotation, float pixelSize, bool bold, Color color)
    {
        if (text.Length == 0) return;
        Raylib.DrawTextPro(Get(bold, pixelSize), text, pivot, pivot - topLeft, rotation, pixelSize, Spacing, color);
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        _loaded.Clear();
    }

    /// <summary>The font file fontconfig gives for a pattern, if it exists.</summary>
    public static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return file.Length > 0 && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2713, 0x2717, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2654, 0x2655, 0x2656, 0x2657, 0x2658,
            0x2659, 0x265A, 0x265B, 0x265C, 0x265D, 0x265E, 0x265F,
        });
        return list.ToArray();
    }
}
