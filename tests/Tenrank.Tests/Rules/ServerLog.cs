using Microsoft.Extensions.Logging;

namespace Tenrank.Tests.Rules;

/// <summary>The embedded server's log lines, kept so that a test can read what it refused.</summary>
internal sealed class ServerLog : ILoggerFactory
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>Refusals of play (a win claimed before its proof came is held, not refused).</summary>
    public IReadOnlyList<string> PlayRefused =>
        Lines.Where(l => l.Contains(" refused", StringComparison.Ordinal) && l.StartsWith("Match ", StringComparison.Ordinal)
            && !l.Contains("win refused for now", StringComparison.Ordinal)
            // Both a goop and a blast may take the same piece: its second report finds it gone.
            && !l.Contains("of a piece not in the match refused", StringComparison.Ordinal)).ToList();

    public IReadOnlyList<string> Stopped => Lines.Where(l => l.Contains("refereed by the checks", StringComparison.Ordinal)).ToList();

    public ILogger CreateLogger(string categoryName) => new Recorder(this);

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    private sealed class Recorder(ServerLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines) owner._lines.Add(formatter(state, exception));
        }
    }
}
