using Microsoft.Extensions.Logging;

namespace Tenrank.Server;

/// <summary>
/// The same server run inside another program (the desktop client's local play), on a background
/// thread, reachable from this machine only: it always binds 127.0.0.1.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly ServerLoop _loop;
    private readonly ILoggerFactory _logs;

    private EmbeddedServer(ServerLoop loop, ILoggerFactory logs)
    {
        _loop = loop;
        _logs = logs;
    }

    /// <summary>The bound port; with Port 0 in the options a free one is chosen.</summary>
    public int Port => _loop.Port;

    public bool IsRunning => _loop.IsRunning;

    /// <summary>The loop, for tools and tests that wait on it.</summary>
    public ServerLoop Loop => _loop;

    /// <summary>Starts a server; its log lines go to <paramref name="logs"/>, or to the engine's log when none is given.</summary>
    public static EmbeddedServer Start(ServerOptions options, ILoggerFactory? logs = null)
    {
        var own = logs is null;
        logs ??= LoggerFactory.Create(b => b.AddProvider(new EngineLogProvider()).SetMinimumLevel(LogLevel.Information));
        var settings = options.Clone();
        settings.BindAddress = "127.0.0.1";
        // Every peer is this machine, one address: limits per address would only hold back the
        // programs that play on it (computer players, tools that run many bots).
        settings.MaxConnectionsPerAddress = settings.AccountsPerAddressPerHour = settings.MaxQueuedPerAddress = int.MaxValue;
        var loop = new ServerLoop(settings, logs);
        try
        {
            loop.Start();
        }
        catch
        {
            loop.Dispose();
            if (own) logs.Dispose();
            throw;
        }
        return new EmbeddedServer(loop, own ? logs : NoDispose);
    }

    private static readonly ILoggerFactory NoDispose = new NonOwningFactory();

    public void Stop() => _loop.Dispose();

    public void Dispose()
    {
        _loop.Dispose();
        _logs.Dispose();
    }

    private sealed class NonOwningFactory : ILoggerFactory
    {
        public void AddProvider(ILoggerProvider provider) { }
        public ILogger CreateLogger(string categoryName) => Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        public void Dispose() { }
    }

    /// <summary>Server lines into the host program's one log, marked as the server's.</summary>
    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger();
        public void Dispose() { }

        private sealed class EngineLogger : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var line = "server: " + formatter(state, exception);
                if (exception is not null) line += " " + exception.GetType().Name + ": " + exception.Message;
                Tenrank.Log.Write(line);
            }
        }
    }
}
