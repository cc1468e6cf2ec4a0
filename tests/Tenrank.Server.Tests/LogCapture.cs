/*
 * Collects what a server logs so that a test can read it back: loggers of whatever category append
 * to the one list kept here, and tests read copies of it.
 */
using Microsoft.Extensions.Logging;

namespace Tenrank.Server.Tests;

/// <summary>Keeps every line a server logs, with its level, for tests that check what is logged.</summary>
public sealed class LogCapture : ILoggerFactory, ILoggerProvider
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Copies under the lock, so a test can walk the result while other threads go on logging.
        get { lock (_lines) return _lines.ToList(); }
    }

    public int Count(LogLevel atLeast) => Lines.Count(l => l.Level >= atLeast);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    private sealed class Logger(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The text is formatted at once; of an exception, nothing stays but what the formatter
            // puts into the text.
            lock (owner._lines) owner._lines.Add((logLevel, formatter(state, exception)));
        }
    }
}
