namespace Tenrank.Desktop.Rendering;

/// <summary>
/// Averages blocks of a supersampled RGBA picture into one pixel each (smooth edges without
/// multisampling). The source holds premultiplied colour, so averaging is exact at soft edges.
/// </summary>
public static class Downsampler
{
    /// <param name="source">RGBA bytes, <paramref name="width"/> × <paramref name="height"/>.</param>
    /// <param name="factor">Block size; width and height are multiples of it.</param>
    /// <param name="flipRows">The source's first row is the picture's bottom row (as a GPU frame buffer reads back).</param>
    public static byte[] Box(ReadOnlySpan<byte> source, int width, int height, int factor, bool flipRows)
    {
        if (factor < 1 || width % factor != 0 || height % factor != 0)
            throw new ArgumentException("The picture must be a whole number of blocks.");
        if (source.Length < width * height * 4) throw new ArgumentException("Too few bytes for the picture.");
        var w = width / factor;
        var h = height / factor;
        var dst = new byte[w * h * 4];
        var area = factor * factor;
        var half = area / 2;
        for (var y = 0; y < h; y++)
        {
            var outRow = flipRows ? h - 1 - y : y;
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var row = (y * factor + dy) * width * 4;
                    for (var dx = 0; dx < factor; dx++)
                    {
                        var i = row + (x * factor + dx) * 4;
                        r += source[i]; g += source[i + 1]; b += source[i + 2]; a += source[i + 3];
                    }
                }
                var o = (outRow * w + x) * 4;
                dst[o] = (byte)((r + half) / area);
                dst[o + 1] = (byte)((g + half) / area);
                dst[o + 2] = (byte)((b + half) / area);
                dst[o + 3] = (byte)((a + half) / area);
            }
        }
        return dst;
    }

    /// <summary>
    /// The block size for a sprite of this many pixels: finer for small ones, within a budget. Past
    /// <paramref name="fineBudget"/> supersampled pixels a sprite is big enough for 2 × 2 to look as
    /// smooth, and painting a screen-sized one at 4 × 4 was most of the first frame's time.
    /// </summary>
    public static int FactorFor(int width, int height, int maxSide = 4096, long maxPixels = 6_000_000, long fineBudget = 1_000_000)
    {
        for (var f = 4; f > 1; f--)
        {
            var pixels = (long)width * height * f * f;
            if (width * f <= maxSide && height * f <= maxSide && pixels <= maxPixels && (f == 2 || pixels <= fineBudget)) return f;
        }
        return 1;
    }
}
