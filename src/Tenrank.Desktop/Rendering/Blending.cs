using Raylib_cs;

namespace Tenrank.Desktop.Rendering;

/// <summary>
/// The two blend states the renderer uses. Both keep the target's alpha right (so a render texture
/// or a screenshot of it is not left see-through): straight colour for shapes and text, and
/// premultiplied colour for cached sprites, which are stored premultiplied.
/// </summary>
internal static class Blending
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    public enum Mode { None, Straight, Premultiplied }

    private static Mode _current;

    public static void Use(Mode mode)
    {
        if (mode == _current) return;
        if (mode == Mode.Straight) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        else Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _current = mode;
    }

    public static void Reset()
    {
        if (_current == Mode.None) return;
        Raylib.EndBlendMode();
        _current = Mode.None;
    }
}
