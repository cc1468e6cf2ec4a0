namespace Tenrank.Server.Storage;

/// <summary>
/// The database holds e-mails, password digests and conversations: its file and SQLite's companion
/// files are kept readable by the owner only. SQLite gives the -wal and -shm files the mode of the
/// database file, so creating that one 0600 covers the others; files left by an older build are
/// tightened as well.
/// </summary>
internal static class OwnerOnlyFiles
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly string[] Companions = ["", "-wal", "-shm", "-journal"];

    public static void Prepare(string path)
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(path) || path == ":memory:"
            || path.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return;
        if (!File.Exists(path))
        {
            try
            {
                // An empty file is an empty database to SQLite.
                using var _ = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = OwnerOnly,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Made by someone else meanwhile: tightened below.
            }
        }
        foreach (var suffix in Companions)
        {
            var file = path + suffix;
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerOnly) != 0) File.SetUnixFileMode(file, OwnerOnly);
        }
    }
}
