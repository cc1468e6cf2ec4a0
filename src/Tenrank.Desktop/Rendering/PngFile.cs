using Raylib_cs;

namespace Tenrank.Desktop.Rendering;

/// <summary>Writes a picture as PNG, whatever the file's name ends with.</summary>
internal static class PngFile
{
    /// <summary>Encodes <paramref name="image"/> in memory and writes it; false with a message on failure.</summary>
    public static unsafe bool TryWrite(Image image, string path, out string? error)
    {
        error = null;
        var full = Path.GetFullPath(path);
        var type = ".png\0"u8;
        int size;
        byte* png;
        fixed (byte* t = type) png = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
        if (png is null || size <= 0)
        {
            error = "could not encode the picture";
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"could not write {full}: {e.Message}";
            return false;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    /// <summary>Straight-alpha copy of premultiplied RGBA bytes (PNG stores straight alpha).</summary>
    public static byte[] Unpremultiply(ReadOnlySpan<byte> premultiplied)
    {
        var straight = premultiplied.ToArray();
        for (var i = 0; i + 3 < straight.Length; i += 4)
        {
            var a = straight[i + 3];
            if (a is 0 or 255) continue;
            for (var k = 0; k < 3; k++) straight[i + k] = (byte)Math.Min(255, (straight[i + k] * 255 + a / 2) / a);
        }
        return straight;
    }
}
