using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;

namespace Tenrank.Desktop.Rendering;

/// <summary>
/// The TTF faces found through fontconfig (DejaVu Sans, regular and bold), each loaded lazily at a
/// few pixel sizes and drawn at the nearest size at or above the one asked for, with bilinear
/// filtering, so text stays crisp at any size. Falls back to raylib's own font only when no file is found.
/// </summary>
public sealed class FontBook : IDisposable
{
    private static readonly int[] Sizes = { 12, 16, 20, 26, 34, 44, 58, 76, 100, 132 };

    /// <summary>What stands for a character that no loaded font can draw.</summary>
    public const int MissingGlyph = 0x25A1;

    private readonly Face? _regular;
    private readonly Face? _bold;
    // Lines as drawn, by the text and face they were prepared for; bounded, so that a long chat
    // cannot grow it without end.
    private readonly Dictionary<(string Text, bool Bold), string> _prepared = new();
    private const int PreparedLimit = 512;

    private static Task<Faces>? _finding;

    public FontBook()
    {
        // Asking fontconfig and reading the files' character maps needs no window: a program may
        // have started it while the window opened.
        var found = Interlocked.Exchange(ref _finding, null) is { } finding ? finding.GetAwaiter().GetResult() : FindFaces();
        (_regular, _bold) = (found.Regular, found.Bold);
        Files = new[] { found.RegularPath, found.BoldPath }.OfType<string>().Distinct().ToArray();
        Log.Write(found.RegularPath is null ? "fonts: no TTF found, using the built-in font"
            : $"fonts: {found.RegularPath} ({_regular!.Coverage.Count} characters), bold {found.BoldPath}");
    }

    /// <summary>Starts finding the font files on another thread; the next FontBook made takes the result.</summary>
    public static void StartFinding() => _finding ??= Task.Run(FindFaces);

    private sealed record Faces(Face? Regular, Face? Bold, string? RegularPath, string? BoldPath);

    private static Faces FindFaces()
    {
        var regular = Find("DejaVu Sans");
        var bold = Find("DejaVu Sans:bold") ?? regular;
        var regularFace = regular is null ? null : new Face(regular);
        var boldFace = bold is null ? null : bold == regular ? regularFace : new Face(bold);
        return new Faces(regularFace, boldFace, regular, bold);
    }

    public bool HasTrueType => _regular is not null;

    /// <summary>The font files in use (none when the built-in font stands in).</summary>
    public IReadOnlyList<string> Files { get; }

    public const float Spacing = 0f;

    /// <summary>Distance between the tops of two lines, as a multiple of the font size.</summary>
    public const float LineHeight = Engine.Graphics.TextLayout.LineHeight;

    public Font Get(bool bold, float pixelSize)
    {
        var face = bold ? _bold : _regular;
        if (face is null) return DefaultFont();
        var size = Sizes[^1];
        foreach (var s in Sizes)
            if (s >= pixelSize) { size = s; break; }
        return face.Get(size);
    }

    /// <summary>The line as it is drawn: in visual order, joined where the script joins, and with one
    /// box for each character the face has no glyph for. The face learns the characters it is asked for.</summary>
    public string Prepare(string text, bool bold)
    {
        var face = bold ? _bold : _regular;
        if (face is null || face.HasAll(text)) return text;
        if (_prepared.TryGetValue((text, bold), out var done)) return done;
        var visual = TextShaping.Visual(text, face.Coverage.Covers);
        var sb = new System.Text.StringBuilder(visual.Length);
        for (var i = 0; i < visual.Length; i++)
        {
            var cp = char.ConvertToUtf32(visual, i);
            if (char.IsHighSurrogate(visual[i])) i++;
            if (!face.Coverage.Covers(cp) && cp != ' ') cp = face.Coverage.Covers(MissingGlyph) ? MissingGlyph : '?';
            face.Want(cp);
            sb.Append(char.ConvertFromUtf32(cp));
        }
        var prepared = sb.ToString();
        if (_prepared.Count >= PreparedLimit) _prepared.Clear();
        _prepared[(text, bold)] = prepared;
        return prepared;
    }

    public float Measure(string text, float pixelSize, bool bold)
    {
        if (text.Length == 0) return 0;
        var font = Get(bold, pixelSize);
        var shown = Prepare(text, bold);
        if (ReferenceEquals(shown, text)) return Raylib.MeasureTextEx(font, text, pixelSize, Spacing).X;
        font = Get(bold, pixelSize); // preparing may have taught the face new characters
        var scale = pixelSize / font.BaseSize;
        var width = 0f;
        for (var i = 0; i < shown.Length; i++)
        {
            var cp = char.ConvertToUtf32(shown, i);
            if (char.IsHighSurrogate(shown[i])) i++;
            width += Advance(font, cp, scale);
        }
        return width;
    }

    /// <summary>Draws a line. Text is drawn premultiplied (the atlases are); the blend state is left as it was.</summary>
    public void Draw(string text, Vector2 topLeft, float pixelSize, bool bold, Color color)
    {
        if (text.Length == 0) return;
        var was = Blending.Current;
        Blending.Use(Blending.Mode.Premultiplied);
        DrawPremultiplied(text, topLeft, pixelSize, bold, Blending.Premultiply(color));
        if (was != Blending.Mode.None) Blending.Use(was);
    }

    private void DrawPremultiplied(string text, Vector2 topLeft, float pixelSize, bool bold, Color color)
    {
        var shown = Prepare(text, bold);
        var font = Get(bold, pixelSize);
        if (ReferenceEquals(shown, text))
        {
            Raylib.DrawTextEx(font, text, topLeft, pixelSize, Spacing, color);
            return;
        }
        // Character by character, so that a mark sits on the letter before it instead of taking room.
        var scale = pixelSize / font.BaseSize;
        var x = topLeft.X;
        for (var i = 0; i < shown.Length; i++)
        {
            var cp = char.ConvertToUtf32(shown, i);
            if (char.IsHighSurrogate(shown[i])) i++;
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, topLeft.Y), pixelSize, color);
            x += Advance(font, cp, scale);
        }
    }

    /// <summary>Draws text turned by <paramref name="rotation"/> degrees (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public void DrawRotated(string text, Vector2 topLeft, Vector2 pivot, float rotation, float pixelSize, bool bold, Color color)
    {
        if (text.Length == 0) return;
        var shown = Prepare(text, bold);
        var was = Blending.Current;
        Blending.Use(Blending.Mode.Premultiplied);
        Raylib.DrawTextPro(Get(bold, pixelSize), shown, pivot, pivot - topLeft, rotation, pixelSize, Spacing, Blending.Premultiply(color));
        if (was != Blending.Mode.None) Blending.Use(was);
    }

    private static uint _premultipliedDefault;

    // raylib's own font, its atlas premultiplied once per window (its texture lives as long as the window).
    private static Font DefaultFont()
    {
        var font = Raylib.GetFontDefault();
        if (font.Texture.Id != 0 && font.Texture.Id != _premultipliedDefault)
        {
            PremultiplyAtlas(font);
            _premultipliedDefault = font.Texture.Id;
        }
        return font;
    }

    /// <summary>Turns a font atlas (white glyphs with coverage in alpha) into premultiplied colour, in place.</summary>
    internal static unsafe void PremultiplyAtlas(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            var p = (byte*)image.Data;
            if (p is null) return;
            var n = image.Width * image.Height;
            switch (image.Format)
            {
                case PixelFormat.UncompressedGrayAlpha:
                    for (var i = 0; i < n; i++) p[2 * i] = (byte)((p[2 * i] * p[2 * i + 1] + 127) / 255);
                    break;
                case PixelFormat.UncompressedR8G8B8A8:
                    for (var i = 0; i < n; i++)
                    {
                        var a = p[4 * i + 3];
                        for (var k = 0; k < 3; k++) p[4 * i + k] = (byte)((p[4 * i + k] * a + 127) / 255);
                    }
                    break;
                default:
                    Log.Write($"fonts: atlas in format {image.Format} left as it is");
                    return;
            }
            Raylib.UpdateTexture(font.Texture, image.Data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static float Advance(Font font, int cp, float scale)
    {
        if (TextShaping.IsCombining(cp)) return 0;
        var glyph = Raylib.GetGlyphInfo(font, cp);
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, cp).Width + glyph.OffsetX;
        return advance * scale + Spacing;
    }

    /// <summary>Font sizes loaded so far and the time their loading took (for the start-up log).</summary>
    public string LoadReport()
    {
        var faces = ReferenceEquals(_bold, _regular) ? new[] { _regular } : new[] { _regular, _bold };
        var time = TimeSpan.Zero;
        var loads = 0;
        foreach (var f in faces)
            if (f is not null) (time, loads) = (time + f.LoadTime, loads + f.Loads);
        return $"{loads} font sizes loaded in {time.TotalMilliseconds:F0} ms";
    }

    /// <summary>Frees the sizes that new characters made stale. Call between frames, outside any drawing pass.</summary>
    public void Collect()
    {
        _regular?.Collect();
        _bold?.Collect();
    }

    public void Dispose()
    {
        _regular?.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
        _prepared.Clear();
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


    /// <summary>One font file: what it covers, the characters asked of it so far, and its sizes,
    /// loaded lazily and again when a line brings characters it has not loaded yet.</summary>
    private sealed class Face : IDisposable
    {
        private readonly string _path;
        private readonly HashSet<int> _wanted = new(BaseCodepoints());
        private readonly Dictionary<int, Font> _sizes = new();
        private readonly List<Font> _retired = new();
        private int[] _codepoints;

        public Face(string path)
        {
            _path = path;
            Coverage = FontCoverage.Read(path);
            if (Coverage.Count > 0) _wanted.RemoveWhere(cp => !Coverage.Covers(cp));
            _codepoints = _wanted.ToArray();
        }

        public FontCoverage Coverage { get; }

        public TimeSpan LoadTime { get; private set; }
        public int Loads { get; private set; }

        /// <summary>True when every character of the text is loaded and needs no shaping: the usual case.</summary>
        public bool HasAll(string text)
        {
            foreach (var c in text)
                if (c >= 0x180 && !_wanted.Contains(c) || char.IsSurrogate(c)) return false;
            return TextShaping.IsPlain(text);
        }

        public void Want(int cp)
        {
            if (!_wanted.Add(cp)) return;
            _codepoints = _wanted.ToArray();
            // The sizes loaded so far lack it: they are loaded again when next asked, and the old
            // ones freed only between frames, since a drawing pass may still use their textures.
            _retired.AddRange(_sizes.Values);
            _sizes.Clear();
        }

        public void Collect()
        {
            Unload(_retired);
            _retired.Clear();
        }

        public Font Get(int size)
        {
            if (_sizes.TryGetValue(size, out var font)) return font;
            var t0 = Stopwatch.GetTimestamp();
            font = Raylib.LoadFontEx(_path, size, _codepoints, _codepoints.Length);
            LoadTime += Stopwatch.GetElapsedTime(t0);
            Loads++;
            if (!Raylib.IsFontValid(font))
            {
                Log.Write($"fonts: cannot load {_path}; using the built-in font");
                font = DefaultFont();
            }
            else
            {
                PremultiplyAtlas(font);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            _sizes[size] = font;
            return font;
        }

        public void Dispose()
        {
            Collect();
            Unload(_sizes.Values);
            _sizes.Clear();
        }

        private static void Unload(IEnumerable<Font> fonts)
        {
            var builtIn = Raylib.GetFontDefault().Texture.Id;
            foreach (var f in fonts)
                if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        }

        private static IEnumerable<int> BaseCodepoints()
        {
            for (var c = 32; c <= 126; c++) yield return c;
            for (var c = 160; c <= 383; c++) yield return c; // Latin-1 and Latin Extended-A
            foreach (var c in new[]
            {
                0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
                0x2605, 0x2606, 0x2713, 0x2717, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2654, 0x2655, 0x2656, 0x2657, 0x2658,
                0x2659, 0x265A, 0x265B, 0x265C, 0x265D, 0x265E, 0x265F, MissingGlyph, 0xFFFD,
            }) yield return c;
        }
    }
}
