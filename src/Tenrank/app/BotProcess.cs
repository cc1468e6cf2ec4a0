using System.Diagnostics;
using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>
/// Starts the computer player: the bot program shipped next to this one, as a process of its own
/// (its client keeps class-wide state of its own). It ends with this program at the latest: it is
/// told this process's id and gives up when that process is gone, and a clean exit stops it too.
/// </summary>
public sealed class BotProcess : IBotRun
{
    public const string AssemblyName = "Tenrank.Bot";

    /// <summary>The bot reads its password from here, so that it never shows in a process list.</summary>
    public const string PasswordVariable = "TENRANK_BOT_PASSWORD";

    /// <summary>The bot's exit code when the server refused its login.</summary>
    public const int ExitRefused = 5;

    /// <summary>First argument that makes a host program run the bot in place of itself.</summary>
    public const string HostedArgument = "--computer-player";

    /// <summary>
    /// Set by a host program whose own executable runs the bot when started with
    /// <see cref="HostedArgument"/> first: a one-file package carries the bot inside it.
    /// </summary>
    public static bool HostRunsBot { get; set; }

    private const int KeptLines = 200;

    private readonly Process _process;
    private readonly List<string> _output = new();

    /// <summary>Starts a bot with these arguments and its password; a test or another host may replace it.
    /// Returns null with the reason when no bot could be started.</summary>
    public static Func<IReadOnlyList<string>, string, (IBotRun? Run, string? Error)> Launch { get; set; } = Start;

    private BotProcess(Process process) => _process = process;

    public bool HasExited
    {
        get
        {
            try { return _process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    public int ExitCode => HasExited ? _process.ExitCode : 0;

    public IReadOnlyList<string> Output
    {
        get { lock (_output) return _output.ToArray(); }
    }

    public void AtExit(Action action)
    {
        var once = 0;
        void Run()
        {
            if (Interlocked.Exchange(ref once, 1) == 0) action();
        }
        _process.Exited += (_, _) => Run();
        // It may have ended before the handler was in place.
        if (HasExited) Run();
    }

    public void Stop()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Write("The computer player could not be stopped: " + e.Message);
        }
    }

    /// <summary>The bot next to this program: its own launcher when there is one, else its assembly run by dotnet.</summary>
    public static (IBotRun? Run, string? Error) Start(IReadOnlyList<string> args, string password)
    {
        var dir = AppContext.BaseDirectory;
        var dll = Path.Combine(dir, AssemblyName + ".dll");
        var self = Environment.ProcessPath;
        var byDotnet = RunByDotnet(out var dotnet);
        ProcessStartInfo info;
        if (File.Exists(dll))
        {
            // A program run by dotnet runs the bot the same way; one started from its own launcher finds
            // the runtime the way the bot's launcher will.
            var launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? AssemblyName + ".exe" : AssemblyName);
            var viaLauncher = !byDotnet && File.Exists(launcher);
            info = new ProcessStartInfo(viaLauncher ? launcher : dotnet);
            if (!viaLauncher) info.ArgumentList.Add(dll);
        }
        else if (HostRunsBot && !byDotnet && self is not null)
        {
            info = new ProcessStartInfo(self);
            info.ArgumentList.Add(HostedArgument);
        }
        else
        {
            return (null, "The computer player is not installed with this game.");
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        info.WorkingDirectory = dir;
        info.Environment[PasswordVariable] = password;

        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var run = new BotProcess(process);
        process.OutputDataReceived += (_, e) => run.Keep(e.Data, toLog: false);
        process.ErrorDataReceived += (_, e) => run.Keep(e.Data, toLog: true);
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Write("The computer player did not start: " + e.Message);
            return (null, "The computer player could not be started.");
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => run.Stop();
        Log.Write($"computer player started (process {process.Id})");
        return (run, null);
    }

    private void Keep(string? line, bool toLog)
    {
        if (line is null) return;
        if (toLog) Log.Write("computer player: " + line);
        lock (_output)
        {
            _output.Add(line);
            if (_output.Count > KeptLines) _output.RemoveAt(0);
        }
    }

    // True when this program runs on the dotnet host, which is then given; else the host to try.
    private static bool RunByDotnet(out string dotnet)
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            dotnet = self;
            return true;
        }
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        dotnet = !string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk) ? fromSdk : "dotnet";
        return false;
    }
}
