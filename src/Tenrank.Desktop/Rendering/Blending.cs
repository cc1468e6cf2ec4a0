using Raylib_cs;

namespace Tenrank.Desktop.Rendering;

/// <summary>
/// The two blend states the renderer uses. Both keep the target's alpha right (so a render texture
/// or a screenshot of it is not left see-through): straight colour for the shapes a sprite is painted
/// with, and premultiplied colour for everything on screen — cached sprites (stored premultiplied),
/// text (font atlases premultiplied as loaded) and plain rectangles (their colour premultiplied).
/// One state for a whole frame matters under software rendering: each change hands the batch to
/// the driver, which then waits for the pixels drawn so far before it takes more.
/// </summary>
internal static class Blending
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    public enum Mode { None, Straight, Premultiplied }

    private static Mode _current;

    public static Mode Current => _current;

    public static void Use(Mode mode)
    {
        if (mode == _current) return;
        if (mode == Mode.Straight) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        else Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _current = mode;
    }

    /// <summary>A straight colour as premultiplied blending wants it.</summary>
    public static Color Premultiply(Color c) =>
        new((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    public static void Reset()
    {
        if (_current == Mode.None) return;
        Raylib.EndBlendMode();
        _current = Mode.None;
    }
}
