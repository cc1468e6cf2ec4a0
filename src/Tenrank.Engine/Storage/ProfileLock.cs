namespace Tenrank.Engine.Storage;

/// <summary>
/// A named lock that one program at a time may hold, for something all programs of one player
/// profile share. The file form holds NAME.lock open with no sharing, which the system releases
/// when the holder ends, however it ends; the in-process form serves hosts without a profile.
/// </summary>
public static class ProfileLock
{
    private static readonly HashSet<string> Held = new(StringComparer.Ordinal);

    /// <summary>The lock NAME.lock in the directory, or null while another program holds it.</summary>
    public static IDisposable? TryTakeFile(string directory, string name)
    {
        try
        {
            Directory.CreateDirectory(directory);
            return new FileStream(Path.Combine(directory, name + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Write($"lock {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The lock of this name within this process, or null while it is held.</summary>
    public static IDisposable? TryTakeInProcess(string name)
    {
        lock (Held)
            return Held.Add(name) ? new Release(name) : null;
    }

    private sealed class Release(string name) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (Held) Held.Remove(name);
        }
    }
}
