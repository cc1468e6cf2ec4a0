using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Cluster;
using Tenrank.Server.Storage;

namespace Tenrank.Server;

/// <summary>
/// One running server: the store, the match writer, the listening socket and the one thread that
/// owns the game state. Transport callbacks only queue events; this thread drains them, runs the
/// game logic and the continuations posted back to it, and the periodic work.
/// </summary>
public sealed class ServerLoop : IDisposable
{
    private static readonly TimeSpan TickEvery = TimeSpan.FromMilliseconds(250);
    // The goodbye (72) must leave before the connection is closed under it.
    private static readonly TimeSpan CloseDelay = TimeSpan.FromMilliseconds(250);

    private readonly ServerOptions _options;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly LiteNetServer _net = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<(long Due, int Connection)> _closing = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly IStore _store;
    private readonly MatchWriter _writer;
    private readonly GameServer _game;
    // A store given by the host stays the host's (in a cluster its grains use it too); the link to the silo.
    private readonly bool _ownsStore;
    private readonly IClusterLink? _link;
    private Thread? _thread;
    private bool _disposed;
    // What besides a frame ends the loop's wait: posted work, or the stop.
    private readonly Func<bool> _hasPosted;
    // Something was sent this turn of the loop (loop thread only).
    private bool _sent;

    public ServerLoop(ServerOptions options, ILoggerFactory logs, TimeProvider? time = null, IStore? store = null, IClusterNode? cluster = null)
    {
        _options = options.Clone();
        if (!(_options.ClockSpeed >= 1 && _options.ClockSpeed <= 1000))
            throw new InvalidOperationException($"ClockSpeed must be from 1 to 1000, not {_options.ClockSpeed}");
        _log = logs.CreateLogger("Tenrank.Server");
        _time = time ?? TimeProvider.System;
        _hasPosted = () => !_posted.IsEmpty || _stop.IsCancellationRequested;
        _store = store ?? Stores.Open(_options);
        _writer = new MatchWriter(_store, logs.CreateLogger("Tenrank.Server.Storage"));
        _game = new GameServer(_options, _store, new Outbox(this), _time, _log, Post,
            work => ThreadPool.UnsafeQueueUserWorkItem(_ => work(), null), _writer.Enqueue, resumeMatches: cluster is null);
        _ownsStore = store is null;
        if (cluster is not null)
        {
            _link = cluster.Connect(_game, Post, (connection, frame) => _net.Send(connection, frame), _stop.Token);
            _game.AttachCluster(_link);
        }
    }

    /// <summary>The bound UDP port (after <see cref="Start"/>).</summary>
    public int Port => _net.Port;

    public bool IsRunning => _thread is { IsAlive: true };

    /// <summary>Binds the socket and starts the loop thread; throws if the address or port cannot be bound.</summary>
    public void Start()
    {
        _net.MaxConnections = _options.MaxConnections;
        _net.MaxConnectionsPerAddress = _options.MaxConnectionsPerAddress;
        if (!_net.Start(_options.BindAddress, _options.Port))
            throw new InvalidOperationException($"Cannot listen on {_options.BindAddress} port {_options.Port}");
        _log.LogInformation("Listening on {Address} port {Port}, {Store}, version {Version} (protocol {Protocol})",
            _options.BindAddress, _net.Port, Stores.Describe(_options), ProductVersion.Text, ProtocolText(_options.Version));
        _thread = new Thread(Run) { IsBackground = true, Name = "tenrank-server-loop" };
        _thread.Start();
    }

    /// <summary>The protocol's number as peers see it ("1.5").</summary>
    public static string ProtocolText(float version) => version.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs <paramref name="work"/> on the loop thread.</summary>
    public void Post(Action work)
    {
        _posted.Enqueue(work);
        _net.Wake();
    }

    /// <summary>Runs a function on the loop thread and waits for its result (tools and tests).</summary>
    public T Call<T>(Func<T> work, TimeSpan timeout)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(timeout)) throw new TimeoutException("The server loop did not answer");
        return done.Task.Result;
    }

    /// <summary>Runs the periodic work once now, on the loop thread (tests that move the clock by hand).</summary>
    internal void RunPeriodicWork(TimeSpan timeout) => Call(() =>
    {
        _game.Tick();
        return 0;
    }, timeout);

    /// <summary>Waits until every match change made so far is stored.</summary>
    public void FlushStorage(TimeSpan timeout)
    {
        // Through the loop first, so changes of work already queued there are included.
        Call(() => 0, timeout);
        _writer.Flush(timeout);
    }

    public (int Online, int InQueue, int Matches) Counts(TimeSpan timeout) =>
        Call(() => (_game.PlayersOnline, _game.PlayersInQueue, _game.RunningMatches), timeout);

    private void Run()
    {
        var nextTick = Stopwatch.GetTimestamp();
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                WaitForWork(nextTick);
                var handled = 0;
                // Bounded, so posted work and ticks get their turn under load.
                while (handled < 4096 && _net.TryPoll(out var e))
                {
                    handled++;
                    Handle(e);
                    _net.Recycle(e);
                }
                while (_posted.TryDequeue(out var work)) work();
                var now = Stopwatch.GetTimestamp();
                if (now >= nextTick)
                {
                    nextTick = now + (long)(TickEvery.TotalSeconds * Stopwatch.Frequency);
                    _game.Tick();
                    CloseDue(now);
                }
                // Everything this turn sent leaves together: one pass over the peers, not one per frame.
                if (_sent)
                {
                    _sent = false;
                    _net.Flush();
                }
            }
            catch (Exception e)
            {
                // One bad message must not stop the server for everyone.
                _log.LogError(e, "Server loop fault");
            }
        }
    }

    // Sleeps until a frame arrives, work is posted or the periodic work is due: a frame or posted
    // work wakes the loop at once, so nothing waits for a poll and an idle loop uses no processor.
    private void WaitForWork(long nextTick)
    {
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), nextTick);
        _net.WaitForEvent(left, _hasPosted);
    }

    private void Handle(NetEvent e)
    {
        switch (e.Type)
        {
            case NetEventType.Connect:
                _game.OnConnected(e.ConnectionId, _net.RemoteEndPoint(e.ConnectionId)?.Address);
                break;
            case NetEventType.Disconnect:
                _game.OnDisconnected(e.ConnectionId);
                break;
            case NetEventType.Data:
                if (e.Data is null)
                    _game.OnBadFrame(e.ConnectionId, $"a packet larger than a frame of {Frame.Size} bytes");
                else if (Frame.TryDecode(e.Data, out var msg, out var reason) && msg is not null)
                    _game.OnMessage(e.ConnectionId, msg);
                else
                    _game.OnBadFrame(e.ConnectionId, reason);
                break;
        }
    }

    private void CloseDue(long now)
    {
        for (var i = _closing.Count - 1; i >= 0; i--)
        {
            if (_closing[i].Due > now) continue;
            _net.Disconnect(_closing[i].Connection);
            _closing.RemoveAt(i);
        }
    }

    /// <summary>Stops the loop, closes every connection and stores what is pending.</summary>
    public void Stop()
    {
        if (_thread is null) return;
        _stop.Cancel();
        _net.Wake();
        _thread.Join();
        _thread = null;
        _net.Dispose();
        // The loop has ended, so the game state is this thread's now.
        _game.MarkAlive(_time.GetUtcNow());
        _writer.Flush(TimeSpan.FromSeconds(30));
        _log.LogInformation("Server stopped");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop();
        _net.Dispose();
        _writer.Dispose();
        _link?.Dispose();
        if (_ownsStore) _store.Dispose();
    }

    private sealed class Outbox(ServerLoop loop) : IOutbox
    {
        // One frame's room, reused: the transport copies what it sends (loop thread only).
        private readonly byte[] _frame = new byte[Frame.Size];

        public void Send(int connection, NetMsg message)
        {
            if (Frame.TryEncode(message, _frame, out var length, out var error)) loop._sent |= loop._net.Send(connection, _frame.AsSpan(0, length));
            else loop._log.LogError("Could not send {Type} to connection {Connection}: {Error}", message.GetType().Name, connection, error);
        }

        public bool Fits(NetMsg message) => Frame.TryEncode(message, _frame, out _, out _);

        public void Close(int connection) =>
            loop._closing.Add((Stopwatch.GetTimestamp() + (long)(CloseDelay.TotalSeconds * Stopwatch.Frequency), connection));
    }
}
