using System.Diagnostics;

namespace Tenrank.EndToEnd.Matches;

/// <summary>
/// One of the programs built next to this test assembly, run as a process of its own with
/// <c>dotnet</c>. Its output is collected line by line; every wait is bounded, and disposing it
/// kills whatever is still running.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _out = new();
    private readonly List<string> _err = new();
    private readonly object _gate = new();

    private ChildProcess(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public string Name { get; }

    /// <summary>The dotnet host running the tests (set by the test runner), else the one on the PATH.</summary>
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>Starts <c>dotnet NAME.dll args</c> from this assembly's folder.</summary>
    public static ChildProcess Start(string name, string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("not built next to the tests", dll);
        var info = new ProcessStartInfo(Dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment) info.Environment[key] = value;

        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var child = new ChildProcess(name, process);
        process.OutputDataReceived += (_, e) => child.Add(child._out, e.Data);
        process.ErrorDataReceived += (_, e) => child.Add(child._err, e.Data);
        process.Exited += (_, _) => child.Wake();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    private void Add(List<string> lines, string? line)
    {
        if (line is null) return;
        lock (_gate)
        {
            lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }

    private void Wake()
    {
        lock (_gate) Monitor.PulseAll(_gate);
    }

    public IReadOnlyList<string> Output
    {
        get { lock (_gate) return _out.ToArray(); }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The first output line that starts with the prefix, waiting for it up to the timeout.</summary>
    public string WaitForLine(string prefix, TimeSpan timeout) =>
        WaitForLine(l => l.StartsWith(prefix, StringComparison.Ordinal), $"'{prefix}' line", timeout);

    /// <summary>The first output line that matches, waiting for it up to the timeout.</summary>
    public string WaitForLine(Func<string, bool> match, string what, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var exited = _process.HasExited;
            if (exited) _process.WaitForExit(); // every line read
            lock (_gate)
            {
                var line = _out.FirstOrDefault(match);
                if (line is not null) return line;
                if (exited || DateTime.UtcNow > deadline)
                    throw new Xunit.Sdk.XunitException(
                        $"{Name} printed no {what} {(exited ? "before it ended" : $"within {timeout.TotalSeconds:0} s")}\n{Transcript()}");
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(500));
            }
        }
    }

    /// <summary>The exit code, waiting for the end up to the timeout; a process still running then is
    /// killed. A failure tells what <paramref name="told"/> gives, by default this process's output.</summary>
    public int WaitForExit(TimeSpan timeout, Func<string>? told = null)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            throw new Xunit.Sdk.XunitException($"{Name} did not end within {timeout.TotalSeconds:0} s\n{(told ?? Transcript)()}");
        }
        _process.WaitForExit(); // the rest of the output
        return _process.ExitCode;
    }

    /// <summary>What the process printed, for failure messages.</summary>
    public string Transcript()
    {
        lock (_gate)
            return $"--- {Name} output\n{string.Join("\n", _out)}\n--- {Name} errors\n{string.Join("\n", _err.TakeLast(60))}";
    }

    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
