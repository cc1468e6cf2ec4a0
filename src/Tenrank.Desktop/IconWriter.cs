using Raylib_cs;
using Tenrank.Desktop.Rendering;
using Tenrank.Scenes.Art;

namespace Tenrank.Desktop;

/// <summary>
/// Writes the program's icon, drawn by the game's own art code, as PNG files in the desktop icon
/// theme's layout (<c>hicolor/48x48/apps/tenrank.png</c>, ...) for packages to install.
/// </summary>
public static class IconWriter
{
    public const string IconName = "tenrank";

    /// <summary>The sizes desktop menus, task bars and launchers ask for.</summary>
    public static readonly IReadOnlyList<int> Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The file of one size under <paramref name="root"/>.</summary>
    public static string PathFor(string root, int size) =>
        Path.Combine(root, "hicolor", $"{size}x{size}", "apps", IconName + ".png");

    /// <summary>Paints every size into <paramref name="root"/>; 0 when all are written, else 1.</summary>
    public static unsafe int Run(string root)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Tenrank icon");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tenrank: no window could be opened to paint the icon (is there a display?)");
            return 1;
        }
        Rlgl.DisableBackfaceCulling(); // sprites are painted in either winding
        try
        {
            using var fonts = new FontBook();
            var icon = UiKit.AppIcon();
            foreach (var size in Sizes)
            {
                var pixels = PngFile.Unpremultiply(SpriteCache.Rasterise(fonts, icon, size, size));
                var path = PathFor(root, size);
                bool written;
                string? error;
                fixed (byte* p = pixels)
                {
                    var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    written = PngFile.TryWrite(image, path, out error);
                }
                if (!written)
                {
                    Console.Error.WriteLine("Tenrank: " + error);
                    return 1;
                }
                Console.WriteLine(path);
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
