/*
 * Checks the stores that keep settings and a remembered secret on disk, and the lock that gives a
 * profile to one holder at a time. xUnit makes a new instance of the class for each test case, so
 * each has its own temporary folder, which Dispose deletes. Values are mostly written through one
 * store and read through a second on the same folder, so they must have gone through the file.
 * Damaged or foreign data is put in place by writing the files directly.
 */
using System.Text;
using Tenrank.Engine.Storage;

namespace Tenrank.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// This only names the folder and does not create it. The Guid keeps tests that run in parallel
    /// apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tenrank-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end without having created the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Settings_survive_a_new_store_on_the_same_folder()
    {
        var first = new JsonSettings(_dir);
        first.SetString("UNPP", "alice");
        first.SetInt("TogglePP", 1);
        first.SetString("Quote", "say \"hi\" — ünïcode");
        first.SetString("Gone", "x");
        // The deletion has to reach the file as well, or the second store would still find the
        // key.
        first.Delete("Gone");

        var second = new JsonSettings(_dir);
        Assert.Equal("alice", second.GetString("UNPP"));
        Assert.Equal(1, second.GetInt("TogglePP"));
        Assert.Equal("say \"hi\" — ünïcode", second.GetString("Quote"));
        Assert.False(second.HasKey("Gone"));
        Assert.Equal(7, second.GetInt("missing", 7));
        Assert.Null(second.GetString("missing"));
        // Asking for a number where text is stored gives the caller's default instead of an
        // exception.
        Assert.Equal(7, second.GetInt("UNPP", 7)); // not a number
    }

    [Fact]
    public void Writes_leave_no_temporary_files_behind()
    {
        var s = new JsonSettings(_dir);
        for (var i = 0; i < 5; i++) s.SetInt("n", i);
        // The folder must hold exactly the settings file, so a leftover from any of the five
        // writes would fail the comparison.
        Assert.Equal([JsonSettings.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows include broken syntax and valid JSON that is not an object. The last two hold half
    /// a surrogate pair, in a value and in a key: well-formed as an escape, but not as text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"UNPP\": \"\\uD800\"}")]
    [InlineData("{\"\\uDC00\": \"bob\"}")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, JsonSettings.FileName);
        File.WriteAllText(path, content);

        var s = new JsonSettings(_dir);
        Assert.False(s.HasKey("UNPP"));
        // The unreadable content must be kept under the added suffix, so the next write does not
        // destroy it. The store stays usable and saves to the normal name again.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));

        s.SetString("UNPP", "bob");
        Assert.Equal("bob", new JsonSettings(_dir).GetString("UNPP"));
    }

    [Fact]
    public void Values_of_other_kinds_are_skipped_and_the_rest_kept()
    {
        Directory.CreateDirectory(_dir);
        // Text and numbers are taken over, while the boolean and the array are left out one by
        // one. One odd value does not make the whole file count as corrupt.
        File.WriteAllText(Path.Combine(_dir, JsonSettings.FileName), """{ "UNPP": "carol", "flag": true, "list": [1], "TogglePP": 0 }""");
        var s = new JsonSettings(_dir);
        Assert.Equal("carol", s.GetString("UNPP"));
        Assert.True(s.HasKey("TogglePP"));
        Assert.False(s.HasKey("flag"));
    }

    [Theory]
    [InlineData("correct horse battery staple")]
    [InlineData("pässwörd-ünïcödé")]
    [InlineData("hunter2hunter2")]
    public void The_remembered_secret_appears_in_no_file_in_clear(string secret)
    {
        var store = new FileCredentialStore(_dir);
        store.Set("PWPP", secret);
        new JsonSettings(_dir).SetString("UNPP", "alice"); // the plain settings sit in the same folder

        // A fresh store must get the secret back, so what it needs for opening is in the folder
        // too.
        Assert.Equal(secret, new FileCredentialStore(_dir).Get("PWPP"));
        // The secret is looked for as UTF-8, as UTF-16 and as Base64 text, so merely encoding it
        // would not pass. The search covers all files in the folder, including the key and the
        // plain settings.
        var forms = new[]
        {
            Encoding.UTF8.GetBytes(secret),
            Encoding.Unicode.GetBytes(secret),
            Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret))),
        };
        foreach (var file in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var form in forms)
                Assert.True(bytes.AsSpan().IndexOf(form) < 0, $"{Path.GetFileName(file)} holds the secret");
        }
    }

    [Fact]
    public void The_key_and_the_sealed_entries_are_readable_by_the_user_only()
    {
        // Windows has no Unix file modes and the call below would throw there, so the test ends
        // early and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        new FileCredentialStore(_dir).Set("PWPP", "secret");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The modes are compared exactly, so a single extra bit for group, others or execution
        // would fail.
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(_dir, FileCredentialStore.KeyFileName)));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(_dir, FileCredentialStore.StoreFileName)));
    }

    [Fact]
    public void Entries_sealed_under_another_key_read_as_absent()
    {
        new FileCredentialStore(_dir).Set("PWPP", "secret");
        File.WriteAllBytes(Path.Combine(_dir, FileCredentialStore.KeyFileName), new byte[32]); // someone else's key
        // The store is made after the key file was overwritten, so it works with the new key. The
        // old entry reads as null rather than throwing, and a new value can be sealed and read
        // back under that key.
        var store = new FileCredentialStore(_dir);
        Assert.Null(store.Get("PWPP"));
        store.Set("PWPP", "fresh");
        Assert.Equal("fresh", new FileCredentialStore(_dir).Get("PWPP"));
    }

    [Fact]
    public void A_sealed_entry_moved_to_another_name_does_not_open()
    {
        var store = new FileCredentialStore(_dir);
        store.Set("PWPP", "secret");
        var path = Path.Combine(_dir, FileCredentialStore.StoreFileName);
        // The sealed value stays as it was and only its name in the file changes, so opening must
        // depend on the name as well as the key.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"PWPP\"", "\"OTHER\""));
        Assert.Null(new FileCredentialStore(_dir).Get("OTHER"));
    }

    [Fact]
    public void Delete_and_empty_secrets_behave()
    {
        var store = new FileCredentialStore(_dir);
        store.Set("PWPP", "");
        Assert.Equal("", new FileCredentialStore(_dir).Get("PWPP"));
        store.Delete("PWPP");
        Assert.Null(new FileCredentialStore(_dir).Get("PWPP"));
    }

    /// <summary>
    /// The rows are broken syntax, JSON that is not an object, a key with half a surrogate pair,
    /// and a value that is not Base64.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1]")]
    [InlineData("{\"\\uDC00\": \"AAAA\"}")]
    [InlineData("{\"PWPP\": \"not base64!\"}")]
    public void A_damaged_entries_file_reads_as_empty_and_is_replaced_on_the_next_set(string content)
    {
        // This first write leaves a valid key behind, so the entries file is the only damaged
        // part.
        new FileCredentialStore(_dir).Set("PWPP", "secret");
        File.WriteAllText(Path.Combine(_dir, FileCredentialStore.StoreFileName), content);

        var store = new FileCredentialStore(_dir);
        Assert.Null(store.Get("PWPP"));
        store.Set("PWPP", "fresh");
        Assert.Equal("fresh", new FileCredentialStore(_dir).Get("PWPP"));
    }

    public static TheoryData<string> LockForms => new() { "file", "in-process" };

    /// <summary>
    /// Both forms return null while the name is held and otherwise an object whose Dispose releases
    /// it. The in-process form adds the folder to the name, so that test cases in the same process
    /// do not collide.
    /// </summary>
    private IDisposable? TakeLock(string form, string name) =>
        form == "file" ? ProfileLock.TryTakeFile(_dir, name) : ProfileLock.TryTakeInProcess(_dir + name);

    [Theory]
    [MemberData(nameof(LockForms))]
    public void A_profile_lock_has_one_holder_at_a_time_and_is_free_again_once_let_go(string form)
    {
        var first = TakeLock(form, "practice");
        Assert.NotNull(first);
        Assert.Null(TakeLock(form, "practice"));
        // A different name can be taken while "practice" is still held, so the lock belongs to the
        // name and not to the folder.
        using (var other = TakeLock(form, "other")) Assert.NotNull(other);
        first!.Dispose();
        first.Dispose(); // a second release frees nothing it does not hold
        // Held until the method ends, which covers the refusal checked below and releases the lock
        // before Dispose deletes the folder.
        using var again = TakeLock(form, "practice");
        Assert.NotNull(again);
        Assert.Null(TakeLock(form, "practice"));
    }
}
