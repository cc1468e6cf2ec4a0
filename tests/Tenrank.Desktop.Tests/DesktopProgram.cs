using System.Diagnostics;

namespace Tenrank.Desktop.Tests;

/// <summary>Runs the built desktop program, under a private X server when there is no display.</summary>
internal static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(string workDir, params string[] args) => Run(workDir, new Dictionary<string, string>(), args);

    /// <summary>The same, with extra environment variables for the program.</summary>
    public static Result Run(string workDir, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tenrank.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop program is not beside the tests ({dll})");
        var headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(headless ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        if (headless)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1024x900x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The program's settings and log go to folders of this run, not the user's.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(workDir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(workDir, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(workDir, "cache");
        foreach (var (key, value) in environment) psi.Environment[key] = value;

        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(
                $"cannot start {psi.FileName}: {e.Message}. GUI tests need a display or xvfb-run (see .ci/run).", e);
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // A guard against a hung window, not a measure of speed.
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the desktop program did not finish");
            }
            return new Result(p.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
