namespace Tenrank;

/// <summary>
/// The one log facade: lines go to a file under $XDG_STATE_HOME/tenrank/ (or ~/.local/state/tenrank/)
/// and, when <see cref="Verbose"/> is set, to the console. Tests may capture lines with <see cref="Sink"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static bool _fileTried;

    public static bool Verbose { get; set; }

    /// <summary>Name of the log file (without folder); set before the first line.</summary>
    public static string FileName { get; set; } = "tenrank.log";

    /// <summary>Extra receiver of every line (tests).</summary>
    public static Action<string>? Sink { get; set; }

    /// <summary>Disables the log file (tests, tools).</summary>
    public static bool FileEnabled { get; set; } = true;

    public static void Write(string line)
    {
        Sink?.Invoke(line);
        if (Verbose) Console.WriteLine(line);
        if (!FileEnabled) return;
        lock (Gate)
        {
            if (!_fileTried)
            {
                _fileTried = true;
                try
                {
                    var dir = Paths.StateDirectory();
                    Directory.CreateDirectory(dir);
                    _file = new StreamWriter(Path.Combine(dir, FileName), append: true) { AutoFlush = true };
                }
                catch (Exception)
                {
                    _file = null; // no writable state directory: logging goes nowhere, nothing else breaks
                }
            }
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
    }
}
