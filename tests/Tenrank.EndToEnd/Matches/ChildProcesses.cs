using System.Globalization;
using System.Text.RegularExpressions;

namespace Tenrank.EndToEnd.Matches;

/// <summary>
/// The processes a test starts, which keep their configuration, state and data in a folder of the
/// group's own. Disposing kills them all and removes the folder.
/// </summary>
public sealed partial class ChildProcesses : IDisposable
{
    private readonly List<ChildProcess> _children = [];
    private readonly Action? _released;

    /// <param name="prefix">The start of the folder's name.</param>
    /// <param name="released">Runs at dispose once the processes are gone, before the folder goes.</param>
    public ChildProcesses(string prefix, Action? released = null)
    {
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        _released = released;
    }

    public string Folder { get; }

    public ChildProcess Start(string name, string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var environment = new Dictionary<string, string>
        {
            // Nothing the programs keep may land in the user's own folders.
            ["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(Folder, "state"),
            ["XDG_DATA_HOME"] = Path.Combine(Folder, "data"),
        };
        if (env is not null)
            foreach (var (k, v) in env) environment[k] = v;
        var child = ChildProcess.Start(name, assembly, args, environment);
        lock (_children) _children.Add(child);
        return child;
    }

    /// <summary>The UDP port a game server names once it listens.</summary>
    public static int ListeningPort(ChildProcess server, TimeSpan timeout) =>
        int.Parse(ListeningLine().Match(
            server.WaitForLine(l => l.Contains(" Listening on ", StringComparison.Ordinal), "listening line", timeout)).Groups[1].Value,
            CultureInfo.InvariantCulture);

    [GeneratedRegex(@" Listening on \S+ port (\d+),")]
    private static partial Regex ListeningLine();

    /// <summary>What every program printed, for failure messages.</summary>
    public string Transcripts()
    {
        lock (_children) return string.Join("\n", _children.Select(c => c.Transcript()));
    }

    public void Dispose()
    {
        lock (_children)
            foreach (var c in _children) c.Dispose();
        _released?.Invoke();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
