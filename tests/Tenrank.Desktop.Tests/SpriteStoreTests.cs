/*
 * Checks the store that keeps painted sprites on disk, using real files under a temporary root.
 * Most tests call Stored, which saves one sprite through one store and hands back a second one
 * over the same root and build. They then change the request, or the file itself, and expect
 * TryLoad to return null. The last two cover which build folders survive a write, and how a
 * build's name depends on the font files.
 */
using Tenrank.Desktop.Rendering;

namespace Tenrank.Desktop.Tests;

/// <summary>Painted sprites kept between runs: what comes back, and what is painted afresh.</summary>
public sealed class SpriteStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tenrank-sprites-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The root is not created by this class, and a test that never saves may leave none to
        // delete.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Steps of 7 wrapping at 256 repeat only after 256 bytes, so the 60 bytes of a 5 by 3 sprite
    /// all differ and a shifted or swapped byte shows.
    /// </summary>
    private static byte[] Pixels(int w, int h) => Enumerable.Range(0, w * h * 4).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// The writer is disposed before the second store opens, so what is loaded comes from disk and
    /// not from the writer's memory. The caller disposes the store returned.
    /// </summary>
    private SpriteStore Stored(string build, string key, int w, int h)
    {
        using (var writer = new SpriteStore(_root, build)) writer.Save(key, w, h, Pixels(w, h));
        return new SpriteStore(_root, build);
    }

    [Fact]
    public void A_saved_sprite_comes_back_as_painted()
    {
        using var store = Stored("b1", "ui/glow", 5, 3);
        Assert.Equal(Pixels(5, 3), store.TryLoad("ui/glow", 5, 3));
    }

    public static TheoryData<string, string, int, int> Misses => new()
    {
        { "b1", "ui/other", 5, 3 },   // another sprite
        { "b1", "ui/glow", 6, 3 },    // another size
        { "b2", "ui/glow", 5, 3 },    // another build
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Only_the_same_sprite_at_the_same_size_from_the_same_build_is_taken(string build, string key, int w, int h)
    {
        // Only the files are wanted here, so the returned store is closed at once.
        using (Stored("b1", "ui/glow", 5, 3)) { }
        using var store = new SpriteStore(_root, build);
        Assert.Null(store.TryLoad(key, w, h));
    }

    [Theory]
    [InlineData(-1)]  // the last byte lost
    [InlineData(1)]   // a byte too many
    public void A_file_of_the_wrong_length_is_painted_again(int change)
    {
        using var store = Stored("b1", "ui/glow", 5, 3);
        // Single also asserts that one save left exactly one file in the build's folder.
        var file = Directory.GetFiles(Path.Combine(_root, "b1")).Single();
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, change < 0 ? bytes[..^1] : [.. bytes, 0]);
        Assert.Null(store.TryLoad("ui/glow", 5, 3));
    }

    [Fact]
    public void A_file_that_names_another_sprite_is_not_taken_for_this_one()
    {
        // Two keys whose file names came out alike: the header still says whose pixels they are.
        using var store = Stored("b1", "ui/glow", 5, 3);
        var file = Directory.GetFiles(Path.Combine(_root, "b1")).Single();
        var bytes = File.ReadAllBytes(file);
        // The key stands in the file as UTF-8 text. Turning "ui/glow" into "ui/xlow" keeps the
        // length, so only the name can give the file away.
        var at = bytes.AsSpan().IndexOf("ui/glow"u8);
        bytes[at + 3] = (byte)'x';
        File.WriteAllBytes(file, bytes);
        Assert.Null(store.TryLoad("ui/glow", 5, 3));
    }

    [Fact]
    public void Nothing_is_written_once_saving_is_off()
    {
        using (var writer = new SpriteStore(_root, "b1") { Saving = false }) writer.Save("ui/glow", 5, 3, Pixels(5, 3));
        using var store = new SpriteStore(_root, "b1");
        Assert.Null(store.TryLoad("ui/glow", 5, 3));
    }

    [Fact]
    public void Writing_a_build_keeps_the_latest_other_builds_and_deletes_the_rest()
    {
        // The folders are dated 90, 100 and 110 minutes back, all earlier than the build about to
        // be written. That one and the two latest others stay, and "oldest" goes.
        var start = DateTime.UtcNow.AddHours(-1);
        foreach (var (build, age) in new[] { ("old", 30), ("older", 40), ("oldest", 50) })
        {
            Directory.CreateDirectory(Path.Combine(_root, build));
            Directory.SetLastWriteTimeUtc(Path.Combine(_root, build), start.AddMinutes(-age));
        }
        using (Stored("new", "ui/glow", 5, 3)) { }
        // Sorted by name, because the order of a directory listing is not guaranteed.
        Assert.Equal(["new", "old", "older"], Directory.GetDirectories(_root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_build_name_follows_the_fonts()
    {
        var font = Path.Combine(Path.GetTempPath(), "tenrank-font-" + Guid.NewGuid().ToString("N"));
        // The font file lies outside the root that Dispose deletes, so it is removed here even
        // when an assertion fails.
        try
        {
            File.WriteAllBytes(font, [1, 2, 3]);
            var before = SpriteStore.BuildName([font]);
            Assert.Equal(before, SpriteStore.BuildName([font]));
            File.WriteAllBytes(font, [1, 2, 3, 4]);
            Assert.NotEqual(before, SpriteStore.BuildName([font]));
        }
        finally
        {
            File.Delete(font);
        }
    }
}
