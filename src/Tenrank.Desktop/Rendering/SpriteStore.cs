using System.Security.Cryptography;
using System.Text;
using Tenrank.Engine.Graphics;

namespace Tenrank.Desktop.Rendering;

/// <summary>
/// Painted sprites kept on disk between runs, so that the first screen appears without painting
/// its sprites again. A sprite's pixels follow from its key, its size, the code that draws it and
/// the fonts, so the files sit in a folder named after this build and those fonts; when one is
/// first written, all but the latest few other builds' folders are deleted. A file that is
/// missing, short or not what its name says is painted afresh.
/// </summary>
public sealed class SpriteStore : IDisposable
{
    private static readonly byte[] Magic = "TRSP1\n"u8.ToArray();
    // Two builds run by turns (a before-and-after measurement) keep their folders.
    private const int KeptBuilds = 3;
    private readonly string _root;
    private readonly string _folder;
    private readonly object _gate = new();
    private Task _writing = Task.CompletedTask;
    private bool _cleaned;
    private bool _failed;

    public SpriteStore(string root, string build)
    {
        _root = root;
        _folder = Path.Combine(root, build);
    }

    /// <summary>The store for this program's build under the user's cache folder.</summary>
    public static SpriteStore ForThisBuild(IEnumerable<string> fontFiles) =>
        new(Path.Combine(Paths.CacheDirectory(), "sprites"), BuildName(fontFiles));

    /// <summary>Whether newly painted sprites are written (the host keeps it on for the first screen only).</summary>
    public bool Saving { get; set; } = true;

    /// <summary>The sprite's premultiplied pixels as stored for this size, or null.</summary>
    public byte[]? TryLoad(string key, int width, int height)
    {
        var path = FileFor(key, width, height);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var header = Header(key, width, height);
            var length = (long)width * height * 4;
            if (file.Length != header.Length + length) return null;
            var read = new byte[header.Length];
            file.ReadExactly(read);
            if (!read.AsSpan().SequenceEqual(header)) return null;
            var pixels = new byte[length];
            file.ReadExactly(pixels);
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the pixels on another thread (the array must not change afterwards).</summary>
    public void Save(string key, int width, int height, byte[] pixels)
    {
        if (!Saving || _failed) return;
        var path = FileFor(key, width, height);
        lock (_gate) _writing = _writing.ContinueWith(_ => Write(key, width, height, pixels, path), TaskScheduler.Default);
    }

    /// <summary>Waits (briefly) for the writes still under way.</summary>
    public void Dispose()
    {
        Task writing;
        lock (_gate) writing = _writing;
        writing.Wait(TimeSpan.FromSeconds(3));
    }

    private void Write(string key, int width, int height, byte[] pixels, string path)
    {
        try
        {
            if (!_cleaned)
            {
                _cleaned = true;
                Directory.CreateDirectory(_folder);
                var others = new DirectoryInfo(_root).GetDirectories()
                    .Where(d => !string.Equals(d.FullName, Path.GetFullPath(_folder), StringComparison.Ordinal))
                    .OrderByDescending(d => d.LastWriteTimeUtc);
                foreach (var old in others.Skip(KeptBuilds - 1)) old.Delete(recursive: true);
            }
            // Written aside and moved into place, so that a program starting meanwhile never reads half a file.
            var part = path + "." + Environment.ProcessId + ".part";
            using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(Header(key, width, height));
                file.Write(pixels);
            }
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true; // a read-only or full cache folder: the sprites are painted each time, as before
            Log.Write($"sprite store: {e.Message}; sprites are not kept");
        }
    }

    private string FileFor(string key, int width, int height) =>
        Path.Combine(_folder, $"{Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)), 0, 12)}-{width}x{height}");

    // The key itself is in the header: two keys whose names hash alike never share pixels.
    private static byte[] Header(string key, int width, int height) =>
        [.. Magic, .. Encoding.UTF8.GetBytes($"{width}x{height} {key}\n")];

    /// <summary>Names this build: the assemblies that draw sprites and the fonts their text uses.</summary>
    public static string BuildName(IEnumerable<string> fontFiles)
    {
        var sb = new StringBuilder();
        foreach (var assembly in new[] { typeof(Sprite).Assembly, typeof(Scenes.Art.UiKit).Assembly, typeof(SpriteStore).Assembly, typeof(Raylib_cs.Raylib).Assembly })
            sb.Append(assembly.ManifestModule.ModuleVersionId).Append('\n');
        foreach (var font in fontFiles)
        {
            var info = new FileInfo(font);
            sb.Append(font).Append(' ').Append(info.Exists ? info.Length : -1).Append(' ')
                .Append(info.Exists ? info.LastWriteTimeUtc.Ticks : 0).Append('\n');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())), 0, 8).ToLowerInvariant();
    }
}
